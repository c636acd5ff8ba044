using Pagoda.Engine.Assets;
using Xunit;

namespace Pagoda.EndToEnd.Tests;

public class LaunchFlowTests
{
    private static string[] Args(string persistent, params string[] more) =>
        ["run", "--offline", "--persistent", persistent, .. more];

    [Theory]
    // Paced to real time: the scene load reads its document off the main thread.
    [InlineData(170, "Splash")] // 2.83 s: the splash is still fading out
    // 3.33 s: the jump to "Check" came 0.02 s after the end callback at 3.0 s; offline there is no
    // packaged list, so the check lets the game start at once and the run ends in the game scene.
    [InlineData(200, "GameScene")]
    public void HeadlessSplashHandsOverToTheCheckSceneAtThreeSeconds(int frames, string scene)
    {
        using var tmp = PagodaProcess.Temp();
        var r = PagodaProcess.Run(TimeSpan.FromSeconds(90), Args(tmp.Path, "--headless", "--frames", frames.ToString()));
        Assert.True(r.ExitCode == 0, r.Output);
        Assert.True(r.Printed($"Pagoda stopped after {frames} frames in scene {scene}."), r.Output);
        // The game scene was reached through the check of the "Check" scene.
        Assert.Equal(scene == "GameScene", r.Printed("没找到版本信息文件"));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void ScriptWarmupDuringTheSplashLeavesTheGameStartAsUsual(bool warmup)
    {
        using var tmp = PagodaProcess.Temp();
        string[] more = warmup ? ["--headless", "--frames", "260"] : ["--headless", "--frames", "260", "--no-script-warmup"];
        var r = PagodaProcess.Run(TimeSpan.FromSeconds(90), Args(tmp.Path, more));
        Assert.True(r.ExitCode == 0, r.Output);
        Assert.Equal(warmup, r.Printed("Script binding warmed up in the background: bind "));
        Assert.False(r.Printed("Script binding warm-up failed"), r.Output);
        Assert.True(r.Printed("Script classes bound in "), r.Output);
        Assert.True(r.Printed("Pagoda stopped after 260 frames in scene GameScene."), r.Output);
    }

    [Fact]
    public void WindowedSplashDrawsThePictureAndTheAdvisoryText()
    {
        Assert.False(string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")), "window tests need a display: run them through ./pagoda test (Xvfb)");
        using var tmp = PagodaProcess.Temp();
        var shot = Path.Combine(tmp.Path, "splash.png");
        // A windowed frame advances by its real length (at most 0.1 s), so a count of frames lands
        // anywhere in the timeline once frames slow down, past the splash even. A real-time
        // budget cannot run ahead: 1.9 s is before the text's fade-out at 2.0 s, and it leaves
        // 0.8 s of slack after the text is bright (1.1 s) for frames longer than 0.1 s.
        var r = PagodaProcess.Run(TimeSpan.FromSeconds(90), Args(Path.Combine(tmp.Path, "p"), "--seconds", "1.9", "--screenshot", shot));
        Assert.True(r.ExitCode == 0 && File.Exists(shot), r.Output);

        var img = new Image(PngCodec.Decode(File.ReadAllBytes(shot), out var w, out var h), w);
        Assert.Equal((1280, 720), (w, h));
        // The sun behind the pagoda: a warm orange disc right of the tower's axis.
        var (sr, sg, sb) = Pixel(img, 560, 260);
        Assert.True(sr > 200 && sg > 120 && sg < 200 && sb < 100, $"sun pixel {sr},{sg},{sb}");
        // The advisory text: near-white glyph pixels in its band, over a dark hill.
        int white = 0;
        for (int y = 600; y < 665; y++)
            for (int x = 300; x < 980; x++)
            {
                var (r2, g2, b2) = Pixel(img, x, y);
                if (r2 > 200 && g2 > 200 && b2 > 200) white++;
            }
        Assert.True(white > 500, $"only {white} text pixels");
        // Above the picture the sky is dark blue, not blank.
        var (kr, kg, kb) = Pixel(img, 100, 20);
        Assert.True(kb > kr && kb < 120, $"sky pixel {kr},{kg},{kb}");
    }

    private sealed record Image(byte[] Pixels, int Width);

    /// <summary>RGB at (x, y) with y counted from the top row.</summary>
    private static (int, int, int) Pixel(Image img, int x, int y)
    {
        var i = (y * img.Width + x) * 4;
        return (img.Pixels[i], img.Pixels[i + 1], img.Pixels[i + 2]);
    }
}
