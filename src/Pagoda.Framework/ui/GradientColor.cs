using Pagoda.Engine.Math;

namespace UIUtil;

/// <summary>The colour of the two gradient modifiers at one height.</summary>
internal static class GradientColor
{
    /// <summary>
    /// From <paramref name="bottom"/> (t = 0) to <paramref name="top"/> (t = 1), t clamped, each
    /// channel truncated toward zero. A flat mesh gives t = NaN, and every channel becomes 0.
    /// </summary>
    public static Color32 At(Color32 bottom, Color32 top, float t)
    {
        if (float.IsNaN(t)) return new Color32(0, 0, 0, 0);
        t = System.Math.Clamp(t, 0f, 1f);
        return new Color32(Channel(bottom.r, top.r, t), Channel(bottom.g, top.g, t), Channel(bottom.b, top.b, t), Channel(bottom.a, top.a, t));
    }

    private static byte Channel(byte b, byte a, float t) => (byte)(b + (a - b) * t);
}
