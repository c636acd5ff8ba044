using Pagoda.Engine.Assets;
using GlyphInfo = Raylib_cs.GlyphInfo;
using FontType = Raylib_cs.FontType;
using TraceLogLevel = Raylib_cs.TraceLogLevel;

namespace Pagoda.Engine.Raylib;

/// <summary>
/// Rasterises glyphs with raylib's CPU font loader (stb_truetype underneath). It needs no
/// window, so the same glyphs and metrics serve windowed and headless runs. Metrics come from
/// the face's 'hhea' table; sizes are pixels per em. Main thread only.
/// </summary>
public sealed unsafe class RaylibGlyphRasterizer : IGlyphRasterizer
{
    public RaylibGlyphRasterizer()
    {
        // raylib's informational lines would otherwise go to standard output for every font load.
        RL.SetTraceLogLevel(TraceLogLevel.Error);
    }

    public FontMetrics GetMetrics(FontFace face, int pixelSize) => face.MetricsAt(pixelSize);

    public bool TryRasterize(FontFace face, int codepoint, int pixelSize, out GlyphBitmap? glyph)
    {
        glyph = null;
        var data = face.Data;
        if (data == null || data.Length == 0) return false;
        // raylib sizes a face by ascent-to-descent height; convert from pixels per em.
        int raySize = pixelSize;
        float ascentUnits = 0, heightUnits = 0;
        if (face.DesignMetrics is { } m && m.UnitsPerEm > 0 && m.Ascender - m.Descender > 0)
        {
            heightUnits = m.Ascender - m.Descender;
            ascentUnits = m.Ascender;
            raySize = System.Math.Max(1, (int)MathF.Round(pixelSize * heightUnits / m.UnitsPerEm));
        }
        int cp = codepoint;
        GlyphInfo* info;
        fixed (byte* bytes = data)
            info = RL.LoadFontData(bytes, data.Length, raySize, &cp, 1, FontType.Default);
        if (info == null) return false;
        try
        {
            var img = info->Image;
            if (img.Data == null && info->AdvanceX == 0) return false; // the face has no glyph for it
            int w = img.Data == null ? 0 : img.Width, h = img.Data == null ? 0 : img.Height;
            var coverage = new byte[w * h];
            if (w * h > 0) new ReadOnlySpan<byte>(img.Data, w * h).CopyTo(coverage);
            // raylib measures the bitmap's top from the line's top (ascent line), truncating the ascent to whole pixels.
            int ascentPx = heightUnits > 0 ? (int)(ascentUnits * (raySize / heightUnits)) : (int)(raySize * 0.8f);
            glyph = new GlyphBitmap(w, h, info->OffsetX, ascentPx - info->OffsetY, info->AdvanceX, coverage);
            return true;
        }
        finally
        {
            RL.UnloadFontData(info, 1);
        }
    }
}
