using Pagoda.Engine.Assets;
using Xunit;

namespace Pagoda.EndToEnd.Tests;

/// <summary>The widget gallery drawn in a window (Xvfb in CI) and checked at the pixels where a fault would show.</summary>
public class WidgetGalleryScreenTests
{
    private static readonly (int R, int G, int B) Panel = (0x26, 0x2d, 0x3a);

    [Fact]
    public void TheDiscIsClippedTheGradientRunsRedToBlueAndTheColumnsRunRightToLeft()
    {
        Assert.False(string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")), "window tests need a display: run them through ./pagoda test (Xvfb)");
        using var tmp = PagodaProcess.Temp();
        var script = Path.Combine(tmp.Path, "steps.txt");
        File.WriteAllText(script, """
            0.3 click Canvas/Inputs/Field
            0.5 type a😀b✈c
            0.7 click Canvas/Inputs/Slide
            """);
        var shot = Path.Combine(tmp.Path, "w.png");
        var r = PagodaProcess.Run(TimeSpan.FromSeconds(90), "run", "--offline", "--scene", "Widgets", "--frames", "120",
            "--input", script, "--screenshot", shot, "--persistent", Path.Combine(tmp.Path, "p"));
        Assert.True(r.ExitCode == 0 && File.Exists(shot), r.Output);

        var px = PngCodec.Decode(File.ReadAllBytes(shot), out var w, out _);
        (int R, int G, int B) At(int x, int y) { var i = (y * w + x) * 4; return (px[i], px[i + 1], px[i + 2]); }
        bool IsPanel((int R, int G, int B) c) => Math.Abs(c.R - Panel.R) + Math.Abs(c.G - Panel.G) + Math.Abs(c.B - Panel.B) < 12;
        int Ink(int cx, int cy) { int n = 0; for (int y = cy - 12; y <= cy + 12; y++) for (int x = cx - 12; x <= cx + 12; x++) if (At(x, y).R > 150 && At(x, y).B < 180) n++; return n; }

        // The disc (centre 320, 200; radius 75): the picture inside, the panel in the rect's corners outside the circle.
        Assert.False(IsPanel(At(320, 200)), $"disc centre {At(320, 200)}");
        Assert.False(IsPanel(At(255, 200)), $"inside the rim {At(255, 200)}");
        foreach (var (x, y) in new[] { (250, 130), (390, 130), (250, 270), (390, 270) })
            Assert.True(IsPanel(At(x, y)), $"corner ({x}, {y}) outside the disc is {At(x, y)}");

        // The gradient bar (60..260, 400..460): red at the top, blue at the bottom.
        var top = At(160, 402);
        var bottom = At(160, 457);
        Assert.True(top.R > top.B + 120, $"top {top}");
        Assert.True(bottom.B > bottom.R + 120, $"bottom {bottom}");

        // Vertical text: the first line (5 characters) is the right column, the second (3) the left one.
        Assert.True(Ink(380, 425) > 30 && Ink(341, 425) > 30, "both columns start at the top");
        Assert.True(Ink(380, 545) > 30, "the right column runs five rows down");
        Assert.True(Ink(341, 545) < 5, "the left column stops after three rows");

        // The field kept only the plain letters; the toggle's on-background slid in on the right.
        var knob = At(578, 192);
        Assert.True(knob.G > knob.R + 80, $"toggle knob {knob}");
        int ink = 0;
        for (int y = 250; y < 280; y++) for (int x = 486; x < 560; x++) if (At(x, y).R < 90) ink++;
        Assert.InRange(ink, 60, 700);
    }
}
