using System.Text.Json.Nodes;
using Pagoda.Engine.Core;
using Pagoda.Engine.Platform;
using Pagoda.Engine.Services;
using Pagoda.Engine.Testing;
using Pagoda.Framework.Tests.Script;
using Pagoda.Tests.Support;
using Pagoda.Tools.Serve;
using Xunit;

namespace Pagoda.Framework.Tests.Sdk;

/// <summary>
/// CrashReportIniter from the scripts: a script error becomes a report tagged with the user id,
/// and the next start sends it to the dev resource server's crash collector, keeping it when
/// the collector cannot be reached.
/// </summary>
public sealed class CrashReportIniterTests : IDisposable
{
    private readonly ScriptHostFixture _f = new();
    private readonly string _root = Path.Combine(Path.GetTempPath(), "pagoda-crash-" + Guid.NewGuid().ToString("N"));
    private readonly DevResourceServer _server;

    public CrashReportIniterTests()
    {
        PackTestEnv.UseAppSettings();
        _server = new DevResourceServer(_root, _ => { });
        _server.Start(0);
        Environment.SetEnvironmentVariable("PAGODA_CRASH_UPLOAD_URL", _server.BaseUrl + DevEndpoints.CrashPath.TrimStart('/'));
    }

    public void Dispose()
    {
        _f.Dispose();
        _server.Dispose();
        Environment.SetEnvironmentVariable("PAGODA_CRASH_UPLOAD_URL", null);
        Directory.Delete(_root, true);
    }

    [Fact]
    public void AScriptErrorBecomesAReportThatTheNextStartUploads()
    {
        _f.Script("Lua/FrameWork/Game.lua", """
            function Main()
                local crash = Singleton_CrashReportIniter.Instance
                crash:Init()
                crash:SetUserID("10001")
            end
            GameMgr = { OnApplicationFocus = function() error("boom in focus") end }
            """);
        _f.Start();
        // The script host forwards the focus change to GameMgr; the script's error reaches the engine, which logs it.
        Application.NotifyFocus(false);
        _f.Host.Step();

        var reporter = CrashReporter.Current;
        var report = (JsonObject)JsonNode.Parse(File.ReadAllText(reporter.Written.Single()))!;
        Assert.Contains("boom in focus", (string)report["message"]!);
        Assert.Equal("10001", (string)report["userId"]!);
        Assert.Equal(3450, (int)report["sceneTag"]!);
        Assert.Equal(Settings.Get("CRASH_APP_ID_ANDROID"), (string)report["appId"]!);

        // The next start: a new run over the same persistent folder (the first host keeps it until the end).
        var folder = reporter.Folder;
        var persistent = Application.PersistentDataPath;
        var saved = File.ReadAllText(reporter.Written[0]);
        using var next = new EngineTestHost();
        Application.PersistentDataPath = persistent;
        Singleton<CrashReportIniter>.Instance!.Init();
        var upload = Singleton<CrashReportIniter>.Instance!.Upload!;
        Assert.True(next.RunUntilReal(() => upload.IsCompleted, TimeSpan.FromSeconds(20)));
        Assert.Empty(Directory.GetFiles(folder, "*.json"));
        var stored = Directory.GetFiles(_server.Endpoints.CrashFolder).Single();
        Assert.Equal(saved, File.ReadAllText(stored));
    }

    [Fact]
    public void AReportStaysWhenTheCollectorCannotBeReached()
    {
        var reporter = CrashReporter.Current;
        Directory.CreateDirectory(reporter.Folder);
        var earlier = Path.Combine(reporter.Folder, "20200101-000000-000-1-0001.json");
        File.WriteAllText(earlier, "{\"message\":\"old\"}");
        _server.Stop();
        Singleton<CrashReportIniter>.Instance!.Init();
        var upload = Singleton<CrashReportIniter>.Instance!.Upload!;
        Assert.True(_f.Host.RunUntilReal(() => upload.IsCompleted, TimeSpan.FromSeconds(40)));
        Assert.True(File.Exists(earlier));
    }
}
