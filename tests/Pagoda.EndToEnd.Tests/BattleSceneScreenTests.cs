using System.Globalization;
using Xunit;
using static Pagoda.EndToEnd.Tests.ScreenPixels;

namespace Pagoda.EndToEnd.Tests;

/// <summary>The battle scene drawn in a window (Xvfb in CI) from the packed sample content, with its scripts, checked by its pixels.</summary>
public class BattleSceneScreenTests
{
    private const int W = 1280, H = 720;

    [Fact]
    public void SoldiersOverlapByHeightADragSlidesTheCameraWithinTheBackdropAndAHitBlursTheWorld()
    {
        Assert.False(string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")), "window tests need a display: run them through ./pagoda test (Xvfb)");
        using var tmp = PagodaProcess.Temp();
        var data = PagodaProcess.PackedGameData(tmp.Path);

        byte[] Run(string name, string steps, int frames, out PagodaProcess.Result r)
        {
            var script = Path.Combine(tmp.Path, name + ".txt");
            File.WriteAllText(script, steps);
            var shot = Path.Combine(tmp.Path, name + ".png");
            r = PagodaProcess.Run(TimeSpan.FromSeconds(90), "run", "--offline", "--scene", "Battle", "--data", data,
                "--persistent", Path.Combine(tmp.Path, "p"), "--fast", "--frames", frames.ToString(CultureInfo.InvariantCulture), "--input", script, "--screenshot", shot);
            Assert.True(r.ExitCode == 0 && File.Exists(shot), r.Output);
            return Read(shot, "battle-" + name);
        }
        static bool Clear((int R, int G, int B) p) => Math.Abs(p.R - 0x20) < 8 && Math.Abs(p.G - 0x08) < 8 && Math.Abs(p.B - 0x10) < 8;
        static bool Sun((int R, int G, int B) p) => p.R > 240 && p.G > 220 && p.B > 140 && p.B < 200;
        static bool BlueTunic((int R, int G, int B) p) => p.B > p.R + 100 && p.B > p.G + 60;
        static bool RedTunic((int R, int G, int B) p) => p.R > p.G + 100 && p.R > p.B + 100;

        var still = Run("still", "", 40, out var plain);
        Assert.False(plain.Printed("is not in the packaged bundles"), plain.Output);
        // The blue duelist stands lower than the red one and is listed before it in the scene: the
        // soldiers' order puts it in front, so their overlapping tunics show blue.
        Assert.True(Count(still, 634, 549, 646, 561, BlueTunic) > 120, "the lower duelist in front");
        Assert.Equal(0, Count(still, 634, 549, 646, 561, RedTunic));
        Assert.True(Count(still, 619, 515, 629, 563, RedTunic) > 120, "the higher duelist's tunic beside the overlap");
        // The backdrop fills the frame; the sun is still beyond the right edge.
        Assert.Equal(0, Count(still, 0, 0, W, H, Clear));
        Assert.Equal(0, Count(still, 480, 120, 570, 210, Sun));

        // A long drag to the left: the camera steps right until the backdrop's right edge is at the
        // margin, and no further. The sun comes into view; the clear colour never shows.
        var steps = new System.Text.StringBuilder("0.3 press 1200 360\n");
        for (int i = 1; i <= 90; i++) steps.Append(CultureInfo.InvariantCulture, $"{0.3 + i * 0.02:0.00} move {1200 - i * 10} 360\n");
        steps.Append("2.3 release 300 360\n");
        var slid = Run("drag", steps.ToString(), 170, out _);
        Assert.Equal(0, Count(slid, 0, 0, W, H, Clear));
        Assert.True(Count(slid, 480, 120, 570, 210, Sun) > 3000, "the sun in view after the slide");
        // At the edge the backdrop's right border sits just beyond the margin: its last banner pole
        // (texture column 1920, the backdrop's far right) is on the screen's right side.
        Assert.True(Count(slid, 1000, 260, W, 420, p => p.R < 80 && p.G < 60 && p.B < 50) > 150, "the last banner pole near the right edge");
        // The soldiers slid with the field: the duelists' overlap is no longer at the centre.
        Assert.True(Count(slid, 634, 549, 646, 561, BlueTunic) < 20, "the soldiers moved with the camera");

        // A tap on the field: the swordsman attacks, the sword flies and the hit blurs the world
        // around the centre (left and right of the sword's arc); the soldiers on the UI stay sharp.
        var hit = Run("hit", "0.3 touch 1000 600\n", 60, out var attack);
        Assert.True(attack.Printed("Battle attack 1"), attack.Output);
        long Edges(byte[] px, int x0, int y0, int x1, int y1)
        {
            long e = 0;
            for (int y = y0; y < y1; y++) for (int x = x0; x < x1 - 1; x++) { var a = At(px, x, y); var b = At(px, x + 1, y); e += Math.Abs(a.R - b.R) + Math.Abs(a.G - b.G) + Math.Abs(a.B - b.B); }
            return e;
        }
        long before = Edges(still, 300, 80, 600, 250) + Edges(still, 850, 250, 1200, 330);
        long after = Edges(hit, 300, 80, 600, 250) + Edges(hit, 850, 250, 1200, 330);
        Assert.True(after < before * 0.7, $"edge contrast around the centre {before} -> {after}");
        long soldiersBefore = Edges(still, 160, 440, 330, 660), soldiersAfter = Edges(hit, 160, 440, 330, 660);
        Assert.True(soldiersAfter > soldiersBefore * 0.8, $"the red soldiers stay sharp: {soldiersBefore} -> {soldiersAfter}");
    }
}
