using System.Text.RegularExpressions;
using Pagoda.Engine.Assets;
using Pagoda.Tools.GameServer;
using Xunit;
using Xunit.Abstractions;
using static Pagoda.EndToEnd.Tests.ScreenPixels;

namespace Pagoda.EndToEnd.Tests;

/// <summary>
/// The whole sample game played through `--input` in a window (Xvfb in CI), against the dev game
/// server on loopback: the start screen, the login through the simulated channel SDK's window,
/// the main city (a tap on the market opens the bag: a tip, a use, a scroll; a pinch zooms, a drag
/// pans), the
/// character panel (a drag spins the hero), the settings (music one step down), the map (a tap
/// names the farm, a drag moves the camera, the camera follows the marker), the tester console
/// (the hidden gesture), and Escape twice to quit.
/// Every screen is checked by its pixels and by its script's line in the log; the run ends by
/// itself without an error.
/// </summary>
public partial class SampleGameTests(ITestOutputHelper output)
{
    private const int W = 1280;

    [GeneratedRegex(@"Screenshot saved to \S+/(\w+)\.png \(median frame ([\d.]+) ms[^,]*, scene (\w+)\)")] private static partial Regex Shot();

    // Times count from the wait before them; points are from the bottom-left (the SDK window's
    // login button, rows and buttons of the bag, the hero in the character panel). The first
    // item's button is pressed again three times: the presses after its 2 s lock (game time, which
    // a loaded machine slows) and within the item's 5 s cooldown are refused.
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
        3.3 screenshot {0}/city.png
        3.4 touch 850 360
        3.5 wait BagWindow/Frame/List
        3.9 touch 400 376
        4.1 touch 676 444
        4.3 touch 676 512
        4.7 screenshot {0}/bag.png
        6.6 touch 676 512
        7.4 touch 676 512
        8.2 touch 676 512
        8.6 swipe 400 200 0 300
        9.4 screenshot {0}/scrolled.png
        9.5 click BagWindow/Frame/Close
        9.7 pinch 640 300 600
        10.6 screenshot {0}/zoomed.png
        10.7 swipe 640 300 -240 0
        11.6 screenshot {0}/panned.png
        11.9 click Hud/Bar/Role
        12.0 wait CharacterPanel/Frame/Hero
        12.7 screenshot {0}/role.png
        12.8 swipe 470 360 240 0
        13.6 screenshot {0}/spun.png
        13.7 click CharacterPanel/Frame/Close
        13.9 click Hud/Bar/Settings
        14.0 wait SettingsView/Frame/musicDown
        14.2 click SettingsView/Frame/musicDown
        14.7 screenshot {0}/settings.png
        14.8 click SettingsView/Frame/Close
        15.0 click Hud/Bar/Map
        15.1 wait Canvas/Follow
        15.6 screenshot {0}/map.png
        15.7 touch 990 300
        15.9 swipe 640 200 -216 0
        16.8 screenshot {0}/dragged.png
        16.9 click Canvas/Follow
        18.4 screenshot {0}/follow.png
        18.5 click Hud/Bar/Battle
        18.6 wait BattleView/Banner
        19.3 screenshot {0}/battle.png
        19.4 swipe 1100 360 -400 0
        20.2 touch 1000 600
        20.6 screenshot {0}/hit.png
        21.0 screenshot {0}/hit2.png
        22.5 screenshot {0}/result.png
        22.6 press 640 600
        22.8 move 640 280
        23.0 release 640 280
        23.6 screenshot {0}/console.png
        23.8 key Escape
        24.0 key Escape
        """;

    [Fact]
    public void The_sample_game_is_played_from_the_start_screen_to_the_quit()
    {
        Assert.False(string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")), "window tests need a display: run them through ./pagoda test (Xvfb)");
        using var tmp = PagodaProcess.Temp();
        var data = PagodaProcess.PackedGameData(tmp.Path);
        using var server = new DevGameServer(_ => { });
        server.Start(0);
        var shots = Path.Combine(tmp.Path, "shots");
        Directory.CreateDirectory(shots);
        var script = Path.Combine(tmp.Path, "steps.txt");
        File.WriteAllText(script, Steps.Replace("{0}", shots));

        // The game's music and clicks go to a real (null-sink) sound server.
        using var sink = new Pagoda.Tests.Support.PulseSink();
        long before = sink.Captured;
        var r = PagodaProcess.Run(TimeSpan.FromSeconds(120), new Dictionary<string, string?> { ["PAGODA_GAME_SERVER_PORT"] = server.Port.ToString(), ["PULSE_SERVER"] = sink.Server },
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
        static int Differing(byte[] a, byte[] b, (int X0, int Y0, int X1, int Y1) box) =>
            Enumerable.Range(box.Y0, box.Y1 - box.Y0).Sum(y => Enumerable.Range(box.X0, box.X1 - box.X0)
                .Count(x => { var p = At(a, x, y); var q = At(b, x, y); return Math.Abs(p.R - q.R) + Math.Abs(p.G - q.G) + Math.Abs(p.B - q.B) > 60; }));
        static bool Gold((int R, int G, int B) p) => p.R > 200 && p.G > 150 && p.B < 150;
        static bool Brick((int R, int G, int B) p) => p.R > 80 && p.R > p.G * 2 && p.R > p.B * 2;
        static bool Grass((int R, int G, int B) p) => p.G > p.R && p.G > p.B + 30;
        static double MeanX(byte[] px, Func<(int R, int G, int B), bool> what, int x0 = 0)
        {
            long sum = 0, n = 0;
            for (int y = 100; y < 640; y++) for (int x = x0; x < W; x++) if (what(At(px, x, y))) { sum += x; n++; }
            return n == 0 ? -1 : (double)sum / n;
        }
        string[] Lines(string tag) => log.Split('\n').Where(l => l.Contains(tag, StringComparison.Ordinal)).Select(l => l[l.IndexOf(tag, StringComparison.Ordinal)..].Trim()).ToArray();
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

        // The main city under the game's bar: ground and the palace's bricks; the market's tap opened the bag.
        var city = Png("city");
        Assert.True(Count(city, (0, 560, W, 640), Grass) > 30_000, "the city's ground");
        Assert.True(Count(city, (500, 160, 780, 330), Brick) > 10_000, "the palace");
        Assert.True(Count(city, (300, 645, 1000, 705), p => p.B > 120 && p.B > p.R + 60) > 10_000, "the game's bar of buttons");
        Assert.Equal(["[MainCity] tap Market"], Lines("[MainCity] tap"));
        Logged("[GameFlow] building Market opens Bag");
        // The pinch zoomed in within the limits, and the city's own panel says so.
        var fov = float.Parse(Assert.Single(Lines("[MainCity] field of view")).Split(' ')[^1], System.Globalization.CultureInfo.InvariantCulture);
        Assert.InRange(fov, 30f, 55f);
        var zoomed = Png("zoomed");
        Assert.True(Differing(city, zoomed, (0, 160, W, 640)) > 100_000, "the zoomed city");
        Assert.True(Count(zoomed, (0, 60, W, 640), Brick) > 20_000, "the zoomed city's bricks");
        // A drag on the ground pans the city.
        Assert.True(Differing(zoomed, Png("panned"), (0, 160, W, 640)) > 50_000, "the panned city");

        // The bag: the gradient title, quality strips, the tapped row's tip, the used item's line.
        var bag = Png("bag");
        Assert.True(Count(bag, (560, 95, 720, 145), p => p.R > 200 && p.G is > 90 and < 230 && p.B < 130) > 400, "the bag's gradient title");
        Assert.True(Count(bag, (278, 180, 290, 620), p => p.G > 180 && p.R < 140) > 200, "a green quality strip");
        Assert.True(Count(bag, (760, 195, 900, 235), p => p.B > 200 && p.R < 140) > 60, "the tip's name in the row's quality colour");
        Logged("[BagView] opened with " + DevGameServer.DefaultBagSize + " items");
        Logged("[BagView] tip 3 " + server.Bag[2].Name);
        Logged("[BagView] used 2 " + server.Bag[1].Name);
        // The first item locks for its cooldown: its button counts down, a second use is refused.
        Assert.True(server.Bag[0].Cooldown >= 4, "the first item has a cooldown");
        Logged("[BagView] used 1 " + server.Bag[0].Name + ", cooldown " + server.Bag[0].Cooldown);
        Logged("[BagView] " + server.Bag[0].Name + " is cooling down");
        static bool Ink((int R, int G, int B) p) => p.R > 200 && p.G > 200 && p.B > 200;
        int counting = Count(bag, (630, 195, 722, 222), Ink), idle = Count(bag, (630, 331, 722, 358), Ink);
        Assert.True(counting > 20 && counting < idle * 0.7, $"the first row's button shows its countdown: {counting} vs {idle} ink pixels");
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
        Logged("[RoleView] skin " + server.InfoFor(server.RoleFor("x")).Skins[1].Name + " locked");

        // Settings: music one step down from 60 % to 50 %: the blue bar ends half way.
        var settings = Png("settings");
        Assert.True(Blue(At(settings, 650, 320)) && !Blue(At(settings, 672, 320)), $"music bar {At(settings, 650, 320)} {At(settings, 672, 320)}");
        Logged("[GameAudio] music town at 0.6");
        Logged("[GameAudio] music volume 0.5");

        // The map: a tap named the farm, a drag to the left moved the camera right (the farm moved
        // left in the picture), then the camera followed the marker into the middle.
        var map = Png("map");
        Assert.True(Count(map, (760, 200, W, 560), Brick) > 8_000, "the farm on the right");
        Assert.Equal(["[Map] tap Farm"], Lines("[Map] tap"));
        // (The farm's bricks, right of the castle's on the left edge.)
        double farmX = MeanX(map, Brick, 420), draggedX = MeanX(Png("dragged"), Brick, 420);
        Assert.True(draggedX < farmX - 150, $"the farm moved left: {farmX:0} -> {draggedX:0}");
        Logged("[Map] follow true");
        var follow = Png("follow");
        Assert.True(Count(follow, (0, 160, W, 640), p => p.B > p.R + 40 && p.B > p.G + 20) > 500, "the marker");
        Assert.True(Math.Abs(MeanX(follow, p => p.B > p.R + 40 && p.B > p.G + 20 && p.B < 250) - W / 2) < 160, "the marker in the middle");
        Logged("[Hud] open over Map");

        // The battle: the backdrop and soldiers under the fight's banner; the slide moved the camera,
        // a tap on the field played an attack whose hit blurs the world around the centre, and the
        // server's fight was played back blow by blow to its result.
        var battle = Png("battle");
        Assert.True(Count(battle, (400, 75, 880, 110), Gold) > 150, "the banner's title");
        Assert.True(Count(battle, (150, 420, 1130, 680), p => p.B > p.R + 100 && p.B > p.G + 60) > 200, "the blue soldiers");
        Assert.True(Count(battle, (150, 420, 1130, 680), p => p.R > p.G + 100 && p.R > p.B + 100) > 200, "the red soldiers");
        long Edges(byte[] px, int x0, int y0, int x1, int y1)
        {
            long e = 0;
            for (int y = y0; y < y1; y++) for (int x = x0; x < x1 - 1; x++) { var a = At(px, x, y); var b = At(px, x + 1, y); e += Math.Abs(a.R - b.R) + Math.Abs(a.G - b.G) + Math.Abs(a.B - b.B); }
            return e;
        }
        var hit = Png("hit");
        var result = Png("result");
        long sharp = Edges(result, 300, 180, 600, 250) + Edges(result, 850, 250, 1200, 330);
        // (Two frames around the hit's moment: a loaded machine's game time runs behind the steps'.)
        var hit2 = Png("hit2");
        long blurred = Math.Min(Edges(hit, 300, 180, 600, 250) + Edges(hit, 850, 250, 1200, 330), Edges(hit2, 300, 180, 600, 250) + Edges(hit2, 850, 250, 1200, 330));
        Assert.True(blurred < sharp * 0.7, $"edge contrast around the centre: {sharp} after the blur, {blurred} during it");
        Assert.NotEmpty(Lines("[Battle] camera moved"));
        Logged("[Battle] hit by attack 1");
        var fight = server.Fight(server.RoleFor(Regex.Match(r.Output, "\"userId\":\"([^\"]+)\"").Groups[1].Value), 1);
        Logged($"[GameData] battle result: stage 1, {(fight.Win ? "won" : "lost")}, {fight.Hits.Count} hits");
        Logged($"[BattleView] {(fight.Win ? "victory" : "defeat")} after {fight.Hits.Count} blows");

        // Sound came out: the town music (its item at 0.8, the music at 0.6 then 0.5) and the clicks.
        Assert.False(r.Printed("No sound device"), r.Output);
        var music = File.ReadAllBytes(Path.Combine(UpdateWorld.RepoRoot, "game", "content", "Sound", "Game", "town.wav"));
        int musicPeak = 0;
        for (int i = 44; i + 1 < music.Length; i += 2) musicPeak = Math.Max(musicPeak, Math.Abs((int)BitConverter.ToInt16(music, i)));
        float quietest = musicPeak / 32768f * 0.6875f * 0.8f * 0.5f;
        var caughtUp = System.Diagnostics.Stopwatch.StartNew();
        while (sink.Captured - before < 44100 * 4 * 5 && caughtUp.Elapsed < TimeSpan.FromSeconds(20)) Thread.Sleep(10);
        Assert.True(sink.PeakSince(before) >= quietest * 0.8f, $"peak {sink.PeakSince(before)}, the music alone reaches {quietest}");

        // The tester console, opened by the hidden gesture, over the game.
        var console = Png("console");
        Assert.True(At(console, 400, 60) is var t && t.B > 110 && t.B > t.R + 50, $"console title bar {At(console, 400, 60)}");
        Assert.True(r.Printed("log is opening"), r.Output);
        Logged("[GameMgr] ExitClick");
    }
}
