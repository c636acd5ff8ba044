/*
 * Drives the Splash scene frame by frame and records the scene it loads next. The constructor
 * starts the server and publishes its port, Splash builds the host and loads the scene, and
 * RunSplash steps until a load or a time limit. Answers arrive either over HTTP from the server or
 * by a direct call to CheckResult. The settings travel through process-wide environment variables,
 * so they must be in place before Splash runs and are cleared afterwards.
 */
using Pagoda.Engine.Assets;
using Pagoda.Tools.Serve;

namespace Pagoda.Framework.Tests.Launch;

/// <summary>
/// The start switch of the splash against the dev resource server's switch endpoint on
/// loopback, and its answer handling case by case: where the splash goes, and never before
/// the splash has ended.
/// </summary>
public sealed class StartSwitchTests : IDisposable
{
    private const float Dt = 0.01f;
    private static string DataFolder => Path.Combine(PackTestEnv.RepoRoot, "src/Pagoda.App/Data");

    private readonly DevResourceServer _server;
    private readonly string _root = Path.Combine(Path.GetTempPath(), "pagoda-switch-" + Guid.NewGuid().ToString("N"));
    /// <summary>
    /// Created only in Splash, after the settings are in place, hence null until then.
    /// </summary>
    private EngineTestHost? _host;

    public StartSwitchTests()
    {
        PackTestEnv.UseAppSettings();
        _server = new DevResourceServer(_root, _ => { });
        // Port 0 lets the system choose a free port, so the real number can be read only after
        // Start.
        _server.Start(0);
        Environment.SetEnvironmentVariable("PAGODA_START_SWITCH_PORT", _server.Port.ToString());
    }

    public void Dispose()
    {
        _host?.Dispose();
        _server.Dispose();
        Environment.SetEnvironmentVariable("PAGODA_START_SWITCH_PORT", null);
        Environment.SetEnvironmentVariable("PAGODA_START_SWITCH_ENABLED", null);
        Directory.Delete(_root, true);
    }

    private (GameStart start, List<(string Scene, float At)> loads) Splash(bool asksSwitch)
    {
        // Set before the scene loads, because the splash may read it from its first frame on; null
        // removes the variable.
        Environment.SetEnvironmentVariable("PAGODA_START_SWITCH_ENABLED", asksSwitch ? "true" : null);
        _host = new EngineTestHost(dataPath: DataFolder) { FrameSeconds = Dt };
        AssetReferences.BuiltinResolver = static (name, type) => Builtin.Load(name, type);
        SceneManager.AddBuildFolder(Path.Combine(DataFolder, "Scenes"));
        SceneManager.LoadSceneImmediate("Splash");
        var loads = new List<(string, float)>();
        // Subscribed after Splash itself has loaded, so the list holds only the jumps away from
        // it.
        SceneManager.SceneLoaded += (s, _) => loads.Add((s.Name, Time.TimeSinceStart));
        return (SceneManager.FindFirst<GameStart>()!, loads);
    }

    // Runs until the first scene load or 5 s of game time; answers where the splash went (null: nowhere).
    private string? RunSplash(List<(string Scene, float At)> loads)
    {
        while (loads.Count == 0 && Time.TimeSinceStart < 5f)
        {
            _host!.Step();
            // The request is real HTTP: let the answer arrive before game time runs far ahead.
            Thread.Sleep(1);
        }
        // An empty list after 5 s means that the splash stayed, which is the expected result for a
        // refusal.
        if (loads.Count == 0) return null;
        // Guards the order of events: an answer that arrives early must not cut the 3 s splash
        // short.
        Assert.True(loads[0].At >= 3.0f, "jumped before the end of the splash at " + loads[0].At);
        return loads[0].Scene;
    }

    /// <summary>
    /// The answer "invalid" ends at Check like "check" does, but only it leaves the
    /// malformed-answer log line.
    /// </summary>
    [Theory]
    [InlineData("launch", "GameScene")]
    [InlineData("check", "Check")]
    [InlineData("reject", null)]
    [InlineData("invalid", "Check")]
    public void TheDevSwitchsAnswerDecidesWhereTheSplashGoes(string answer, string? scene)
    {
        _server.Endpoints.StartSwitchAnswer = answer;
        var (start, loads) = Splash(asksSwitch: true);
        Assert.Equal(scene, RunSplash(loads));
        Assert.Equal(1, _server.CountRequests(DevEndpoints.StartSwitchPath));
        Assert.Equal(answer == "reject", _host!.Logged("====不能正常游戏==="));
        Assert.Equal(answer == "invalid", _host.Logged("start switch: the answer is not an object"));
        // With no jump, the GameStart object must still be alive.
        if (scene == null) Assert.False(start.IsDestroyed);
    }

    [Fact]
    public void AFailedRequestRunsTheUpdateCheck()
    {
        // The port variable still names the stopped server, so the request goes out and fails.
        _server.Stop();
        var (_, loads) = Splash(asksSwitch: true);
        while (loads.Count == 0 && Time.TimeSinceStart < 5f) { _host!.Step(); Thread.Sleep(2); }
        Assert.Equal("Check", loads.Single().Scene);
    }

    [Fact]
    public void WithoutTheSettingTheSplashDoesNotAsk()
    {
        var (_, loads) = Splash(asksSwitch: false);
        Assert.Equal("Check", RunSplash(loads));
        Assert.Equal(0, _server.CountRequests(DevEndpoints.StartSwitchPath));
    }

    /// <summary>
    /// With the keys L and C, launch is judged first: "x" or 5 stays on the splash even though
    /// check matches. Once launch is L, check C leads to Check and another present value, such as
    /// 7, to GameScene. A missing or null launch, a missing check, or a body that is no object
    /// counts as malformed and leads to Check.
    /// </summary>
    [Theory]
    [InlineData("{\"launch\":\"L\",\"check\":\"C\"}", "Check", false)]
    [InlineData("{\"launch\":\"L\",\"check\":\"other\"}", "GameScene", false)]
    [InlineData("{\"launch\":\"L\",\"check\":\"\"}", "GameScene", false)]
    [InlineData("{\"launch\":\"L\",\"check\":7}", "GameScene", false)]
    [InlineData("{\"launch\":\"x\",\"check\":\"C\"}", null, false)]
    [InlineData("{\"launch\":5,\"check\":\"C\"}", null, false)]
    [InlineData("{\"launch\":\"L\"}", "Check", true)]
    [InlineData("{\"check\":\"C\"}", "Check", true)]
    [InlineData("{\"launch\":null,\"check\":\"C\"}", "Check", true)]
    [InlineData("[1,2]", "Check", true)]
    [InlineData("null", "Check", true)]
    [InlineData("", "Check", true)]
    [InlineData("not json", "Check", true)]
    public void AnEarlyAnswerWaitsForTheSplashAndGoesWhereItSays(string body, string? scene, bool malformed)
    {
        Environment.SetEnvironmentVariable("PAGODA_LAUNCH_KEY", "L");
        Environment.SetEnvironmentVariable("PAGODA_CHECK_KEY", "C");
        try
        {
            var (start, loads) = Splash(asksSwitch: false);
            // The setting is off, so no request goes out; the flag is set by hand to make the
            // splash treat the answer as one it asked for.
            start.askedStartSwitch = true;
            // The answer is handed over at about 0.5 s, well before the 3 s that RunSplash demands
            // for the jump.
            _host!.RunFor(0.5f);
            start.CheckResult(true, body);
            Assert.Equal(scene, RunSplash(loads));
            Assert.Equal(malformed, _host.Logged("start switch: the answer is not an object"));
        }
        finally
        {
            Environment.SetEnvironmentVariable("PAGODA_LAUNCH_KEY", null);
            Environment.SetEnvironmentVariable("PAGODA_CHECK_KEY", null);
        }
    }
}
