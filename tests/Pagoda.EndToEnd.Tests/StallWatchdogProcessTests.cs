using System.Text.Json.Nodes;
using Pagoda.Engine.Runtime;
using Pagoda.Engine.Services;
using Xunit;

namespace Pagoda.EndToEnd.Tests;

/// <summary>
/// The built client whose start script loops forever in Main: the watchdog reports the stuck
/// frame in the log and a crash report, and the run's --seconds or --frames still end it, with
/// the stall's own exit code.
/// </summary>
public sealed class StallWatchdogProcessTests : IDisposable
{
    private readonly UpdateWorld _world = new();

    public StallWatchdogProcessTests()
    {
        var game = Path.Combine(_world.Content, "Lua", "FrameWork", "Game.lua");
        // The game turns crash reporting on, as the sample does, then never returns.
        File.AppendAllText(game, "\nfunction Main() Singleton_CrashReportIniter.Instance:Init() while true do end end\n");
        _world.Pack("1.0.0");
    }

    public void Dispose() => _world.Dispose();

    [Theory]
    // The stall is reported after the threshold; the run ends after three, its budget spent by then.
    [InlineData("--seconds", "3", "2")]
    [InlineData("--frames", "100000", "1")] // a frame budget cannot be reached while stuck
    public void Endless_script_loop_is_reported_and_the_run_still_ends(string budget, string value, string stallSeconds)
    {
        var env = new Dictionary<string, string?> { ["PAGODA_STALL_SECONDS"] = stallSeconds };
        var r = PagodaProcess.Run(TimeSpan.FromSeconds(90), env,
            "run", "--scene", "Check", "--data", _world.Data, "--packaged", _world.Packaged, "--persistent", _world.Persistent,
            "--headless", budget, value);
        Assert.True(r.ExitCode == StallWatchdog.ExitCode, $"exit {r.ExitCode}\n{r.Output}");
        Assert.True(r.Printed($"[Error] Main thread stuck in frame "), r.Output);
        Assert.True(r.Printed($" for more than {stallSeconds} s (scene GameScene)"), r.Output);
        Assert.True(r.Printed($"ending with exit code {StallWatchdog.ExitCode}"), r.Output);
        var reports = Directory.GetFiles(Path.Combine(_world.Persistent, CrashReporter.FolderName), "*.json")
            .Select(f => JsonNode.Parse(File.ReadAllText(f))!)
            .Where(d => ((string?)d["message"])!.StartsWith("Main thread stuck in frame ", StringComparison.Ordinal));
        Assert.Single(reports);
    }
}
