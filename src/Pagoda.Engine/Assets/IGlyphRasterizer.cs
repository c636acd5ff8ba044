namespace Pagoda.Engine.Assets;

/// <summary>
/// Turns font files into glyph bitmaps on the CPU. The engine lays text out with it and packs
/// the bitmaps into each font's atlas; the window backend supplies a real one, and it must
/// work without a window so headless runs lay text out the same way. Sizes are pixels per em.
/// Called on the main thread.
/// </summary>
public interface IGlyphRasterizer
{
    FontMetrics GetMetrics(FontFace face, int pixelSize);

    /// <summary>False when the face has no glyph for <paramref name="codepoint"/> (so a fallback face is tried).</summary>
    bool TryRasterize(FontFace face, int codepoint, int pixelSize, out GlyphBitmap? glyph);
}
