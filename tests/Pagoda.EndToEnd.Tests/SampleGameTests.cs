using System.Text.RegularExpressions;
using Pagoda.Engine.Assets;
using Pagoda.Tools.GameServer;
using Pagoda.Tools.Pack;
using Xunit;
using Xunit.Abstractions;

namespace Pagoda.EndToEnd.Tests;

/// <summary>
/// The whole sample game played through `--input` in a window (Xvfb in CI), against the dev game
/// server on loopback: the start screen, the login through the simulated channel SDK's window,
/// the bag (a tip, a use, a scroll), the character panel (a drag spins the hero), the settings
/// (music one step down), the tester console (the hidden gesture), and Escape twice to quit.
/// Every screen is checked by its pixels and by its script's line in the log; the run ends by
/// itself without an error.
/// </summary>
public partial class SampleGameTests(ITestOutputHelper output)
{
    private const int W = 1280;

    [GeneratedRegex(@"Screenshot saved to \S+/(\w+)\.png \(median frame ([\d.]+) ms[^,]*, scene (\w+)\)")] private static partial Regex Shot();

    // Times count from the wait before them; points are from the bottom-left (the SDK window's
    // login button, rows and buttons of the bag, the hero in the character panel).
    private const string Steps = """
        0.2 wait StartView/StartButton
        0.5 screenshot {0}/start.png
        0.6 click StartView/StartButton
        1.2 move 535 289
        1.3 press 535 289
        1.4 release 535 289
        1.5 wait StartView/PayButton
        2.3 screenshot {0}/login.png
        2.4 click StartView/StartButton
        2.5 wait Hud/Bar/Bag
        2.6 click Hud/Bar/Bag
        2.7 wait BagWindow/Frame/List
        3.1 touch 400 376
        3.3 touch 676 444
        3.9 screenshot {0}/bag.png
        4.0 swipe 400 200 0 300
        4.8 screenshot {0}/scrolled.png
        4.9 click BagWindow/Frame/Close
        5.1 click Hud/Bar/Role
        5.2 wait CharacterPanel/Frame/Hero
        5.9 screenshot {0}/role.png
        6.0 swipe 470 360 240 0
        6.8 screenshot {0}/spun.png
        6.9 click CharacterPanel/Frame/Close
        7.1 click Hud/Bar/Settings
        7.2 wait SettingsView/Frame/musicDown
        7.4 click SettingsView/Frame/musicDown
        7.9 screenshot {0}/settings.png
        8.0 click SettingsView/Frame/Close
        8.2 press 640 600
        8.4 move 640 280
        8.6 release 640 280
        9.2 screenshot {0}/console.png
        9.4 key Escape
        9.6 key Escape
        """;

    [Fact]
    public void The_sample_game_is_played_from_the_start_screen_to_the_quit()
    {
        Assert.False(string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")), "window tests need a display: run them through ./pagoda test (Xvfb)");
        using var tmp = PagodaProcess.Temp();
        var data = Path.Combine(tmp.Path, "data");
        CopyData(Path.Combine(PagodaProcess.AppFolder, "Data"), data);
        Packer.Run(new PackOptions(Path.Combine(UpdateWorld.RepoRoot, "game", "content"), data, "1.0.0", "http://127.0.0.1:1/app_ver_info.txt", false));
        using var server = new DevGameServer(_ => { });
        server.Start(0);
        var shots = Path.Combine(tmp.Path, "shots");
        Directory.CreateDirectory(shots);
        var script = Path.Combine(tmp.Path, "steps.txt");
        File.WriteAllText(script, Steps.Replace("{0}", shots));

        var r = PagodaProcess.Run(TimeSpan.FromSeconds(120), new Dictionary<string, string?> { ["PAGODA_GAME_SERVER_PORT"] = server.Port.ToString() },
            "run", "--offline", "--scene", "GameScene", "--data", data, "--persistent", Path.Combine(tmp.Path, "p"), "--input", script, "--seconds", "60");
        var log = File.ReadAllText(Path.Combine(tmp.Path, "Log", "log_0"));
        Assert.True(r.ExitCode == 0, r.Output);
        foreach (Match m in Shot().Matches(r.Output)) output.WriteLine($"{m.Groups[1].Value}: median frame {m.Groups[2].Value} ms ({m.Groups[3].Value})");
        if (Environment.GetEnvironmentVariable("PAGODA_KEEP_SHOT") is { } keep && Directory.Exists(keep))
            foreach (var f in Directory.GetFiles(shots)) File.Copy(f, Path.Combine(keep, "game-" + Path.GetFileName(f)), true);

        // The run ended by the second Escape, long before its budget, with no error on the way.
        Assert.Contains("[GameMgr] OnApplicationQuit", log);
        Assert.DoesNotContain("[Exception]", r.Output);
        Assert.DoesNotContain("Input step '", r.Output);
        Assert.DoesNotContain("LuaScriptException", log);
        Assert.DoesNotContain(r.Output.Split('\n'), l => l.StartsWith("[Error]", StringComparison.Ordinal) && !l.Contains("初始化成功", StringComparison.Ordinal));

        byte[] Png(string name) => PngCodec.Decode(File.ReadAllBytes(Path.Combine(shots, name + ".png")), out _, out _);
        static (int R, int G, int B) At(byte[] px, int x, int y) { var i = (y * W + x) * 4; return (px[i], px[i + 1], px[i + 2]); }
        static int Count(byte[] px, (int X0, int Y0, int X1, int Y1) box, Func<(int R, int G, int B), bool> what)
        {
            int n = 0;
            for (int y = box.Y0; y < box.Y1; y++) for (int x = box.X0; x < box.X1; x++) if (what(At(px, x, y))) n++;
            return n;
        }
        static int Differing(byte[] a, byte[] b, (int X0, int Y0, int X1, int Y1) box) =>
            Enumerable.Range(box.Y0, box.Y1 - box.Y0).Sum(y => Enumerable.Range(box.X0, box.X1 - box.X0)
                .Count(x => { var p = At(a, x, y); var q = At(b, x, y); return Math.Abs(p.R - q.R) + Math.Abs(p.G - q.G) + Math.Abs(p.B - q.B) > 60; }));
        static bool Gold((int R, int G, int B) p) => p.R > 200 && p.G > 150 && p.B < 150;
        static bool Blue((int R, int G, int B) p) => p.B > 150 && p.B > p.R + 60;
        void Logged(string line) => Assert.True(log.Contains(line, StringComparison.Ordinal), $"no '{line}' in the log:\n{log}");

        // Start: the gold title over the dark screen and the blue start button.
        var start = Png("start");
        Assert.True(Count(start, (500, 150, 780, 240), Gold) > 800, "the title");
        Assert.True(Blue(At(start, 505, 365)), $"start button {At(start, 505, 365)}");
        Logged("[StartView] opened");

        // Logged in through the SDK window: the role, 60 items, the pay button shown, the button now enters the city.
        var login = Png("login");
        Assert.True(Count(login, (540, 580, 740, 640), p => p.R > 170 && p.G is > 90 and < 170 && p.B < 90) > 5000, "the pay button");
        Logged("[SdkInterface] SDK 登录成功");
        Logged("[Login] " + server.RoleFor(Regex.Match(r.Output, "\"userId\":\"([^\"]+)\"").Groups[1].Value).Name);
        Logged("[GameData] role info");

        // The bag: the gradient title, quality strips, the tapped row's tip, the used item's line.
        var bag = Png("bag");
        Assert.True(Count(bag, (560, 95, 720, 145), p => p.R > 200 && p.G is > 90 and < 230 && p.B < 130) > 400, "the bag's gradient title");
        Assert.True(Count(bag, (278, 180, 290, 620), p => p.G > 180 && p.R < 140) > 200, "a green quality strip");
        Assert.True(Count(bag, (760, 195, 900, 235), p => p.B > 200 && p.R < 140) > 60, "the tip's name in the row's quality colour");
        Logged("[BagView] opened with " + DevGameServer.DefaultBagSize + " items");
        Logged("[BagView] tip 3 " + server.Bag[2].Name);
        Logged("[BagView] used 2 " + server.Bag[1].Name);
        // A swipe up scrolls the list: the rows in view now show other items.
        var scrolled = Png("scrolled");
        Assert.True(Differing(bag, scrolled, (560, 180, 620, 620)) > 500, "the amounts column after the scroll");

        // The character panel: the hero in his blue clothes, the locked skin gray, turned by the drag.
        var role = Png("role");
        Assert.True(Count(role, (300, 166, 640, 566), p => p.B > p.R + 50 && p.B > 100) > 1500, "the hero");
        Assert.True(Count(role, (734, 192, 946, 492), p => Math.Abs(p.R - p.G) <= 8 && Math.Abs(p.G - p.B) <= 8 && p.R > 70) > 800, "the gray skin");
        Assert.True(Count(role, (734, 192, 946, 492), p => Math.Abs(p.R - p.B) > 40) < 50, "no colour in the locked skin");
        Assert.True(Count(role, (20, 160, 240, 210), p => p.G > 150 && p.G > p.R + 40) > 100, "the role card's green title");
        Assert.True(Differing(role, Png("spun"), (300, 166, 640, 566)) > 400, "the hero turned");
        Logged("[CharacterPanel] Open");
        Logged("[RoleView] opened");

        // Settings: music one step down from 60 % to 50 %: the blue bar ends half way.
        var settings = Png("settings");
        Assert.True(Blue(At(settings, 650, 320)) && !Blue(At(settings, 672, 320)), $"music bar {At(settings, 650, 320)} {At(settings, 672, 320)}");
        Logged("[GameAudio] music town at 0.6");
        Logged("[GameAudio] music volume 0.5");

        // The tester console, opened by the hidden gesture, over the game.
        var console = Png("console");
        Assert.True(At(console, 400, 60) is var t && t.B > 110 && t.B > t.R + 50, $"console title bar {At(console, 400, 60)}");
        Assert.True(r.Printed("log is opening"), r.Output);
        Logged("[GameMgr] ExitClick");
    }

    private static void CopyData(string from, string to)
    {
        foreach (var f in Directory.GetFiles(from, "*", SearchOption.AllDirectories))
        {
            var rel = Path.GetRelativePath(from, f);
            if (rel.StartsWith("Packaged" + Path.DirectorySeparatorChar, StringComparison.Ordinal)) continue;
            var target = Path.Combine(to, rel);
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(f, target);
        }
    }
}
