using Xunit;
using static Pagoda.EndToEnd.Tests.ScreenPixels;

namespace Pagoda.EndToEnd.Tests;

/// <summary>
/// The world gallery's swordsman and flying sword drawn in a window (Xvfb in CI) from the packed
/// skeletons: mid-attack the blade is held out in front and the thrown sword is on its curve;
/// seconds later the figure runs with its blade low and the sword is gone.
/// </summary>
public class SkeletonScreenTests
{
    private const int W = 1280;

    [Fact]
    public void TheSwordsmanHoldsItsCutWhileTheThrownSwordFliesAndRunsAfterwards()
    {
        Assert.False(string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")), "window tests need a display: run them through ./pagoda test (Xvfb)");
        using var tmp = PagodaProcess.Temp();
        var data = PagodaProcess.PackedGameData(tmp.Path);

        // --fast steps game time 1/60 s a frame, so the frame count fixes the moment shown.
        byte[] Shot(string name, int frames, out PagodaProcess.Result r)
        {
            var shot = Path.Combine(tmp.Path, name + ".png");
            r = PagodaProcess.Run(TimeSpan.FromSeconds(90), "run", "--offline", "--scene", "World", "--data", data,
                "--persistent", Path.Combine(tmp.Path, "p"), "--fast", "--frames", frames.ToString(System.Globalization.CultureInfo.InvariantCulture), "--screenshot", shot);
            Assert.True(r.ExitCode == 0 && File.Exists(shot), r.Output);
            return Read(shot, "skeleton-" + name);
        }
        // Rows from the top. The swordsman stands with his feet at (1040, 680), facing right.
        static bool Tunic((int R, int G, int B) p) => p.R > 140 && p.G < 80 && p.B < 80;
        static bool Steel((int R, int G, int B) p) => p.R > 195 && p.G > 200 && p.B > 205 && p.B - p.R < 30;
        static bool Glow((int R, int G, int B) p) => p.G > 200 && p.B > 200 && p.B - p.R > 35;
        const int cutX0 = 1140, cutY0 = 505, cutX1 = 1230, cutY1 = 565; // where only the held cut puts the blade
        const int flyX0 = 780, flyY0 = 320, flyX1 = 1100, flyY1 = 500;  // the middle of the thrown sword's curve

        // The first attack starts 0.5 s in, holds its cut from 0.35 s to 1.35 s of the clip and
        // throws the sword, which flies for 2 s and is destroyed 2.5 s after it was thrown.
        var mid = Shot("attack", 78, out var attack); // 1.3 s: 0.8 s into the attack, 0.4 of the flight
        Assert.True(attack.Printed("World attack: 1"), attack.Output);
        Assert.False(attack.Printed("could not be resolved"), attack.Output);
        Assert.True(Count(mid, 990, 480, 1090, 600, Tunic) > 1000, "the swordsman's tunic");
        Assert.True(Count(mid, cutX0, cutY0, cutX1, cutY1, Steel) > 80, "the blade held out in the cut");
        Assert.True(Count(mid, flyX0, flyY0, flyX1, flyY1, Glow) > 100, "the thrown sword on its curve");

        var later = Shot("run", 240, out _); // 4 s: running since 2.1 s, the sword destroyed at 3 s
        Assert.True(Count(later, 990, 480, 1090, 600, Tunic) > 1000, "the swordsman's tunic");
        Assert.True(Count(later, cutX0, cutY0, cutX1, cutY1, Steel) < 10, "the blade is low while he runs");
        Assert.True(Count(later, 0, 0, W, 720, Glow) < 20, "the thrown sword is gone");
    }
}
