/*
 * Logs through the static Log and reads back the JSON files that CrashReporter.Current writes, one
 * for each reported message, with their paths in Written. Init has to come before the messages,
 * and a report level is set before Init. A report is on disk by the time the log call returns, so
 * the tests read it without waiting. xUnit builds a new instance of the class for each case, so
 * the host field gives every case its own engine.
 */
using System.Text.Json.Nodes;
using Pagoda.Engine.Core;
using Pagoda.Engine.Services;
using Pagoda.Engine.Testing;

namespace Pagoda.Engine.Tests.Services;

/// <summary>The crash reporter: which messages become reports, what a report holds, and which reports wait for upload.</summary>
public sealed class CrashReporterTests : IDisposable
{
    private readonly EngineTestHost _host = new();

    public void Dispose() => _host.Dispose();

    private static JsonObject Read(string path) => (JsonObject)JsonNode.Parse(File.ReadAllText(path))!;

    [Fact]
    public void NothingIsReportedBeforeInit()
    {
        Log.Error("early");
        Assert.Empty(CrashReporter.Current.Written);
        // The folder may not exist yet, and GetFiles would throw on a missing one, so existence is
        // tested first.
        Assert.False(Directory.Exists(CrashReporter.Current.Folder) && Directory.GetFiles(CrashReporter.Current.Folder, "*.json").Length > 0);
    }

    /// <summary>
    /// An assert passes at level Error but not at Exception, and the info line is reported at none
    /// of the three levels.
    /// </summary>
    [Theory]
    [InlineData(LogType.Error, new[] { "e", "x", "a" })]
    [InlineData(LogType.Warning, new[] { "w", "e", "x", "a" })]
    [InlineData(LogType.Exception, new[] { "x" })]
    public void MessagesAtOrAboveTheLevelBecomeReports(LogType level, string[] reported)
    {
        var r = CrashReporter.Current;
        r.SetAutoReportLevel(level);
        r.Init("0123456789");
        Log.Info("i");
        Log.Warning("w");
        Log.Error("e");
        Log.Exception(new InvalidOperationException("x"));
        Log.Assert(false, "a");
        var messages = r.Written.Select(p => (string)Read(p)["message"]!).ToList();
        // An exception is reported as its full type name and message, so the short "x" of the
        // table is expanded before comparing.
        Assert.Equal(reported.Select(m => m == "x" ? "System.InvalidOperationException: x" : m), messages);
    }

    [Fact]
    public void AReportHoldsTheContextAndTheLastLogLines()
    {
        var r = CrashReporter.Current;
        r.Init("0123456789");
        r.SetSceneTag(3450);
        r.SetUserId("10001");
        for (int i = 0; i < CrashReporter.RecentLines + 5; i++) Log.Info("line " + i);
        Log.Error("打不开");
        var report = Read(r.Written.Single());
        Assert.Equal("Error", (string)report["level"]!);
        Assert.Equal("打不开", (string)report["message"]!);
        Assert.Contains(nameof(AReportHoldsTheContextAndTheLastLogLines), (string)report["stack"]!);
        Assert.Equal(3450, (int)report["sceneTag"]!);
        Assert.Equal("10001", (string)report["userId"]!);
        Assert.Equal("0123456789", (string)report["appId"]!);
        Assert.True(DateTimeOffset.TryParse((string)report["time"]!, out _));
        var log = report["log"]!.AsArray().Select(n => (string)n!).ToList();
        Assert.Equal(CrashReporter.RecentLines, log.Count);
        Assert.Equal("[Error] 打不开", log[^1]);
        Assert.Equal("[Log] line 6", log[0]);
        // Read as raw text, so the characters must be stored as they are and not as JSON escapes.
        Assert.Contains("打不开", File.ReadAllText(r.Written[0]));
        // No partly written file may stay behind next to the finished report.
        Assert.Empty(Directory.GetFiles(r.Folder, "*.part"));
    }

    [Fact]
    public void ALogSwitchedOffStillReportsErrorsWithTheLinesItHeldBack()
    {
        var r = CrashReporter.Current;
        r.Init("0123456789");
        // Switching the log off must not stop the recent lines from being collected, or a later
        // report would lack what led up to it.
        Log.Enabled = false;
        Log.Info("quiet line");
        Log.Error("still reported");
        var report = Read(r.Written.Single());
        Assert.Equal("still reported", (string)report["message"]!);
        Assert.Contains("[Log] quiet line", report["log"]!.AsArray().Select(n => (string)n!));
        // Reports come from any thread, at once.
        var t = new Thread(() => Log.Error("from a worker"));
        t.Start();
        t.Join();
        Assert.Equal(2, r.Written.Count);
    }

    [Fact]
    public void PendingReportsAreThoseOfEarlierRuns()
    {
        var r = CrashReporter.Current;
        Directory.CreateDirectory(r.Folder);
        // Written before Init, so it stands for a report of an earlier run; the one logged after
        // Init must stay out of Pending.
        var earlier = Path.Combine(r.Folder, "20200101-000000-000-1-0001.json");
        File.WriteAllText(earlier, "{}");
        r.Init("0123456789");
        Log.Error("now");
        Assert.Equal([earlier], r.Pending());
    }
}
