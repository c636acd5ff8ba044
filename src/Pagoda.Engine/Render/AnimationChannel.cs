using Pagoda.Engine.Math;

namespace Pagoda.Engine.Render;

/// <summary>
/// Keys of one node property over time: <see cref="Times"/> ascending, <see cref="Values"/>
/// one per key (xyz for position and scale, xyzw for rotation), joined linearly (rotations by
/// slerp) or held until the next key when <see cref="Step"/>.
/// </summary>
public sealed class AnimationChannel
{
    /// <summary>The node's path under the model's root object; "" is the root itself.</summary>
    public string NodePath = "";
    public AnimationCurveKind Kind;
    public bool Step;
    public float[] Times = [];
    public Vector4[] Values = [];

    /// <summary>The value at <paramref name="time"/>; the end keys hold outside the keyed range.</summary>
    public Vector4 Sample(float time)
    {
        var t = Times;
        if (t.Length == 0) return default;
        if (time <= t[0]) return Values[0];
        if (time >= t[^1]) return Values[^1];
        int hi = Array.BinarySearch(t, time);
        if (hi >= 0) return Values[hi];
        hi = ~hi;
        int lo = hi - 1;
        if (Step) return Values[lo];
        float u = (time - t[lo]) / (t[hi] - t[lo]);
        var a = Values[lo];
        var b = Values[hi];
        if (Kind != AnimationCurveKind.Rotation) return a * (1f - u) + b * u;
        var q = Quaternion.Slerp(new Quaternion(a.x, a.y, a.z, a.w), new Quaternion(b.x, b.y, b.z, b.w), u);
        return new Vector4(q.x, q.y, q.z, q.w);
    }
}
