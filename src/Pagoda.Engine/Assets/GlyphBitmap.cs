namespace Pagoda.Engine.Assets;

/// <summary>
/// One rasterised glyph: its coverage (one byte per pixel, rows top first), where the bitmap
/// sits against the pen (<see cref="BearingX"/> right of it, <see cref="BearingY"/> = top
/// edge above the baseline) and how far the pen moves on.
/// </summary>
public sealed class GlyphBitmap
{
    public GlyphBitmap(int width, int height, int bearingX, int bearingY, float advance, byte[] coverage)
    {
        if (width < 0 || height < 0 || coverage.Length < width * height) throw new ArgumentException("Coverage does not match the glyph size.", nameof(coverage));
        Width = width; Height = height; BearingX = bearingX; BearingY = bearingY; Advance = advance; Coverage = coverage;
    }

    public int Width { get; }
    public int Height { get; }
    public int BearingX { get; }
    public int BearingY { get; }
    public float Advance { get; }
    public byte[] Coverage { get; }

    /// <summary>True when the bitmap has at least one covered pixel.</summary>
    public bool HasInk
    {
        get { for (int i = 0; i < Width * Height; i++) if (Coverage[i] != 0) return true; return false; }
    }
}
