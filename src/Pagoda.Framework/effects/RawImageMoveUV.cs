using Pagoda.Engine.Core;
using Pagoda.Engine.Math;
using Pagoda.Engine.UI;

namespace UIUtil;

/// <summary>
/// Slides a raw image's texture rectangle diagonally back and forth: every frame the offset is
/// the game time ping-ponged over <see cref="WidthCount"/> (0 → WidthCount → 0) times
/// <see cref="Speed"/>, and the rectangle shows <see cref="WidthCount"/> × <see cref="highCount"/>
/// texture repeats scaled by <see cref="bigRate"/>. The texture should repeat.
/// </summary>
public class RawImageMoveUV : Behaviour
{
    public float Speed = 1f;
    public float rate = 0.5625f;
    public float WidthCount = 16f;
    public float bigRate = 1f;
    public float highCount;
    public RawImage? rawImage;

    protected override void Awake()
    {
        rawImage = GetComponent<RawImage>();
        highCount = WidthCount * rate;
    }

    protected override void Update()
    {
        if (rawImage != null) rawImage.UvRect = RectAt(Time.TimeSinceStart);
    }

    /// <summary>The texture rectangle at game time <paramref name="t"/>.</summary>
    public Rect RectAt(float t)
    {
        float p = PingPong(t, WidthCount) * Speed;
        return new Rect(-p, p, WidthCount * bigRate, bigRate * highCount);
    }

    private static float PingPong(float t, float length)
    {
        if (length <= 0) return 0;
        float period = length * 2f;
        float m = t - MathF.Floor(t / period) * period;
        return length - MathF.Abs(m - length);
    }
}
