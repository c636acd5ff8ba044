/*
 * Drives the built client through timed input files in the GameScene of an UpdateWorld, and reads
 * the outcome from its log, its screenshots and the files left in the persistent and collector
 * folders. Tests start the client through Run, which demands exit code 0, except the crash test,
 * which uses RunAnyExit. Runs within one test share the world's persistent folder, so the second
 * run finds the preferences or the crash report the first one left, and their order matters.
 */
using Pagoda.Engine.Assets;
using Pagoda.Tools.Serve;
using Xunit;

namespace Pagoda.EndToEnd.Tests;

/// <summary>
/// The platform services as a tester meets them in the built client over the packed sample
/// game: the simulated channel SDK's account window, crash reports and log archives reaching
/// the dev resource server's collectors, and the hidden gesture that opens the console for
/// this and every later start.
/// </summary>
[Collection(UpdateCollection.Name)]
public sealed class PlatformServicesTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test, so no test sees another's
    /// persistent folder; Dispose then ends that world.
    /// </summary>
    private readonly UpdateWorld _world = new();

    public void Dispose() => _world.Dispose();

    private PagodaProcess.Result Run(string steps, string? screenshot, bool headless, IReadOnlyDictionary<string, string?>? env, params string[] more)
    {
        var r = RunAnyExit(steps, screenshot, headless, env, more);
        Assert.True(r.ExitCode == 0, r.Output);
        return r;
    }

    /// <summary>
    /// Returns whatever exit code the client gave, for a run that is meant to crash. The steps file
    /// gets a random suffix so that two runs in one world don't overwrite each other's.
    /// </summary>
    private PagodaProcess.Result RunAnyExit(string steps, string? screenshot, bool headless, IReadOnlyDictionary<string, string?>? env, params string[] more)
    {
        var input = Path.Combine(_world.Dir, "steps-" + Guid.NewGuid().ToString("N")[..6] + ".txt");
        File.WriteAllText(input, steps);
        string[] args = ["run", "--scene", "GameScene", "--data", _world.Data, "--packaged", _world.Packaged, "--persistent", _world.Persistent, "--input", input, .. more];
        if (headless) args = [.. args, "--headless"];
        if (screenshot != null) args = [.. args, "--screenshot", screenshot];
        return PagodaProcess.Run(TimeSpan.FromSeconds(90), env, args);
    }

    /// <summary>
    /// Decodes the whole picture for one pixel: four bytes each, rows counted from the top, so (x,
    /// y) starts at byte (y * w + x) * 4.
    /// </summary>
    private static (int R, int G, int B) Pixel(string png, int x, int y)
    {
        var px = PngCodec.Decode(File.ReadAllBytes(png), out var w, out _);
        var i = (y * w + x) * 4;
        return (px[i], px[i + 1], px[i + 2]);
    }

    // The GUI skin's window title bar.
    private static bool IsTitleBar((int R, int G, int B) p) => p.B > 110 && p.B > p.R + 50 && p.G > p.R + 10;

    [Fact]
    public void TheStartButtonOpensTheAccountWindowAndItsLoginReachesTheGame()
    {
        Assert.False(string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")), "window tests need a display: run them through ./pagoda test (Xvfb)");
        var shot = Path.Combine(_world.Dir, "account.png");
        // The run lasts a second beyond the click, which gives the window time to appear in the
        // screenshot.
        var r = Run("2.0 click StartView/StartButton\n", shot, headless: false, null, "--seconds", "3");
        Assert.True(r.Printed("SDKInterface.CallSDKInterface:Login"), r.Output);
        Assert.True(IsTitleBar(Pixel(shot, 640, 250)), "no account window title at (640, 250): " + Pixel(shot, 640, 250));

        // The window's login button (GUI 535, 431 → screen y 720 - 431) answers the script.
        r = Run("2.0 click StartView/StartButton\n2.6 move 535 289\n2.8 press 535 289\n2.9 release 535 289\n", null, headless: false, null, "--seconds", "4");
        Assert.True(r.Printed("\"functionName\":\"OnLoginSucceed\""), r.Output);
        // The token has to be masked in the log, so a change that prints its value fails here.
        Assert.True(r.Printed("\"token\":\"***\""), r.Output);
    }

    [Fact]
    public void AForcedScriptErrorIsReportedAndTheNextStartUploadsItBesideAScriptsLogUpload()
    {
        // The endpoint paths lose their leading slash before they are joined, so BaseUrl has to
        // end with one.
        var env = new Dictionary<string, string?>
        {
            ["PAGODA_CRASH_UPLOAD_URL"] = _world.BaseUrl + DevEndpoints.CrashPath.TrimStart('/'),
            ["PAGODA_LOG_UPLOAD_URL"] = _world.BaseUrl + DevEndpoints.LogPath.TrimStart('/'),
        };
        var r = Run("1.5 key F9\n2.0 key F8\n", null, headless: true, env, "--seconds", "4");
        Assert.True(r.Printed("forced script error (F9)"), r.Output);
        var reports = Directory.GetFiles(Path.Combine(_world.Persistent, "CrashReports"), "*.json");
        // The script error doesn't end the run: it exits with 0 and leaves exactly one report on
        // disk.
        Assert.Single(reports);
        Assert.Contains("forced script error (F9)", File.ReadAllText(reports[0]));
        // The log collector holds the ring the script sent.
        var archive = Directory.GetFiles(_world.Server.Endpoints.LogFolder, "*.zip").Single();
        using (var zip = System.IO.Compression.ZipFile.OpenRead(archive))
            Assert.Equal(["log_0", "log_1", "log_2"], zip.Entries.Select(e => e.Name).Order());
        // The run that hit the error must not send the report itself, so the crash collector's
        // folder is still missing or empty.
        Assert.False(Directory.Exists(_world.Server.Endpoints.CrashFolder) && Directory.GetFiles(_world.Server.Endpoints.CrashFolder).Length > 0);

        // This start has no steps. It finds the report of the run before, uploads it, and has to
        // remove it from the persistent folder so that it isn't sent again.
        r = Run("", null, headless: true, env, "--seconds", "2");
        Assert.True(r.Printed("crash reports uploaded: 1 of 1"), r.Output);
        var held = Directory.GetFiles(_world.Server.Endpoints.CrashFolder).Single();
        Assert.Contains("forced script error (F9)", File.ReadAllText(held));
        Assert.Empty(Directory.GetFiles(Path.Combine(_world.Persistent, "CrashReports"), "*.json"));
    }

    [Fact]
    public void ADownwardDragOpensTheConsoleTheNextStartOpensItAtOnceAndItsPrintCommandWorks()
    {
        Assert.False(string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")), "window tests need a display: run them through ./pagoda test (Xvfb)");
        var before = Path.Combine(_world.Dir, "before.png");
        // Script positions count y from the bottom, so going from 650 to 300 is a downward drag of
        // 350 pixels, with only 5 sideways.
        var r = Run("1.0 move 900 650\n1.1 press 900 650\n1.3 move 905 300\n1.5 release 905 300\n", before, headless: false, null, "--seconds", "2");
        Assert.True(r.Printed("log is opening"), r.Output);
        // Spaces are stripped so the check doesn't depend on how the JSON is laid out.
        Assert.Contains("\"IsOpenLogUI\":1", File.ReadAllText(Path.Combine(_world.Persistent, "prefs.json")).Replace(" ", ""));

        var shot = Path.Combine(_world.Dir, "console.png");
        // No drag this time: the typing works only if the stored preference opened the console at
        // the start. F7 comes after the command, because its script print shows that printing now
        // reaches the log.
        r = Run("1.0 type print\n1.2 key Return\n1.4 key F7\n", shot, headless: false, null, "--seconds", "1.8");
        // Typed into the console that opened at once: script prints now reach the engine log.
        Assert.True(r.Printed("print → engine log"), r.Output);
        Assert.True(r.Printed("[GameMgr] OnKeyDown") && r.Printed("F7"), r.Output);
        Assert.True(IsTitleBar(Pixel(shot, 300, 60)), "no console title at (300, 60): " + Pixel(shot, 300, 60));
    }

    [Fact]
    public void AnUnhandledExceptionEndsTheAppWithAReportOnDisk()
    {
        // A tester who opened the console once types the crash test.
        File.WriteAllText(Path.Combine(_world.Persistent, "prefs.json"), "{\"IsOpenLogUI\":1}");
        // The crash is due at 1.7 s, well inside the 5 s budget, so a client that survives it ends
        // normally and fails the exit code check.
        var r = RunAnyExit("1.5 type crash\n1.7 key Return\n", null, headless: true, null, "--seconds", "5");
        Assert.True(r.ExitCode != 0 && r.Printed("Unhandled exception. System.InvalidOperationException: crash test"), r.Output);
        // Single demands exactly one report, written before the process died.
        var report = System.Text.Json.Nodes.JsonNode.Parse(File.ReadAllText(Directory.GetFiles(Path.Combine(_world.Persistent, "CrashReports"), "*.json").Single()))!;
        Assert.Equal("Exception", (string)report["level"]!);
        Assert.Equal("System.InvalidOperationException: crash test", (string)report["message"]!);
        Assert.Contains("CrashTest", (string)report["stack"]!);
    }
}
