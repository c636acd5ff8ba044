/*
 * Runs the launch sequence from the app's own scenes and data: the splash timeline, its end
 * callback, and the jump to the next scene. Launch opens the splash scene, starts recording later
 * scene loads and returns the GameStart found there. The tests then step time in 10 ms frames and
 * watch isAnimateEnded, launchSeq and the recorded loads to establish what happens first. Time
 * limits are given as ranges a few frames wide, because a change is only noticed at the end of a
 * step.
 */
using Pagoda.Engine.Assets;
using Pagoda.Engine.UI;

namespace Pagoda.Framework.Tests.Launch;

public class GameStartTests
{
    private const float Dt = 0.01f;

    private static string DataFolder => Path.Combine(PackTestEnv.RepoRoot, "src/Pagoda.App/Data");

    /// <summary>A run with the app's own data folder and build list, standing in the splash scene.</summary>
    private static (EngineTestHost host, GameStart start, List<(string Scene, float At)> loads) Launch(int width = 1280, int height = 720)
    {
        var host = new EngineTestHost(width, height, dataPath: DataFolder);
        host.FrameSeconds = Dt;
        AssetReferences.BuiltinResolver = static (name, type) => Builtin.Load(name, type);
        SceneManager.AddBuildFolder(Path.Combine(DataFolder, "Scenes"));
        // The splash must be loaded before the handler below is attached; otherwise it would be
        // the first entry in loads, and tests read loads[0] as the jump target.
        SceneManager.LoadSceneImmediate("Splash");
        var loads = new List<(string, float)>();
        SceneManager.SceneLoaded += (s, _) => loads.Add((s.Name, Time.TimeSinceStart));
        var start = SceneManager.FindFirst<GameStart>()!;
        Assert.NotNull(start);
        return (host, start, loads);
    }

    [Fact]
    public void BuildListPutsTheLaunchScenesFirst()
    {
        using var host = new EngineTestHost(dataPath: DataFolder);
        SceneManager.AddBuildFolder(Path.Combine(DataFolder, "Scenes"));
        Assert.Equal(("Splash", "Check", "GameScene"), (SceneManager.NameOfBuildIndex(0), SceneManager.NameOfBuildIndex(1), SceneManager.NameOfBuildIndex(2)));
    }

    [Fact]
    public void SplashPlaysItsTimelineThenJumpsToCheckAbout20msAfterTheEndCallback()
    {
        // A canvas 2560 wide is twice the 1280 of the picture while the heights agree, so covering
        // it needs a scale of 2.
        var (host, start, loads) = Launch(2560, 720);
        using var _ = host;
        Assert.NotNull(start.imgBg1!.Sprite);
        Assert.NotNull(start.imgBg2!.Texture);
        Assert.Contains("健康生活", start.txtHealthy!.Value);

        host.Step();
        // The background has its texture's size and covers the wide canvas (width ratio 2).
        var bg = (RectTransform)start.imgBg2.Transform;
        Assert.True(bg.SizeDelta == new Vector2(1280, 720));
        Assert.Equal(2f, bg.LocalScale.x, 3);

        float? ended = null, killed = null;
        float alphaWhenCut = -1;
        var samples = new Dictionary<float, (float Picture, float Text)>();
        // At 1.45 s both picture and text are fully opaque; 2.5 s is halfway through the text's
        // fade and 2.95 s halfway through the picture's.
        float[] probes = [1.45f, 2.5f, 2.95f];
        while (killed == null && Time.TimeSinceStart < 5f)
        {
            host.Step();
            float now = Time.TimeSinceStart;
            foreach (var p in probes)
                if (!samples.ContainsKey(p) && now >= p) samples[p] = (start.imgBg1.Color.a, start.txtHealthy.Color.a);
            if (ended == null && start.isAnimateEnded) ended = now;
            // The alpha is read in the same step that finds the sequence dead, before anything
            // else can change it.
            if (killed == null && !start.launchSeq!.IsActive()) { killed = now; alphaWhenCut = start.imgBg1.Color.a; }
            if (ended == null) Assert.Empty(loads);
        }
        Assert.InRange(ended!.Value, 3.0f, 3.0f + 2 * Dt);
        // The gap is nominally 20 ms; up to two 10 ms steps are allowed on top, and the small
        // amount below absorbs float error.
        Assert.InRange(killed!.Value - ended.Value, 0.02f - 1e-4f, 0.02f + 2 * Dt);
        Assert.Equal(1f, samples[1.45f].Picture, 3);
        Assert.Equal(1f, samples[1.45f].Text, 3);
        Assert.True(start.imgBg1.Color.r == 1f && start.imgBg1.Color.g == 1f && start.imgBg1.Color.b == 1f);
        // Out-quad at 0.5 is 1 - 0.5 * 0.5 = 0.75, leaving an alpha of 0.25; the range allows for
        // the sample coming up to a step late.
        Assert.InRange(samples[2.5f].Text, 0.20f, 0.30f);       // 1 - out-quad(0.5) of the text's fade
        Assert.InRange(samples[2.95f].Picture, 0.20f, 0.30f);   // 1 - out-quad(0.5) of the picture's fade
        Assert.InRange(alphaWhenCut, 0.05f, 0.25f);             // the fade is cut short, not completed

        // Killing the sequence comes before the scene is active, so the load gets its own wait.
        Assert.True(host.RunUntilReal(() => SceneManager.ActiveScene?.Name == "Check", TimeSpan.FromSeconds(10)));
        Assert.Equal("Check", loads[0].Scene);
        Assert.True(start.IsDestroyed);
        // The update check that "Check" starts logs its progress at error level (here: no packaged list, so the game starts).
        Assert.DoesNotContain(host.Logs, l => l.Type == LogType.Exception || (l.Type == LogType.Error && !IsCheckLine(l.Message)));
    }

    /// <summary>
    /// Lists the messages the update check may log as errors in this setup. Exceptions are not
    /// excused by it, whatever their text.
    /// </summary>
    private static bool IsCheckLine(string m) =>
        m.StartsWith("读取streamingAssetsPath下文件失败", StringComparison.Ordinal) || m is "没找到版本信息文件" or "----进入游戏----";

    [Theory]
    [InlineData("LoadCheckScene")]
    [InlineData("LoadGameScene")]
    public void AnEarlyJumpRequestWaitsForTheEndOfTheSplash(string task)
    {
        var (host, start, loads) = Launch();
        using var _ = host;
        host.RunFor(0.5f);
        Assert.NotNull(start.StartTask(task));
        float? ended = null;
        // The two tasks end the loop differently: LoadCheckScene kills the sequence before its
        // scene arrives, while LoadGameScene loads its scene with the sequence left alone. The 5 s
        // limit stops a jump that never comes.
        while (loads.Count == 0 && start.launchSeq!.IsActive() && Time.TimeSinceStart < 5f)
        {
            host.Step();
            if (ended == null && start.isAnimateEnded) ended = Time.TimeSinceStart;
            if (ended == null) Assert.True(start.launchSeq.IsActive());
        }
        Assert.NotNull(ended);
        float jumped = Time.TimeSinceStart;
        Assert.True(jumped >= ended.Value, "jumped before the end callback");
        // The lower bound is 0 because a request made early may go through in the very step that
        // sets the end flag.
        Assert.InRange(jumped - ended.Value, 0f, 0.02f + 2 * Dt);
        if (task == "LoadGameScene")
        {
            Assert.Equal("GameScene", loads[0].Scene);
        }
        else
        {
            Assert.False(start.launchSeq!.IsActive());
            Assert.True(host.RunUntilReal(() => SceneManager.ActiveScene?.Name == "Check", TimeSpan.FromSeconds(10)));
        }
    }

    [Fact]
    public void LoadGameSceneLeavesTheSplashRunning()
    {
        var (host, start, loads) = Launch();
        using var _ = host;
        host.RunUntil(() => start.isAnimateEnded);
        // Stops the splash's own pending jump, which would otherwise kill the sequence and load
        // "Check" before the game scene could be first.
        start.StopTask("LoadCheckScene");
        start.StartTask("LoadGameScene");
        Assert.True(start.launchSeq!.IsActive());
        host.RunUntil(() => loads.Count > 0, 100);
        Assert.Equal("GameScene", loads[0].Scene);
        Assert.Empty(SceneManager.FindAll<GameStart>(true));
    }
}
