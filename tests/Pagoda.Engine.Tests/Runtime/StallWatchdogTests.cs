/*
 * Runs StallWatchdog against real time, with the test playing the main thread: it calls Beat to
 * end a frame, or withholds it to stay stuck. Beat(n) ends frame n, so the watchdog then times
 * frame n + 1. It works in the background, so results are polled through Within, and locals shared
 * with its callbacks go through Volatile. The sleeps are sized against the thresholds, so change
 * the two together.
 */
using System.Diagnostics;
using System.Text.Json.Nodes;
using Pagoda.Engine.Runtime;
using Pagoda.Engine.Services;

namespace Pagoda.Engine.Tests.Runtime;

public class StallWatchdogTests
{
    /// <summary>
    /// Polls every 5 ms for up to 15 s. The condition is tested once more at the end, so one that
    /// came true during the last sleep still counts.
    /// </summary>
    private static bool Within(Func<bool> condition)
    {
        var clock = Stopwatch.StartNew();
        while (!condition() && clock.Elapsed < TimeSpan.FromSeconds(15)) Thread.Sleep(5);
        return condition();
    }

    [Fact]
    public void A_stuck_frame_is_reported_once_with_a_crash_report_and_again_when_it_ends()
    {
        using var host = new EngineTestHost();
        var reporter = CrashReporter.Current;
        reporter.Init("0a1b2c3d4e");
        using var dog = new StallWatchdog(TimeSpan.FromSeconds(0.3), reporter);
        for (int frame = 1; frame <= 3; frame++) dog.Beat(frame, "Game");

        // Frame 4 never ends as far as the watchdog can tell.
        Assert.True(Within(() => dog.Stalls == 1));
        // Waited for separately, so the test does not depend on whether the count or the file is
        // set first.
        Assert.True(Within(() => dog.LastReportFile != null));
        var report = JsonNode.Parse(File.ReadAllText(dog.LastReportFile!))!;
        Assert.Equal("Error", (string?)report["level"]);
        Assert.StartsWith("Main thread stuck in frame 4 for more than 0.3 s (scene Game)", (string?)report["message"]);
        Assert.StartsWith("stall watchdog: frames before it 3", (string?)report["stack"]);
        Assert.Equal(reporter.Folder, Path.GetDirectoryName(dog.LastReportFile));
        Thread.Sleep(700); // more than twice the threshold, still the same stall
        Assert.Equal(1, dog.Stalls);

        dog.Beat(4, "Game");
        host.Step(); // the watchdog's line reaches the listeners on the main thread
        Assert.Equal(1, host.LogCount("Main thread stuck in frame 4"));
        Assert.True(host.Logged("Main thread ran again: frame 4 took"));
        Assert.True(Within(() => dog.Stalls == 2)); // and frame 5 is stuck again
        // LastReportFile keeps the first report's path until the second is written, so a null
        // check alone would pass too early.
        Assert.True(Within(() => dog.LastReportFile != null && dog.LastReportFile != reporter.Written[0]));
        Assert.Contains("stuck in frame 5", File.ReadAllText(dog.LastReportFile!));
    }

    [Fact]
    public void A_stuck_run_whose_budget_is_spent_is_ended_with_the_stall_exit_code()
    {
        using var host = new EngineTestHost();
        bool budgetSpent = false;
        int exitCode = -1;
        // With no Beat at all the time counts from construction. The last delegate receives the
        // exit code, which lets the test outlive the ending of the run.
        using var dog = new StallWatchdog(TimeSpan.FromSeconds(0.2), null,
            () => Volatile.Read(ref budgetSpent), code => Volatile.Write(ref exitCode, code));
        Assert.True(Within(() => dog.Stalls == 1));
        // Four times the threshold, so the unspent budget is what holds the ending back.
        Thread.Sleep(800);
        Assert.Equal(-1, Volatile.Read(ref exitCode)); // long stuck, but the run may still go on
        Volatile.Write(ref budgetSpent, true);
        Assert.True(Within(() => Volatile.Read(ref exitCode) != -1));
        Assert.Equal(StallWatchdog.ExitCode, exitCode);
    }

    [Fact]
    public void A_frame_that_is_only_slow_is_reported_but_not_ended()
    {
        using var host = new EngineTestHost();
        int exitCode = -1;
        // The budget counts as spent from the start, so here only the Beat in time prevents the
        // ending.
        using var dog = new StallWatchdog(TimeSpan.FromSeconds(1), null, () => true, code => Volatile.Write(ref exitCode, code));
        Assert.True(Within(() => dog.Stalls == 1));
        dog.Beat(1); // ended between one and three thresholds
        Thread.Sleep(300);
        Assert.Equal(-1, Volatile.Read(ref exitCode));
    }
}
