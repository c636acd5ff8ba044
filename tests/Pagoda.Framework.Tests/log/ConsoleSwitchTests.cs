/*
 * Tests when the log and console open, and what the console and log windows do with input and
 * messages. LogMgr.Init decides from the run kind and the stored IS_OPEN_KEY, and OnDrag can open
 * the console later and store that key. LogCommand adds its commands to the DebugConsole on the
 * same object, and its print command stores its own key. The run flags are static, so a test sets
 * them before calling Init.
 */
using LogSystem;
using Pagoda.Engine.Assets;
using Pagoda.Engine.Core;
using Pagoda.Engine.Math;
using Pagoda.Engine.Platform;
using Pagoda.Engine.Services;
using Pagoda.Engine.Testing;
using Pagoda.Framework.Tests.Script;
using Pagoda.Tests.Support;
using Xunit;

namespace Pagoda.Framework.Tests.Logging;

/// <summary>
/// The start-up switch of the engine log and the tester console, the hidden opening gesture,
/// the console's commands, and the two self-contained log windows.
/// </summary>
public sealed class ConsoleSwitchTests : IDisposable
{
    private static string DataFolder => Path.Combine(PackTestEnv.RepoRoot, "src/Pagoda.App/Data");
    private readonly EngineTestHost _host = new(dataPath: DataFolder);

    public ConsoleSwitchTests() => Builtin.ClearCache();

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// Looked up afresh on each use, so it is null until Init or a drag has created the object.
    /// </summary>
    private static GameObject? Console => GameObject.Find("DebugConsole");

    /// <summary>
    /// The move must go at least 300 down and may stray 30 to either side: (-30, -300) passes,
    /// while 299 down or 31 sideways fails. Upward moves fail however long they are.
    /// </summary>
    [Theory]
    [InlineData(0, -299, false)]
    [InlineData(25, -320, true)]
    [InlineData(31, -400, false)]
    [InlineData(-30, -300, true)]
    [InlineData(0, 400, false)]
    public void TheGestureIsOneLongStraightDownwardMove(float x, float y, bool opens)
    {
        Assert.Equal(opens, LogMgrLogic.IsOpenGesture(new Vector2(x, y)));
        // A release run without a stored key starts closed, so a console found afterwards can only
        // come from the drag.
        LogMgrLogic.ReleaseRun = true;
        LogMgr.Instance.Init();
        LogMgr.Instance.OnDrag(new Vector2(x, y));
        Assert.Equal(opens, Console != null);
        // A successful gesture also stores the key, which makes the next start open at once.
        Assert.Equal(opens ? 1 : 0, Preferences.GetInt(LogMgr.IS_OPEN_KEY, 0));
        Assert.Equal(opens, Log.Enabled);
    }

    [Fact]
    public void AFirstReleaseStartHasTheLogOffAndNoConsole()
    {
        LogMgrLogic.ReleaseRun = true;
        LogMgr.Instance.Init();
        Assert.False(Log.Enabled);
        Assert.False(LogMgrLogic.IsOpenLogger);
        Assert.Null(Console);
    }

    /// <summary>
    /// Either condition is enough alone: a stored key in a release run, or a development run with
    /// no key.
    /// </summary>
    [Theory]
    [InlineData(true, false)]
    [InlineData(false, true)]
    public void AStoredKeyOrADevelopmentRunOpensTheConsoleAtOnce(bool stored, bool development)
    {
        LogMgrLogic.ReleaseRun = !development;
        LogMgrLogic.DevelopmentRun = development;
        if (stored) Preferences.SetInt(LogMgr.IS_OPEN_KEY, 1);
        LogMgr.Instance.Init();
        Assert.True(Log.Enabled);
        var console = Console!;
        Assert.NotNull(console.GetComponent<DebugConsole>());
        Assert.NotNull(console.GetComponent<ShowFPS>());
        Assert.NotNull(console.GetComponent<LogCommand>());
        // The second start hook (the script host's step 0) keeps the one console.
        LogMgr.Instance.Init();
        Assert.Single(SceneManager.FindAll<DebugConsole>(true));
    }

    [Fact]
    public void ADragWithThePointerOpensTheConsoleAndLogsIt()
    {
        LogMgrLogic.ReleaseRun = true;
        LogMgr.Instance.Init();
        // The pointer goes from (640, 600) to (650, 270), a move of (10, -330), which is inside
        // the gesture's limits.
        InputSimulator.ButtonDown(new Vector2(640, 600));
        // The press and the move get a frame each, so that the input handling sees a drag between
        // them.
        _host.Step();
        InputSimulator.MoveTo(new Vector2(650, 270));
        _host.Step();
        Assert.NotNull(Console);
        Assert.True(_host.Logged("log is opening"));
        InputSimulator.ButtonUp(new Vector2(650, 270));
    }

    [Fact]
    public void ThePrintCommandFlipsWherePrintsGoAndIsRememberedAtTheNextStart()
    {
        // The stored key makes Init open the console, whatever the kind of run.
        Preferences.SetInt(LogMgr.IS_OPEN_KEY, 1);
        LogMgr.Instance.Init();
        _host.Step();
        var console = Console!.GetComponent<DebugConsole>()!;
        Assert.Contains(console.Commands, c => c.Name == "print" && c.Description == "打开/关闭 print输出");
        Assert.Contains(console.Commands, c => c.Name == "net" && c.Description == "打开/关闭 网络日志");
        Assert.False(LoggerManager.isDebug);
        console.Submit("print");
        Assert.True(LoggerManager.isDebug);
        Assert.Equal(1, Preferences.GetInt(LogCommand.IS_DEBUG_KEY));
        console.Submit("print");
        Assert.False(LoggerManager.isDebug);
        // The second "print" had switched the output off, so the key is set by hand to stand for a
        // run that ended with it on.
        Preferences.SetInt(LogCommand.IS_DEBUG_KEY, 1);
        // A new LogCommand plays the next start: it must read the stored key and turn isDebug back
        // on.
        new GameObject("again").AddComponent<DebugConsole>().GameObject.AddComponent<LogCommand>();
        _host.Step();
        Assert.True(LoggerManager.isDebug);
    }

    [Fact]
    public void TheConsoleKeepsHistoryAndTellsUnknownCommands()
    {
        var console = new GameObject("c").AddComponent<DebugConsole>();
        int runs = 0;
        console.RegisterCommand("go", "runs", () => runs++);
        console.Submit("go");
        console.Submit("nope");
        // Surrounding spaces are trimmed before both the lookup and the history, so this runs "go"
        // again.
        console.Submit("  go ");
        Assert.Equal(2, runs);
        // Unknown commands are remembered too, so a mistyped one can be recalled and corrected.
        Assert.Equal(["go", "nope", "go"], console.History);
        Assert.Contains(console.Entries, e => e.Type == LogType.Warning && e.Message.StartsWith("未知命令: nope", StringComparison.Ordinal));
        // Recall walks the history from its end: -1 gives the last "go", -1 again "nope", +1 the
        // last "go", and one more +1 passes the end and empties the input.
        console.Recall(-1);
        Assert.Equal("go", console.Input);
        console.Recall(-1);
        Assert.Equal("nope", console.Input);
        console.Recall(+1);
        console.Recall(+1);
        Assert.Equal("", console.Input);
        // Ten lines too many push out the oldest entries; numbering starts at 0, so the newest is
        // MaxEntries + 9.
        for (int i = 0; i < DebugConsole.MaxEntries + 10; i++) Log.Info("n" + i);
        Assert.Equal(DebugConsole.MaxEntries, console.Entries.Count);
        Assert.Equal("n" + (DebugConsole.MaxEntries + 9), console.Entries[^1].Message);
    }

    [Fact]
    public void OutLogShowsThe21MostRecentLines()
    {
        new GameObject("out").AddComponent<OutLog>();
        _host.Step();
        // Each error adds two lines, so 30 errors give 60. A limit of 21 keeps the pairs of e20 to
        // e29 and the stack of e19.
        for (int i = 0; i < 30; i++) Log.Error("e" + i);
        Assert.Equal(OutLog.MaxLines, OutLog.mLines.Count);
        // Message then stack per error: the last line is e29's stack, the one before e29 itself.
        Assert.Equal("e29", OutLog.mLines[^2]);
        Assert.DoesNotContain("e18", OutLog.mLines);
        // The next frame writes the waiting lines to the file and empties mWriteTxt. The file
        // still has e0, which the screen list has dropped.
        _host.Step();
        var file = File.ReadAllLines(Application.PersistentDataPath + ShowDebugInPhone.OUT_LOG_FILE);
        Assert.Contains("e0", file);
        Assert.Empty(OutLog.mWriteTxt);
    }

    [Fact]
    public void ThePhoneViewsButtonSaysWhenAnErrorCameAndForgetsItOnClose()
    {
        var view = new GameObject("phone").AddComponent<ShowDebugInPhone>();
        Log.Info("hello");
        Assert.Equal("log", view.ClosedLabel);
        Log.Error("bad");
        Log.Warning("careful");
        // A failed assertion ends up in none of the three lists.
        Log.Assert(false, "ignored");
        // The later warning does not reset the label; only opening and closing the view does.
        Assert.Equal("报错", view.ClosedLabel);
        Assert.Equal(["hello"], view.logDatas.Select(d => d.output));
        Assert.Equal(["bad"], view.errorDatas.Select(d => d.output));
        Assert.Equal(["careful"], view.warningDatas.Select(d => d.output));
        view.Open();
        view.Close();
        Assert.Equal("log", view.ClosedLabel);
    }
}
