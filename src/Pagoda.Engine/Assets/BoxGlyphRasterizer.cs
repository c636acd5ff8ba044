namespace Pagoda.Engine.Assets;

/// <summary>
/// A rasteriser without font files: every glyph is a solid box (none for white space) with
/// fixed proportions: Latin half an em wide, wide (CJK) characters a full em. It keeps text
/// layout deterministic where no real rasteriser is installed, and serves layout tests.
/// <paramref name="covers"/> decides which codepoints a face has (default: all), so fallback
/// chains can be exercised.
/// </summary>
public sealed class BoxGlyphRasterizer(Func<FontFace, int, bool>? covers = null) : IGlyphRasterizer
{
    public FontMetrics GetMetrics(FontFace face, int pixelSize) => new(pixelSize * 0.8f, pixelSize * 0.2f, 0);

    public bool TryRasterize(FontFace face, int codepoint, int pixelSize, out GlyphBitmap? glyph)
    {
        glyph = null;
        if (covers != null && !covers(face, codepoint)) return false;
        int advance = IsWide(codepoint) ? pixelSize : (pixelSize + 1) / 2;
        if (codepoint is ' ' or '\t' or 0xA0 or 0x3000 || codepoint < 32)
        {
            glyph = new GlyphBitmap(0, 0, 0, 0, advance, Array.Empty<byte>());
            return true;
        }
        int w = System.Math.Max(1, advance - 2), h = System.Math.Max(1, (int)(pixelSize * 0.7f));
        var cov = new byte[w * h];
        Array.Fill(cov, (byte)255);
        glyph = new GlyphBitmap(w, h, 1, h, advance, cov);
        return true;
    }

    /// <summary>East Asian wide characters (CJK ideographs, kana, hangul, full-width forms).</summary>
    public static bool IsWide(int c) =>
        c is >= 0x1100 and <= 0x115F or >= 0x2E80 and <= 0xA4CF or >= 0xAC00 and <= 0xD7A3 or >= 0xF900 and <= 0xFAFF
          or >= 0xFE30 and <= 0xFE4F or >= 0xFF00 and <= 0xFF60 or >= 0xFFE0 and <= 0xFFE6 or >= 0x20000 and <= 0x3FFFD;
}
