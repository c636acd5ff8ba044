using Pagoda.Engine.Assets;
using Pagoda.Engine.Render;
using Pagoda.Engine.UI;

namespace Pagoda.Engine.Raylib.Tests;

/// <summary>Draws a canvas in a real window (under Xvfb in CI) and checks the screenshot's pixels.</summary>
public class WindowTests : IDisposable
{
    private const int W = 640, H = 360; // half the reference resolution: canvas units are half pixels
    private readonly EngineTestHost _host;
    private readonly RaylibBackend _backend;
    private readonly string _shot = Path.Combine(Path.GetTempPath(), "pagoda-window-" + Guid.NewGuid().ToString("N")[..8] + ".png");

    public WindowTests()
    {
        _host = new EngineTestHost(W, H);
        Font.Rasterizer = new RaylibGlyphRasterizer();
        _backend = new RaylibBackend(W, H, "Pagoda", vsync: false, targetFps: 0);
        _host.Loop.Backend = _backend;
    }

    public void Dispose()
    {
        // PAGODA_KEEP_SHOT=file keeps the screenshot (and the glyph atlas beside it) for a look by eye.
        if (Environment.GetEnvironmentVariable("PAGODA_KEEP_SHOT") is { } keep && File.Exists(_shot)) { File.Copy(_shot, keep, true); File.WriteAllBytes(keep + ".atlas.png", Font.Default.Atlas.EncodeToPng()); }
        _backend.Dispose();
        _host.Dispose();
        Font.Rasterizer = null;
        File.Delete(_shot);
    }

    private static RectTransform Child(Transform parent, string name, Vector2 size, Vector2 pos)
    {
        var go = new GameObject(name, typeof(RectTransform));
        go.Transform.SetParent(parent, false);
        var rt = (RectTransform)go.Transform;
        rt.SizeDelta = size; rt.AnchoredPosition = pos;
        return rt;
    }

    private Color32 Pixel(byte[] rgba, int x, int yFromBottom)
    {
        int o = ((H - 1 - yFromBottom) * W + x) * 4;
        return new Color32(rgba[o], rgba[o + 1], rgba[o + 2], rgba[o + 3]);
    }

    private static bool Near(Color32 a, Color32 b, int tol = 8) =>
        System.Math.Abs(a.r - b.r) <= tol && System.Math.Abs(a.g - b.g) <= tol && System.Math.Abs(a.b - b.b) <= tol;

    [Fact]
    public void The_window_reports_the_GL_renderer_vendor_memory_and_version_it_draws_with()
    {
        var g = _host.Loop.Backend.Graphics;
        Assert.False(string.IsNullOrWhiteSpace(g.Name));
        Assert.NotEqual("none", g.Name);
        Assert.NotEqual("unknown", g.Name);
        Assert.False(string.IsNullOrWhiteSpace(g.Vendor));
        Assert.NotEqual("unknown", g.Vendor);
        Assert.Matches(@"^\d+\.\d+", g.Version); // GL_VERSION starts "major.minor"
        Assert.True(g.MemoryMb > 0, $"no video memory reported by {g.Name} ({g.Vendor}, {g.Version})");
    }

    [Fact]
    public void CanvasWithImageTextAndRenderTargetShowsInTheScreenshot()
    {
        var cam = new GameObject("Main Camera") { Tag = "MainCamera" }.AddComponent<Camera>();
        cam.ClearColor = new Color(0.1f, 0.1f, 0.3f, 1f);

        // A picture whose top half is green and bottom half red, so a flipped upload would show.
        var tex = new Texture2D(8, 8) { Name = "halves" };
        for (int y = 0; y < 8; y++) for (int x = 0; x < 8; x++) tex.SetPixel(x, y, y >= 4 ? new Color32(0, 255, 0, 255) : new Color32(255, 0, 0, 255));
        tex.FilterMode = FilterMode.Point;
        tex.Apply();

        var canvas = new GameObject("Canvas", typeof(RectTransform)).AddComponent<Canvas>();
        var img = Child(canvas.Transform, "image", new Vector2(200, 200), new Vector2(-300, 100)).GameObject.AddComponent<Image>();
        img.Sprite = Sprite.Create(tex);

        var label = Child(canvas.Transform, "label", new Vector2(800, 120), new Vector2(0, -200)).GameObject.AddComponent<Text>();
        label.FontSize = 80; label.Color = Color.white; label.Value = "Pagoda 中文";
        label.Alignment = TextAnchor.MiddleCenter;

        // A camera drawing into a render target that a raw image shows.
        var rt = new RenderTexture(32, 32);
        var offscreen = new GameObject("Offscreen").AddComponent<Camera>();
        offscreen.TargetTexture = rt; offscreen.ClearColor = new Color(1f, 1f, 0f, 1f); offscreen.Depth = -5;
        var raw = Child(canvas.Transform, "raw", new Vector2(100, 100), new Vector2(300, 100)).GameObject.AddComponent<RawImage>();
        raw.Texture = rt;

        // Clipped (canvas units) to its right half: the left half must not be drawn.
        var clipped = Child(canvas.Transform, "clipped", new Vector2(100, 100), new Vector2(0, 100)).GameObject.AddComponent<Image>();
        clipped.Color = Color.white;
        clipped.ClipRect = new Rect(0, 50, 50, 100);

        _host.Step(3);
        Assert.True(_backend.SaveScreenshot(_shot));
        var rgba = PngCodec.Decode(File.ReadAllBytes(_shot), out var w, out var h);
        Assert.Equal((W, H), (w, h));

        var bg = new Color32(26, 26, 77, 255);
        Assert.True(Near(Pixel(rgba, 5, 5), bg), $"background {Pixel(rgba, 5, 5)}");
        // Image centre in pixels: (320 - 150, 180 + 50) = (170, 230), 100 px square.
        Assert.True(Near(Pixel(rgba, 170, 260), new Color32(0, 255, 0, 255)), $"upper half {Pixel(rgba, 170, 260)}");
        Assert.True(Near(Pixel(rgba, 170, 200), new Color32(255, 0, 0, 255)), $"lower half {Pixel(rgba, 170, 200)}");
        Assert.True(Near(Pixel(rgba, 110, 230), bg), "outside the image");
        // Raw image of the yellow render target at (470, 230), 50 px square.
        Assert.True(Near(Pixel(rgba, 470, 230), new Color32(255, 255, 0, 255)), $"render target {Pixel(rgba, 470, 230)}");
        // Clipped image centred at (320, 230): right half drawn, left half not.
        Assert.True(Near(Pixel(rgba, 330, 240), new Color32(255, 255, 255, 255)), $"clipped inside {Pixel(rgba, 330, 240)}");
        Assert.True(Near(Pixel(rgba, 305, 240), bg), $"clipped outside {Pixel(rgba, 305, 240)}");

        // The label's band (y 50..110 px) holds bright text pixels on both its Latin and its Chinese part.
        int Bright(int x0, int x1)
        {
            int n = 0;
            for (int y = 50; y < 110; y++) for (int x = x0; x < x1; x++) { var p = Pixel(rgba, x, y); if (p.r > 200 && p.g > 200 && p.b > 200) n++; }
            return n;
        }
        var lineLeft = label.Mesh.Vertices[0].position.x * 0.5f + 320;
        var chineseLeft = label.Mesh.Vertices[7 * 4].position.x * 0.5f + 320;
        Assert.True(Bright((int)lineLeft, (int)chineseLeft) > 100, "Latin glyphs drawn");
        Assert.True(Bright((int)chineseLeft, (int)chineseLeft + 50) > 100, "Chinese glyphs drawn");
        Assert.Equal(0, Bright(0, (int)lineLeft - 5));

        // Each glyph shows its own atlas bitmap: '中' (character 7) is drawn texel for pixel (40 px glyphs at scale 0.5).
        var atlas = label.ActiveFont.Atlas;
        var tl = label.Mesh.Vertices[7 * 4]; var br = label.Mesh.Vertices[7 * 4 + 2];
        var p0 = label.RectTransform.TransformPoint(tl.position); var p1 = label.RectTransform.TransformPoint(br.position);
        int matched = 0, total = 0;
        for (int y = (int)p1.y; y < (int)p0.y; y++)
        for (int x = (int)p0.x; x < (int)p1.x; x++)
        {
            float fx = (x + 0.5f - p0.x) / (p1.x - p0.x), fy = (y + 0.5f - p1.y) / (p0.y - p1.y);
            int tx = (int)((tl.uv0.x + (br.uv0.x - tl.uv0.x) * fx) * atlas.Width);
            int ty = (int)((br.uv0.y + (tl.uv0.y - br.uv0.y) * fy) * atlas.Height);
            int a = atlas.GetPixel32(tx, ty).a;
            int expected = bg.r + (255 - bg.r) * a / 255;
            total++;
            if (System.Math.Abs(Pixel(rgba, x, y).r - expected) <= 40) matched++;
        }
        Assert.True(total > 400 && matched > total * 9 / 10, $"glyph pixels match the atlas: {matched} of {total}");
    }
}
