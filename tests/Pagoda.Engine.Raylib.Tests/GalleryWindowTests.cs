/*
 * Loads the gallery scene into a 1280x720 raylib window, drives it with simulated input and checks
 * chosen pixels of one screenshot. The constructor puts the glyph rasteriser and the backend in
 * place before the test loads the scene and steps frames. The test then finds controls by their
 * hierarchy path, turns their corners into screen rectangles and samples the decoded PNG there.
 * Control rectangles count y from the bottom, but the PNG's rows and the GUI window's rectangle
 * count from the top, so coordinates are flipped on the way.
 */
using Pagoda.Engine.Assets;
using Pagoda.Engine.Gui;
using Pagoda.Engine.UI;
using Pagoda.Engine.Scenes;
using Pagoda.Engine.UI.Controls;

namespace Pagoda.Engine.Raylib.Tests;

/// <summary>The app's UI gallery in a real window (under Xvfb in CI): every control is drawn and the list clips its rows.</summary>
public class GalleryWindowTests : IDisposable
{
    private const int W = 1280, H = 720;
    private readonly EngineTestHost _host;
    private readonly RaylibBackend _backend;
    private readonly string _shot = Path.Combine(Path.GetTempPath(), "pagoda-gallery-" + Guid.NewGuid().ToString("N")[..8] + ".png");

    public GalleryWindowTests()
    {
        _host = new EngineTestHost(W, H);
        // The gallery's list is the framework's nested scroll view.
        Pagoda.Engine.Scenes.ComponentRegistry.Register(typeof(ScrollRectPlus));
        Font.Rasterizer = new RaylibGlyphRasterizer();
        _backend = new RaylibBackend(W, H, "Pagoda gallery", vsync: false, targetFps: 0);
        _host.Loop.Backend = _backend;
    }

    /// <summary>
    /// The copy must come before the delete at the end. File.Delete accepts a missing file, so a
    /// test that failed before its screenshot still cleans up. The rasteriser is static and would
    /// otherwise outlive this test.
    /// </summary>
    public void Dispose()
    {
        // PAGODA_KEEP_SHOT=file keeps the screenshot for a look by eye.
        if (Environment.GetEnvironmentVariable("PAGODA_KEEP_SHOT") is { } keep && File.Exists(_shot)) File.Copy(_shot, keep, true);
        _backend.Dispose();
        _host.Dispose();
        Font.Rasterizer = null;
        File.Delete(_shot);
    }

    /// <summary>
    /// Climbs from the test binaries' folder towards the root until the scene file turns up, so the
    /// build output must lie somewhere below the checkout.
    /// </summary>
    private static string GalleryFile()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            var f = Path.Combine(dir.FullName, "src", "Pagoda.App", "Data", "Scenes", "Gallery.scene.json");
            if (File.Exists(f)) return f;
        }
        throw new FileNotFoundException("Gallery.scene.json not found above " + AppContext.BaseDirectory);
    }

    private static Color32 Hex(string h) { Color.TryParseHtml(h, out var c); return c; }

    /// <summary>
    /// Compares red, green and blue separately, each within the tolerance; alpha is ignored.
    /// </summary>
    private static bool Near(Color32 a, Color32 b, int tol = 10) =>
        System.Math.Abs(a.r - b.r) <= tol && System.Math.Abs(a.g - b.g) <= tol && System.Math.Abs(a.b - b.b) <= tol;

    /// <summary>
    /// Corners 0 and 2 are bottom left and top right, so this fits only unrotated controls. The
    /// path must exist in the loaded scene.
    /// </summary>
    private static Rect ScreenRect(string path)
    {
        var c = ((RectTransform)GameObject.Find(path)!.Transform).GetWorldCorners();
        return Rect.MinMaxRect(c[0].x, c[0].y, c[2].x, c[2].y);
    }

    [Fact]
    public void EveryControlIsDrawnAndTheListDrawsNoRowOutsideItsViewport()
    {
        var file = GalleryFile();
        SceneManager.AddToBuild("Gallery", () => SceneDocument.Load(file));
        SceneManager.LoadSceneImmediate("Gallery");
        _host.Step(3);

        // Type into the field and scroll the list by a drag, as a user would.
        var field = ScreenRect("Canvas/Controls/InputField");
        InputSimulator.ButtonDown(field.center);
        _host.Step();
        InputSimulator.ButtonUp(field.center);
        _host.Step();
        InputSimulator.Type("Ann Lee");
        var list = ScreenRect("Canvas/PageView/Pages/Page 1/ListView");
        InputSimulator.MoveTo(list.center);
        _host.Step();
        InputSimulator.ButtonDown(list.center);
        _host.Step();
        // Ten moves of 25 units, one frame each, drag the list up by 250. The check below asks for
        // only 150 of them.
        for (int i = 1; i <= 10; i++) { InputSimulator.MoveTo(list.center + new Vector2(0, 25 * i)); _host.Step(); }
        InputSimulator.ButtonUp(list.center + new Vector2(0, 250));
        _host.Step(2);
        var scrolled = GameObject.Find("Canvas/PageView/Pages/Page 1/ListView")!.GetComponent<ScrollRect>()!;
        // Ends any movement left over from the drag, so the rows are at rest when the picture is
        // taken.
        scrolled.StopMovement();
        _host.Step(3);
        Assert.True(scrolled.Content!.AnchoredPosition.y > 150);

        Assert.True(_backend.SaveScreenshot(_shot));
        var rgba = PngCodec.Decode(File.ReadAllBytes(_shot), out var w, out var h);
        Assert.Equal((W, H), (w, h));
        // Takes y from the bottom and flips it to a PNG row: y = 0 reads row 719, y = 719 reads
        // row 0. Fractions are cut off, and each pixel is four bytes.
        Color32 Pixel(float x, float y) { int o = ((H - 1 - (int)y) * W + (int)x) * 4; return new Color32(rgba[o], rgba[o + 1], rgba[o + 2], rgba[o + 3]); }

        var button = ScreenRect("Canvas/Controls/Button");
        Assert.True(Near(Pixel(button.xMin + 8, button.center.y), Hex("#3d6fd9"), 30), $"button {Pixel(button.xMin + 8, button.center.y)}");
        var check = ScreenRect("Canvas/Controls/Toggle/Box/Checkmark");
        Assert.True(Near(Pixel(check.center.x, check.center.y), Hex("#2e9c5a")), $"toggle check {Pixel(check.center.x, check.center.y)}");
        Assert.True(Near(Pixel(field.xMax - 6, field.center.y), Hex("#f4f6fa")), "input field");
        var cell = ScreenRect("Canvas/Controls/Grid/Cell 1");
        Assert.True(Near(Pixel(cell.xMin + 4, cell.yMin + 4), Hex("#e0574f")), "grid cell");

        // Inside the viewport: rows. Just below and just above it: the page's own colour, though rows lie there too.
        var rowColors = new[] { Hex("#2f3848"), Hex("#364054") };
        // Either row colour will do, because the drag doesn't fix which row ends up under the
        // sampled point.
        Assert.Contains(rowColors, c => Near(c, Pixel(list.xMin + 5, list.center.y), 4));
        var page = Hex("#262d3a");
        for (int dy = 3; dy <= 15; dy += 4)
        {
            Assert.True(Near(Pixel(list.center.x, list.yMin - dy), page, 4), $"below the list {Pixel(list.center.x, list.yMin - dy)}");
            Assert.True(Near(Pixel(list.xMin + 5, list.yMax + dy), page, 4), $"above the list {Pixel(list.xMin + 5, list.yMax + dy)}");
        }

        // The GUI window: its title bar over the canvas.
        var win = GameObject.Find("Gui")!.GetComponent<GuiDebugWindow>()!.WindowRect;
        // WindowRect.y runs down from the top, so it is flipped here and flipped back in Pixel:
        // the row read is win.y + 3, just inside the window's upper edge.
        var bar = Pixel(win.x + 8, H - (win.y + 4));
        Assert.True(bar.b > bar.r + 40, $"window title bar {bar}");
    }
}
