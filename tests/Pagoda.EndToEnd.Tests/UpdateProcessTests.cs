using System.Diagnostics;
using System.Text;
using System.Text.Json.Nodes;
using Pack.Tool;
using Pagoda.Engine.Assets;
using Pagoda.Tests.Support;
using Xunit;

namespace Pagoda.EndToEnd.Tests;

/// <summary>
/// The update flow in the built `pagoda` executable, started as a user would (headless or in
/// a window), pointed at the world's folders, confirming the download with a scripted click,
/// and killed in the middle of a download.
/// </summary>
[Collection(UpdateCollection.Name)]
public sealed class UpdateProcessTests : IDisposable
{
    private const string DownButton = "Canvas/CheckUI/Panel/DownButton";
    private readonly UpdateWorld _world = new();
    private readonly string _clicks;

    public UpdateProcessTests()
    {
        // The button is pressed a few times from 1 s on; once the panel is up, the first press starts the download and the others change nothing.
        _clicks = Path.Combine(_world.Dir, "clicks.txt");
        File.WriteAllLines(_clicks, Enumerable.Range(0, 6).Select(i => $"{1 + i * 0.5:0.0} click {DownButton}"));
        // The new text is about as large as the script folder, so the bar stands near half way while the second file waits.
        var scripts = Directory.GetFiles(Path.Combine(_world.Content, "Lua", "UI")).Sum(f => new FileInfo(f).Length);
        _world.WriteContent("Data/Text/intro.txt", string.Concat(Enumerable.Repeat("A new introduction for 1.0.1. ", (int)(scripts / 30) + 1)));
        File.AppendAllText(Path.Combine(_world.Content, "Lua", "UI", "Login.lua"), "\n-- 1.0.1\n");
        _world.Publish("1.0.1");
    }

    public void Dispose() => _world.Dispose();

    private string[] RunArgs(params string[] more) =>
        ["run", "--scene", "Check", "--data", _world.Data, "--packaged", _world.Packaged, "--persistent", _world.Persistent, "--input", _clicks, .. more];

    /// <summary>The two changed files in list (and download) order: the text bundle, then the script bundle.</summary>
    private List<ResItemConfig> Changed() => UpdateWorld.Changed(_world.PackagedList, _world.ServerList("1.0.1"));

    [Fact]
    public void A_client_killed_after_the_first_of_two_files_resumes_with_only_the_other()
    {
        var changed = Changed();
        Assert.Equal(["ab/data/text.ab", "lua/ui.ab"], changed.Select(e => e.path));
        var total = changed.Sum(e => e.length);

        using (_world.Server.Hold("/1.0.1/lua/ui.ab"))
        using (var run = Running.Start(RunArgs("--headless", "--seconds", "60")))
        {
            // Killed once the first file is recorded and the second is on its way.
            Assert.True(Wait(() => _world.PrefsText.Contains(CheckManager.DOWN_FINISH_KEY, StringComparison.Ordinal)), run.Output);
            run.Kill();
            // The killed client's held request ends (as 499) before the hold lets go, so it is never
            // answered later and counted among the next run's requests.
            Assert.True(Wait(() => _world.Server.InFlight == 0), "requests in flight: " + _world.Server.InFlight);
        }
        var record = PackJson.Read<DownFinish>(JsonNode.Parse(_world.PrefsText)![CheckManager.DOWN_FINISH_KEY]!.GetValue<string>())!;
        Assert.Equal("1.0.1", record.version);
        Assert.Equal(["ab/data/text.ab"], record.finishList.Select(e => e.path));
        Assert.True(File.Exists(Path.Combine(_world.ResFolder, "ab", "data", "text.ab")));
        Assert.False(File.Exists(Path.Combine(_world.ResFolder, "res_list_all.txt")));

        _world.Server.ClearAccessLog();
        var r = PagodaProcess.Run(TimeSpan.FromSeconds(90), RunArgs("--headless", "--seconds", "8"));
        Assert.True(r.ExitCode == 0, r.Output);
        // The recorded file counts as done from the start: progress starts above zero.
        Assert.True(r.Printed($"download run: 1 file(s) to fetch, {changed[0].length} of {total} bytes done"), r.Output);
        Assert.Equal(0, _world.Served("1.0.1/ab/data/text.ab"));
        Assert.Equal(1, _world.Served("1.0.1/lua/ui.ab"));
        Assert.True(r.Printed("Pagoda stopped after") && r.Printed("in scene GameScene."), r.Output);
        Assert.Equal(_world.ServerListText("1.0.1"), File.ReadAllText(Path.Combine(_world.ResFolder, "res_list_all.txt")));
        Assert.DoesNotContain(CheckManager.DOWN_FINISH_KEY, _world.PrefsText);
    }

    [Fact]
    public void A_client_killed_with_four_downloads_in_flight_resumes_with_only_the_missing_files()
    {
        for (int i = 0; i < 8; i++) _world.WriteContent($"Data/Part{i}/part.txt", $"part {i} " + new string((char)('a' + i), 20_000 + i));
        _world.Publish("1.0.2");
        var changed = UpdateWorld.Changed(_world.PackagedList, _world.ServerList("1.0.2"));
        Assert.True(changed.Count >= 8, string.Join(", ", changed.Select(e => e.path)));
        var held = changed.Skip(2).Take(4).ToList();

        var holds = held.Select(e => _world.Server.Hold("/1.0.2/" + e.path)).ToList();
        using (var run = Running.Start(RunArgs("--headless", "--seconds", "60")))
        {
            // Killed once the first two are recorded and the next four are at the server, waiting.
            Assert.True(Wait(() => _world.Server.HeldWaiting == 4 && RecordedPaths().Count == 2), run.Output + "\nheld: " + _world.Server.HeldWaiting);
            run.Kill();
            Assert.True(Wait(() => _world.Server.InFlight == 0), "requests in flight: " + _world.Server.InFlight);
        }
        holds.ForEach(h => h.Dispose());
        Assert.Equal(changed.Take(2).Select(e => e.path), RecordedPaths());
        // Every recorded file is whole on the disk; none of the files in flight was written under its name.
        foreach (var e in PackJson.Read<DownFinish>(RecordText())!.finishList)
            Assert.Equal(e.md5, Md5Of(Path.Combine(_world.ResFolder, e.path)));
        foreach (var e in held) Assert.False(File.Exists(Path.Combine(_world.ResFolder, e.path)), e.path);
        Assert.False(File.Exists(Path.Combine(_world.ResFolder, "res_list_all.txt")));

        _world.Server.ClearAccessLog();
        var r = PagodaProcess.Run(TimeSpan.FromSeconds(90), RunArgs("--headless", "--seconds", "8"));
        Assert.True(r.ExitCode == 0, r.Output);
        Assert.True(r.Printed($"download run: {changed.Count - 2} file(s) to fetch"), r.Output);
        foreach (var e in changed.Take(2)) Assert.Equal(0, _world.Served("1.0.2/" + e.path));
        foreach (var e in changed.Skip(2)) Assert.Equal(1, _world.Served("1.0.2/" + e.path));
        foreach (var e in _world.ServerList("1.0.2").res_list!.Where(e => changed.Any(c => c.path == e.path)))
            Assert.Equal(e.md5, Md5Of(Path.Combine(_world.ResFolder, e.path)));
        Assert.True(r.Printed("in scene GameScene."), r.Output);
        Assert.Equal(_world.ServerListText("1.0.2"), File.ReadAllText(Path.Combine(_world.ResFolder, "res_list_all.txt")));
        Assert.Empty(Directory.GetFiles(_world.ResFolder, "*.tmp-*", SearchOption.AllDirectories));
    }

    [Fact]
    public void A_file_missing_on_the_server_brings_up_the_error_panel_with_its_reason()
    {
        Assert.False(string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")), "window tests need a display: run them through ./pagoda test (Xvfb)");
        File.Delete(Path.Combine(_world.Root, "1.0.1", "lua", "ui.ab"));
        var shot = Path.Combine(_world.Dir, "error.png");
        var r = PagodaProcess.Run(TimeSpan.FromSeconds(90), RunArgs("--seconds", "12", "--screenshot", shot));
        Assert.True(r.ExitCode == 0 && File.Exists(shot), r.Output);
        File.Copy(shot, Path.Combine(Path.GetTempPath(), "pagoda-update-error-panel.png"), overwrite: true);
        Assert.True(r.Printed("the update check stopped: lua/ui.ab: HTTP/1.1 404"), r.Output);
        Assert.Equal(3, _world.Served("1.0.1/lua/ui.ab", 404));

        var px = PngCodec.Decode(File.ReadAllBytes(shot), out var w, out var h);
        (int R, int G, int B) At(int x, int y) { var i = (y * w + x) * 4; return (px[i], px[i + 1], px[i + 2]); }
        int Light(int x0, int y0, int x1, int y1)
        {
            int n = 0;
            for (int y = y0; y < y1; y++)
                for (int x = x0; x < x1; x++)
                    if (At(x, y).R > 170 && At(x, y).G > 170 && At(x, y).B > 170) n++;
            return n;
        }
        // The panel (640 x 320, centred) in its dark blue, the message with the reason on it, the button below.
        var panel = At(340, 220);
        Assert.True(panel.B > panel.R && panel.R < 60, $"panel colour {panel}");
        Assert.True(Light(340, 240, 940, 390) > 300, "no message and reason text");
        var button = At(560, 474);
        Assert.True(button.B > 110 && button.R > 70, $"button colour {button}");
    }

    [SkippableFact]
    public void A_file_that_does_not_fit_on_a_full_disk_stops_the_check_with_the_reason_and_the_client_runs_on()
    {
        using var disk = TmpfsMount.TryMount(256, out var refused);
        Skip.If(disk == null, refused);
        var rnd = new Random(3);
        _world.WriteContent("Data/Big/big.txt", string.Concat(Enumerable.Range(0, 40_000).Select(_ => rnd.Next().ToString("x8"))));
        _world.Publish("1.0.2");
        var big = UpdateWorld.Changed(_world.PackagedList, _world.ServerList("1.0.2")).Single(e => e.path.Contains("big", StringComparison.Ordinal));
        Assert.True(big.length > 256 * 1024, $"{big.path} is {big.length} bytes");

        string[] args = ["run", "--scene", "Check", "--data", _world.Data, "--packaged", _world.Packaged, "--persistent", disk.Path, "--input", _clicks, "--headless", "--seconds", "12"];
        var r = PagodaProcess.Run(TimeSpan.FromSeconds(90), args);
        Assert.True(r.ExitCode == 0, r.Output);
        Assert.DoesNotContain("   at ", r.Output);
        Assert.True(r.Printed($"the update check stopped: downloaded file not written: {big.path}: "), r.Output);
        Assert.True(r.Printed("Pagoda stopped after"), r.Output);
        Assert.False(File.Exists(Path.Combine(disk.Path, "Res", big.path)));
    }

    private string RecordText()
    {
        var text = _world.PrefsText;
        return text.Contains(CheckManager.DOWN_FINISH_KEY, StringComparison.Ordinal)
            ? JsonNode.Parse(text)![CheckManager.DOWN_FINISH_KEY]!.GetValue<string>() : "";
    }

    private List<string> RecordedPaths()
    {
        try
        {
            var t = RecordText();
            return t == "" ? [] : PackJson.Read<DownFinish>(t)!.finishList.Select(e => e.path).ToList();
        }
        catch (System.Text.Json.JsonException) { return []; } // read while the client rewrites it
        catch (IOException) { return []; }
    }

    private static string Md5Of(string file) =>
        File.Exists(file) ? Convert.ToHexStringLower(System.Security.Cryptography.MD5.HashData(File.ReadAllBytes(file))) : "(missing)";

    [Fact]
    public void The_download_panel_is_drawn_mid_download_with_its_bar_and_texts()
    {
        Assert.False(string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")), "window tests need a display: run them through ./pagoda test (Xvfb)");
        var changed = Changed();
        float share = (float)changed[0].length / changed.Sum(e => e.length);
        var shot = Path.Combine(_world.Dir, "download.png");
        PagodaProcess.Result r;
        using (_world.Server.Hold("/1.0.1/lua/ui.ab"))
            r = PagodaProcess.Run(TimeSpan.FromSeconds(90), RunArgs("--seconds", "5", "--screenshot", shot));
        Assert.True(r.ExitCode == 0 && File.Exists(shot), r.Output);
        // Keep a copy to look at.
        File.Copy(shot, Path.Combine(Path.GetTempPath(), "pagoda-update-download-panel.png"), overwrite: true);

        var px = PngCodec.Decode(File.ReadAllBytes(shot), out var w, out var h);
        Assert.Equal((1280, 720), (w, h));
        (int R, int G, int B) At(int x, int y) { var i = (y * w + x) * 4; return (px[i], px[i + 1], px[i + 2]); }
        bool Green((int R, int G, int B) c) => c.G > 150 && c.G > c.R + 40 && c.G > c.B + 40;
        // The bar: 640 x 30 centred 262 px above the bottom (y 443..473 from the top), filled from the left by the share done.
        // Samples a quarter into the filled part and three quarters into the rest keep clear of the percentage in the middle.
        int fillEnd = 323 + (int)(share * 634);
        int inFill = 323 + (int)(share * 634 * 0.25f), inRest = fillEnd + (int)((957 - fillEnd) * 0.75f);
        Assert.True(share is > 0.1f and < 0.9f, $"share {share}");
        Assert.True(Green(At(inFill, 450)), $"filled part {At(inFill, 450)} at {inFill}, share {share}");
        Assert.False(Green(At(inRest, 450)), $"rest {At(inRest, 450)} at {inRest}, share {share}");
        // Light text pixels in the size line, the percentage and the total line.
        int Light(int x0, int y0, int x1, int y1)
        {
            int n = 0;
            for (int y = y0; y < y1; y++)
                for (int x = x0; x < x1; x++)
                    if (At(x, y).R > 170 && At(x, y).G > 170) n++;
            return n;
        }
        Assert.True(Light(320, 240, 960, 300) > 200, "no size text");
        Assert.True(Light(600, 447, 680, 470) > 20, "no percentage");
        Assert.True(Light(320, 480, 960, 520) > 150, "no total text");
        // The title is hidden once the download started.
        Assert.True(Light(320, 180, 960, 230) < 40, "title still shown");
    }

    private static bool Wait(Func<bool> condition)
    {
        var sw = Stopwatch.StartNew();
        while (sw.Elapsed < TimeSpan.FromSeconds(60))
        {
            if (condition()) return true;
            Thread.Sleep(50);
        }
        return condition();
    }

    /// <summary>A `pagoda` process left running, to be killed.</summary>
    private sealed class Running : IDisposable
    {
        private readonly Process _p;
        private readonly StringBuilder _out = new();

        private Running(Process p) { _p = p; }

        public string Output { get { lock (_out) return _out.ToString(); } }

        public static Running Start(string[] args)
        {
            var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
            psi.ArgumentList.Add(Path.Combine(PagodaProcess.AppFolder, "pagoda.dll"));
            foreach (var a in args) psi.ArgumentList.Add(a);
            var p = new Process { StartInfo = psi };
            var r = new Running(p);
            p.OutputDataReceived += (_, e) => { if (e.Data != null) lock (r._out) r._out.AppendLine(e.Data); };
            p.ErrorDataReceived += (_, e) => { if (e.Data != null) lock (r._out) r._out.AppendLine(e.Data); };
            p.Start();
            p.BeginOutputReadLine();
            p.BeginErrorReadLine();
            return r;
        }

        /// <summary>Ends the process at once, as the system kills an app: no quit hooks, nothing saved.</summary>
        public void Kill()
        {
            _p.Kill(entireProcessTree: true);
            _p.WaitForExit(10_000);
        }

        public void Dispose()
        {
            if (!_p.HasExited) Kill();
            _p.Dispose();
        }
    }
}
