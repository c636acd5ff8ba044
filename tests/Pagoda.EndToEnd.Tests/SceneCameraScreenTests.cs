using Xunit;
using static Pagoda.EndToEnd.Tests.ScreenPixels;

namespace Pagoda.EndToEnd.Tests;

/// <summary>
/// The "Map" and "MainCity" sample scenes in a window (Xvfb in CI), from the packed sample
/// content with their scripts: gestures given as --input steps move, zoom and tap through the
/// scene cameras; the scripts' prints (in the file log) and the screenshots' pixels show it.
/// </summary>
public sealed class SceneCameraScreenTests : IClassFixture<SceneCameraScreenTests.PackedGame>, IDisposable
{
    private const int W = 1280;

    /// <summary>The app's data folder with the sample game packed into it, made once for the class.</summary>
    public sealed class PackedGame : IDisposable
    {
        public PagodaProcess.TempFolder Tmp { get; } = PagodaProcess.Temp();
        public string Data { get; }

        public PackedGame() => Data = PagodaProcess.PackedGameData(Tmp.Path);

        public void Dispose() => Tmp.Dispose();
    }

    private readonly PackedGame _game;

    public SceneCameraScreenTests(PackedGame game)
    {
        Assert.False(string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")), "window tests need a display: run them through ./pagoda test (Xvfb)");
        _game = game;
    }

    public void Dispose() { }

    private sealed record Shot(byte[] Pixels, string Log, PagodaProcess.Result Run)
    {
        public string[] Lines(string prefix) => Log.Split('\n').Where(l => l.Contains(prefix, StringComparison.Ordinal)).ToArray();
    }

    /// <summary>Runs a scene for some frames with input steps; the pixels of its last frame and the scripts' file log (the Log folder beside the data).</summary>
    private Shot Run(string scene, string name, string steps, int frames)
    {
        var tmp = _game.Tmp.Path;
        var logs = Path.Combine(tmp, "Log");
        if (Directory.Exists(logs)) Directory.Delete(logs, true);
        var script = Path.Combine(tmp, name + ".txt");
        File.WriteAllText(script, steps);
        var shot = Path.Combine(tmp, name + ".png");
        // --fast: each frame is 1/60 s of game time, so pinch amounts and glides come out the same on a busy machine.
        var r = PagodaProcess.Run(TimeSpan.FromSeconds(90), "run", "--offline", "--fast", "--scene", scene, "--data", _game.Data,
            "--persistent", Path.Combine(tmp, "p"), "--frames", frames.ToString(), "--input", script, "--screenshot", shot);
        Assert.True(r.ExitCode == 0 && File.Exists(shot), r.Output);
        Assert.False(r.Printed("[Exception]"), r.Output);
        Assert.False(r.Printed("is not in the packaged bundles"), r.Output);
        var log = string.Concat(Directory.GetFiles(logs, "log_*").Order().Select(File.ReadAllText));
        return new Shot(Read(shot, "scene-" + name), log, r);
    }

    // Pixels (top-left origin) in a box that match; and the mean x of those that match.
    private static (int Count, double MeanX) Find(byte[] px, int x0, int y0, int x1, int y1, Func<(int R, int G, int B), bool> what)
    {
        int n = 0; long sx = 0;
        for (int y = y0; y < y1; y++) for (int x = x0; x < x1; x++) if (what(At(px, x, y))) { n++; sx += x; }
        return (n, n == 0 ? double.NaN : sx / (double)n);
    }

    private static bool Brick((int R, int G, int B) p) => p.R > 80 && p.R > p.G * 2 && p.R > p.B * 2;
    private static bool Grass((int R, int G, int B) p) => p.G > p.R && p.G > p.B + 30;
    private static bool Clothes((int R, int G, int B) p) => p.B > p.R + 40 && p.B > p.G + 20;

    private static float Number(string line) =>
        float.Parse(line[(line.LastIndexOf(' ') + 1)..].Trim(), System.Globalization.CultureInfo.InvariantCulture);

    [Fact]
    public void MainCity_taps_reach_the_script_and_pinches_zoom_within_the_limits()
    {
        var plain = Run("MainCity", "city-plain", "", 30);
        Assert.True(Find(plain.Pixels, 0, 560, W, 720, Grass).Count > 40_000, "the ground");
        var palace = Find(plain.Pixels, 500, 160, 780, 330, Brick).Count;
        Assert.True(palace > 15_000, $"the palace's bricks in the middle: {palace}");

        // A tap on the market, one on the empty ground, one on the panel over the palace's roof,
        // then a pinch that spreads the fingers by 600 px: the view narrows (zooms in).
        var zoom = Run("MainCity", "city-zoom", "0.3 touch 850 360\n0.5 touch 200 150\n0.7 touch 560 640\n1.0 pinch 640 300 600\n", 150);
        Assert.Equal(["[MainCity] tap Market"], zoom.Lines("[MainCity] tap").Select(l => l[l.IndexOf("[MainCity]", StringComparison.Ordinal)..].Trim()));
        // 600 px over frames of 1/60 s at SpeedPinch 2: 20 degrees narrower.
        Assert.Equal(40f, Number(Assert.Single(zoom.Lines("[MainCity] field of view"))), 0.2f);
        var zoomed = Find(zoom.Pixels, 0, 0, W, 720, Brick).Count;
        var before = Find(plain.Pixels, 0, 0, W, 720, Brick).Count;
        Assert.True(zoomed > before * 1.3, $"red of the buildings fills more of the frame: {before} -> {zoomed}");

        // Far more than the limit allows, and back the other way: the view stops at 30, then widens.
        var limits = Run("MainCity", "city-limits", "0.3 pinch 640 300 4000\n1.0 pinch 640 300 -190\n", 150);
        var seen = limits.Lines("[MainCity] field of view").Select(Number).ToArray();
        Assert.Equal(2, seen.Length);
        Assert.Equal(30f, seen[0]);
        Assert.Equal(30f + 190f / 60f * 2f, seen[1], 0.2f);
    }

    [Fact]
    public void Map_drags_move_the_camera_taps_name_objects_and_the_camera_follows_the_marker()
    {
        var plain = Run("Map", "map-plain", "", 30);
        Assert.True(Find(plain.Pixels, 0, 560, 500, 720, Grass).Count > 30_000, "the ground");
        var farm = Find(plain.Pixels, 760, 200, W, 560, Brick);
        Assert.True(farm.Count > 8_000, $"the farm on the right: {farm.Count}");

        // A tap on the farm, one on empty ground, then a drag to the left: the camera moves right,
        // so the farm moves left in the picture.
        var drag = Run("Map", "map-drag", "0.3 touch 990 300\n0.5 touch 900 60\n0.8 swipe 640 200 -216 0\n", 150);
        Assert.Equal(["[Map] tap Farm"], drag.Lines("[Map] tap").Select(l => l[l.IndexOf("[Map]", StringComparison.Ordinal)..].Trim()));
        var at = Assert.Single(drag.Lines("[Map] camera at")).Trim().Split(' ');
        var x = float.Parse(at[^2], System.Globalization.CultureInfo.InvariantCulture);
        var moved = Find(drag.Pixels, 0, 100, W, 720, Brick);
        Assert.True(moved.MeanX < farm.MeanX - 150, $"the farm moved left: {farm.MeanX:0} -> {moved.MeanX:0}");
        Assert.True(x > 1f, drag.Log);

        // Follow: the camera glides onto the walking marker and keeps it in the middle of the view.
        var follow = Run("Map", "map-follow", "0.2 click Canvas/Follow\n", 200);
        Assert.Single(follow.Lines("[Map] follow true"));
        Assert.Empty(follow.Lines("[Map] tap")); // the button's tap is the UI's, not the castle's behind it
        var hero = Find(follow.Pixels, 0, 160, W, 720, Clothes);
        Assert.True(hero.Count > 500 && Math.Abs(hero.MeanX - W / 2) < 120, $"the marker in the middle: {hero.Count} px at x {hero.MeanX:0}");
    }
}
