using Pagoda.Engine.Assets;
using Pagoda.Engine.UI;

namespace Pagoda.Engine.Raylib.Tests;

/// <summary>Text with the real faces (DejaVu Sans with the Droid CJK fallback) through raylib's CPU rasteriser; no window needed.</summary>
public class RealFontTests : IDisposable
{
    public RealFontTests() { Font.Rasterizer = new RaylibGlyphRasterizer(); }
    public void Dispose() { Font.Rasterizer = null; }

    [Fact]
    public void ChineseAndLatinMixInOneLineFromBothFaces()
    {
        using var host = new EngineTestHost();
        var font = Font.Default;
        Assert.Equal("DejaVuSans", font.FaceFor('A')?.Name);
        Assert.Equal("DroidSansFallbackFull", font.FaceFor('中')?.Name);

        var go = new GameObject("Canvas", typeof(RectTransform));
        go.AddComponent<Canvas>();
        var t = new GameObject("text", typeof(RectTransform));
        t.Transform.SetParent(go.Transform, false);
        ((RectTransform)t.Transform).SizeDelta = new Vector2(600, 60);
        var text = t.AddComponent<Text>();
        text.FontSize = 24;
        text.Value = "Hi 中文 ok";
        host.Step();

        Assert.Equal(1, text.Layout.LineCount);
        Assert.Equal(8 * 4, text.Mesh.VertexCount);
        float Left(int ch) { var v = default(UIVertex); text.Mesh.GetVertex(ref v, ch * 4); return v.position.x; }
        float Top(int ch) { var v = default(UIVertex); text.Mesh.GetVertex(ref v, ch * 4); return v.position.y; }
        float Bottom(int ch) { var v = default(UIVertex); text.Mesh.GetVertex(ref v, ch * 4 + 2); return v.position.y; }
        // Left to right on one baseline: H, i, space, 中, 文, space, o, k.
        for (int i = 1; i < 8; i++) Assert.True(Left(i) >= Left(i - 1), $"character {i} is left of {i - 1}");
        // Ideographs are about an em wide; Latin letters narrower.
        Assert.InRange(Left(4) - Left(3), 20f, 27f);
        Assert.InRange(Left(1) - Left(0), 12f, 20f);
        // Both scripts sit on the same line: the ideograph spans the x-height of the Latin 'o'.
        Assert.True(Top(3) > Top(6) && Bottom(3) < Bottom(6), "the ideograph should enclose the 'o' vertically");
        Assert.All(text.Mesh.Vertices.ToArray(), v => Assert.True(v.uv0.x is >= 0 and <= 1 && v.uv0.y is >= 0 and <= 1));
    }

    [Fact]
    public void GlyphMetricsComeFromTheFace()
    {
        var face = new FontFace("/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf");
        var r = new RaylibGlyphRasterizer();
        var m = r.GetMetrics(face, 20);
        Assert.InRange(m.Ascent, 18f, 19f);   // 1901 / 2048 em
        Assert.InRange(m.Descent, 4.5f, 5f);  // 483 / 2048 em
        Assert.True(r.TryRasterize(face, 'M', 20, out var big));
        Assert.True(r.TryRasterize(face, 'i', 20, out var thin));
        Assert.True(big!.Advance > thin!.Advance);
        Assert.True(big.HasInk);
        Assert.InRange(big.BearingY, 13, 16); // cap height ≈ 0.73 em
        Assert.False(r.TryRasterize(face, 0x4E2D, 20, out _)); // DejaVu has no ideographs
        Assert.True(r.TryRasterize(face, ' ', 20, out var space));
        Assert.False(space!.HasInk);
    }
}
