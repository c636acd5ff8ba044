/*
 * Runs the client in a window on the Gallery scene with a steps file, then judges the clicks and
 * the typing by the log and the screenshot's pixels.
 */
using Pagoda.Engine.Assets;
using Xunit;

namespace Pagoda.EndToEnd.Tests;

public class InputScriptTests
{
    [Fact]
    public void AnInputFileDrivesTheGalleryFromOutside()
    {
        Assert.False(string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")), "window tests need a display: run them through ./pagoda test (Xvfb)");
        using var tmp = PagodaProcess.Temp();
        var script = Path.Combine(tmp.Path, "steps.txt");
        // The field is clicked before the text is typed, so that it has the focus. The last step
        // names a missing object on purpose: the run must log that and still exit with 0.
        File.WriteAllText(script, """
            # seconds action args
            0.3 click Canvas/Controls/InputField
            0.6 type 宝塔 Pagoda
            0.9 click Canvas/Controls/Toggle
            1.0 click Canvas/Nowhere
            """);
        var shot = Path.Combine(tmp.Path, "g.png");
        var r = PagodaProcess.Run(TimeSpan.FromSeconds(90), "run", "--offline", "--scene", "Gallery", "--frames", "90",
            "--input", script, "--screenshot", shot, "--persistent", Path.Combine(tmp.Path, "p"));
        Assert.True(r.ExitCode == 0 && File.Exists(shot), r.Output);
        Assert.True(r.Printed("Input step 'click Canvas/Nowhere' failed: no active object at 'Canvas/Nowhere'"), r.Output);

        var px = PngCodec.Decode(File.ReadAllBytes(shot), out var w, out _);
        (int R, int G, int B) At(int x, int y) { var i = (y * w + x) * 4; return (px[i], px[i + 1], px[i + 2]); }
        // The toggle's green checkmark is gone after the click.
        var check = At(78, 190);
        Assert.False(check.G > check.R + 60, $"checkmark still shown: {check}");
        // The typed text is drawn in dark ink inside the field (the placeholder is light grey).
        int ink = 0;
        // The area holds 30 x 134 = 4020 pixels, of which more than 150 must be dark.
        for (int y = 238; y < 268; y++)
            for (int x = 66; x < 200; x++)
                if (At(x, y).R < 90) ink++;
        Assert.True(ink > 150, $"only {ink} ink pixels in the input field");
    }
}
