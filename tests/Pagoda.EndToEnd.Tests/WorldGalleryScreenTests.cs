using Xunit;
using static Pagoda.EndToEnd.Tests.ScreenPixels;

namespace Pagoda.EndToEnd.Tests;

/// <summary>The world gallery drawn in a window (Xvfb in CI) from the packed sample content, checked by its pixels.</summary>
public class WorldGalleryScreenTests
{
    private const int W = 1280;

    [Fact]
    public void TheWorldDrawsItsModelsGrayImageAndPanelAndATapAndTheBlurKeyAnswer()
    {
        Assert.False(string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")), "window tests need a display: run them through ./pagoda test (Xvfb)");
        using var tmp = PagodaProcess.Temp();
        var data = PagodaProcess.PackedGameData(tmp.Path);

        byte[] Run(string name, string steps, out PagodaProcess.Result r)
        {
            var script = Path.Combine(tmp.Path, name + ".txt");
            File.WriteAllText(script, steps);
            var shot = Path.Combine(tmp.Path, name + ".png");
            // Fixed steps: both shots show the same moment of the turning hero, the bobbing discs and the
            // flying sword however busy the machine is, so the two pictures differ by the blur alone.
            r = PagodaProcess.Run(TimeSpan.FromSeconds(90), "run", "--offline", "--scene", "World", "--data", data,
                "--persistent", Path.Combine(tmp.Path, "p"), "--fast", "--frames", "40", "--input", script, "--screenshot", shot);
            Assert.True(r.ExitCode == 0 && File.Exists(shot), r.Output);
            return Read(shot, "world-" + name);
        }

        var sharp = Run("plain", "", out var plain);
        Assert.False(plain.Printed("加载资源失败"), plain.Output);
        Assert.False(plain.Printed("has no receiver"), plain.Output);
        Assert.False(plain.Printed("is not in the packaged bundles"), plain.Output);

        // The lit ground fills the lower middle, not the clear colour.
        var ground = At(sharp, 640, 620);
        Assert.True(ground.G > ground.R + 30 && ground.G > ground.B + 30, $"ground {ground}");
        // The houses' bricks on both sides, the hero's blue clothes in the middle.
        static bool Brick((int R, int G, int B) p) => p.R > 80 && p.R > p.G * 2 && p.R > p.B * 2;
        Assert.True(Count(sharp, 300, 100, 600, 360, Brick) > 3000, "the left house");
        Assert.True(Count(sharp, 700, 100, 960, 360, Brick) > 3000, "the right house");
        Assert.True(Count(sharp, 570, 180, 720, 400, p => p.B > p.R + 40 && p.B > p.G + 20) > 800, "the hero");
        // The OBJ trees (packed with their material library and leaf texture): textured leaves, darker in blue than the ground.
        static bool Leaf((int R, int G, int B) p) => p.G > 80 && p.G > p.R + 40 && p.B * 5 < p.G * 2;
        Assert.True(Count(sharp, 200, 220, 380, 380, Leaf) > 8000, "the left tree's crown");
        Assert.True(Count(sharp, 940, 300, 1160, 500, Leaf) > 12000, "the right tree's crown");
        // The image beside the plain bricks draws them gray through the sample material.
        Assert.True(Count(sharp, 40, 560, 148, 664, Brick) > 5000, "plain brick image");
        Assert.True(Count(sharp, 170, 560, 278, 664, p => Math.Abs(p.R - p.G) <= 6 && Math.Abs(p.G - p.B) <= 6 && p.R > 60) > 10000, "gray brick image");
        // The sword turns in the panel's raw image: light blade pixels over the render texture's dark clear colour.
        Assert.True(Count(sharp, 1030, 70, 1244, 286, p => p.R > 120 && p.G > 120 && p.B > 120) > 100, "the sword in the panel");

        // The effects: the spark's frame over the crate, a scrolling tile in the panel beside the images.
        Assert.True(Count(sharp, 760, 315, 840, 372, p => p.R > 200 && p.B < 100) > 100, "the spark over the crate");
        Assert.True(Count(sharp, 430, 584, 506, 660, p => p.B > 150 && p.B > p.R + 60) > 4000, "the scrolling tile");

        // Second run: a tap on the left house names it, B turns the blur on; the button over
        // the world is the UI's and picks nothing behind it.
        var blurred = Run("input", "0.3 touch 450 430\n0.5 key B\n0.6 click Canvas/ClickSound\n", out var input);
        Assert.Single(input.Output.Split('\n'), l => l.Contains("World picked:", StringComparison.Ordinal));
        Assert.True(input.Printed("World picked: House"), input.Output);
        Assert.True(input.Printed("World radial blur: on"), input.Output);
        // Blur softens the world: far less edge contrast near the picture's corners; the UI image stays sharp.
        long Edges(byte[] px, int x0, int y0, int x1, int y1)
        {
            long e = 0;
            for (int y = y0; y < y1; y++) for (int x = x0; x < x1 - 1; x++) { var a = At(px, x, y); var b = At(px, x + 1, y); e += Math.Abs(a.R - b.R) + Math.Abs(a.G - b.G) + Math.Abs(a.B - b.B); }
            return e;
        }
        long before = Edges(sharp, 300, 200, 600, 360), after = Edges(blurred, 300, 200, 600, 360);
        Assert.True(after < before * 0.7, $"edge contrast of the left house {before} -> {after}");
        long grayBefore = Edges(sharp, 170, 560, 278, 664), grayAfter = Edges(blurred, 170, 560, 278, 664);
        Assert.True(grayAfter > grayBefore * 0.9, $"the UI image stays sharp: {grayBefore} -> {grayAfter}");
    }
}
