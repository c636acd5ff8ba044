namespace Pagoda.Engine.Assets;

/// <summary>Vertical metrics of a face at one pixel size: ascent above and descent below the baseline (both positive), extra gap between lines.</summary>
public readonly record struct FontMetrics(float Ascent, float Descent, float LineGap)
{
    /// <summary>Baseline-to-baseline distance.</summary>
    public float LineHeight => Ascent + Descent + LineGap;
}
