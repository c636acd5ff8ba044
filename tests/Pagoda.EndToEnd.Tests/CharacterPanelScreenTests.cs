using Xunit;
using static Pagoda.EndToEnd.Tests.ScreenPixels;

namespace Pagoda.EndToEnd.Tests;

/// <summary>
/// The character panel drawn in a window (Xvfb in CI) from the packed sample content, opened by
/// its script in the "Character" scene: the hero in the 3D model view, turned by a drag, and the
/// locked skin in gray, checked by their pixels.
/// </summary>
public class CharacterPanelScreenTests
{
    private const int W = 1280;

    // The two model views on a 1280 x 720 screen, in picture pixels (top-left origin), a few pixels inside their edges.
    private static readonly (int X0, int Y0, int X1, int Y1) HeroView = (304, 170, 636, 562);
    private static readonly (int X0, int Y0, int X1, int Y1) SkinView = (738, 196, 942, 488);

    [Fact]
    public void The_hero_shows_in_the_panel_turns_after_a_drag_and_the_locked_skin_is_gray()
    {
        Assert.False(string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")), "window tests need a display: run them through ./pagoda test (Xvfb)");
        using var tmp = PagodaProcess.Temp();
        var data = PagodaProcess.PackedGameData(tmp.Path);

        byte[] Run(string name, string steps, out PagodaProcess.Result r)
        {
            var script = Path.Combine(tmp.Path, name + ".txt");
            File.WriteAllText(script, steps);
            var shot = Path.Combine(tmp.Path, name + ".png");
            r = PagodaProcess.Run(TimeSpan.FromSeconds(90), "run", "--offline", "--scene", "Character", "--data", data,
                "--persistent", Path.Combine(tmp.Path, "p"), "--frames", "50", "--input", script, "--screenshot", shot);
            Assert.True(r.ExitCode == 0 && File.Exists(shot), r.Output);
            return Read(shot, "character-" + name);
        }

        // The camera's clear colour fills the view around the model (the corner pixel shows it).
        bool[] Figure(byte[] px, (int X0, int Y0, int X1, int Y1) a)
        {
            var bg = At(px, a.X0, a.Y0);
            var mask = new bool[(a.X1 - a.X0) * (a.Y1 - a.Y0)];
            int i = 0;
            for (int y = a.Y0; y < a.Y1; y++)
                for (int x = a.X0; x < a.X1; x++, i++)
                {
                    var p = At(px, x, y);
                    mask[i] = Math.Abs(p.R - bg.R) + Math.Abs(p.G - bg.G) + Math.Abs(p.B - bg.B) > 40;
                }
            return mask;
        }

        var still = Run("still", "", out var first);
        Assert.False(first.Printed("加载资源失败"), first.Output);
        Assert.False(first.Printed("no pool"), first.Output);

        // The hero stands in his own colours: the blue trousers and the skin of his hands and face.
        static bool Blue((int R, int G, int B) p) => p.B > p.R + 40 && p.B > p.G + 20;
        int blue = Count(still, HeroView, Blue);
        Assert.True(blue > 1500, $"the hero's blue in the panel: {blue} pixels");
        var heroFigure = Figure(still, HeroView);
        int heroPixels = heroFigure.Count(b => b);
        Assert.True(heroPixels > 4000, $"the hero's figure: {heroPixels} pixels");

        // The locked skin: the same hero, all of it gray (figure and background alike).
        int coloured = Count(still, SkinView, p => Math.Abs(p.R - p.G) > 6 || Math.Abs(p.G - p.B) > 6);
        Assert.True(coloured == 0, $"{coloured} coloured pixels in the gray skin");
        int skinFigure = Figure(still, SkinView).Count(b => b);
        Assert.True(skinFigure > 1500, $"the gray hero's figure: {skinFigure} pixels");

        // A drag to the right across the view turns the hero: his figure changes shape; the locked skin does not move.
        var dragged = Run("drag", "0.4 drag CharacterPanel/Frame/Hero 120 0\n", out var second);
        Assert.True(second.Printed("Input step: drag"), second.Output);
        var turnedFigure = Figure(dragged, HeroView);
        int changed = 0, union = 0;
        for (int i = 0; i < heroFigure.Length; i++)
        {
            if (heroFigure[i] != turnedFigure[i]) changed++;
            if (heroFigure[i] || turnedFigure[i]) union++;
        }
        Assert.True(changed > union * 0.3, $"the turned hero's figure differs in {changed} of {union} pixels");
        Assert.True(Count(dragged, HeroView, Blue) > 800, "the turned hero is still in the panel");
        var skinAfter = Figure(dragged, SkinView);
        var skinBefore = Figure(still, SkinView);
        int skinChanged = skinAfter.Where((b, i) => b != skinBefore[i]).Count();
        Assert.True(skinChanged < skinFigure * 0.3, $"the locked skin changed in {skinChanged} pixels");
    }
}
