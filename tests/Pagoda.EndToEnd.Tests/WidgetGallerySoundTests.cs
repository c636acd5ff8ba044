using Pagoda.Tests.Support;
using Xunit;

namespace Pagoda.EndToEnd.Tests;

/// <summary>The widget gallery's click button, pressed from outside, is heard on a real (null-sink) PulseAudio server.</summary>
public class WidgetGallerySoundTests
{
    [Fact]
    public void ClickingThePlayButtonPlaysTheSampleGamesClick()
    {
        Assert.False(string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")), "window tests need a display: run them through ./pagoda test (Xvfb)");
        using var tmp = PagodaProcess.Temp();
        var data = PagodaProcess.PackedGameData(tmp.Path);
        var steps = Path.Combine(tmp.Path, "steps.txt");
        File.WriteAllText(steps, "1.0 click Canvas/Inputs/ClickSound\n");

        using var sink = new PulseSink();
        long before = sink.Captured;
        var recording = System.Diagnostics.Stopwatch.StartNew();
        // The click is due at 1.0 s of the run's own clock, which counts a frame as at most 0.1 s
        // and at least the window's 1/60 s: it falls due by about frame 60 however loaded the
        // machine, so the run ends by frames (a wall-clock end came before it on 250 ms frames).
        var r = PagodaProcess.Run(TimeSpan.FromSeconds(90), new Dictionary<string, string?> { ["PULSE_SERVER"] = sink.Server },
            "run", "--offline", "--scene", "Widgets", "--data", data, "--persistent", Path.Combine(tmp.Path, "p"),
            "--frames", "240", "--input", steps);
        Assert.True(r.ExitCode == 0, r.Output);
        Assert.True(r.Printed("Input step: click Canvas/Inputs/ClickSound"), r.Output);
        // The recorder hands the sink's sound over as it plays: wait until it has handed over all
        // but the last quarter second of the run, which holds no click, before looking at it.
        long runBytes = (long)((recording.Elapsed.TotalSeconds - 0.25) * 44100 * 4);
        var caughtUp = System.Diagnostics.Stopwatch.StartNew();
        while (sink.Captured - before < runBytes && caughtUp.Elapsed < TimeSpan.FromSeconds(20)) Thread.Sleep(10);
        Assert.True(sink.Captured - before >= runBytes, $"the recorder handed over {sink.Captured - before} of {runBytes} bytes");
        Assert.False(r.Printed("No sound device"), r.Output);
        Assert.False(r.Printed("is not in the packaged bundles"), r.Output);

        // A centred sound comes out at 0.6875 of the file's level.
        var click = File.ReadAllBytes(Path.Combine(UpdateWorld.RepoRoot, "game", "content", "Sound", "UI", "click.wav"));
        int peak = 0;
        for (int i = 44; i + 1 < click.Length; i += 2) peak = Math.Max(peak, Math.Abs((int)BitConverter.ToInt16(click, i)));
        float expected = peak / 32768f * 0.6875f;
        var heard = sink.PeakSince(before);
        Assert.True(heard >= expected * 0.8f && heard <= expected * 1.2f, $"peak {heard}, expected {expected} ±20 %\n{r.Output}");
    }
}
