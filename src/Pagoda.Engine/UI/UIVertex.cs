using Pagoda.Engine.Math;

namespace Pagoda.Engine.UI;

/// <summary>
/// One vertex of a UI mesh. Texture coordinates are pairs (<see cref="Vector2"/>): uv0 is the
/// main texture's, uv1..uv3 are free for effects. <c>default(UIVertex)</c> is all zeros;
/// <see cref="Default"/> carries the UI defaults: normal (0, 0, −1), tangent (1, 0, 0, −1),
/// opaque white, zero UVs.
/// </summary>
public struct UIVertex
{
    public Vector3 position;
    public Vector3 normal;
    public Vector4 tangent;
    public Color32 color;
    public Vector2 uv0;
    public Vector2 uv1;
    public Vector2 uv2;
    public Vector2 uv3;

    public static readonly Vector3 DefaultNormal = new(0, 0, -1);
    public static readonly Vector4 DefaultTangent = new(1, 0, 0, -1);

    /// <summary>A vertex with the UI defaults (see the type's summary).</summary>
    public static UIVertex Default => new()
    {
        normal = DefaultNormal,
        tangent = DefaultTangent,
        color = new Color32(255, 255, 255, 255),
    };

    /// <summary>A default vertex at <paramref name="position"/> with a colour and uv0.</summary>
    public static UIVertex At(Vector3 position, Color32 color, Vector2 uv0)
    {
        var v = Default;
        v.position = position; v.color = color; v.uv0 = uv0;
        return v;
    }

    public override readonly string ToString() => $"UIVertex({position}, {color}, uv0 {uv0})";
}
