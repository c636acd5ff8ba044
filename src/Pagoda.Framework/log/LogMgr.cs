using CustomET;
using Pagoda.Engine.Assets;
using Pagoda.Engine.Core;
using Pagoda.Engine.Math;
using Pagoda.Engine.Platform;
using Pagoda.Engine.Scenes;
using Pagoda.Engine.Services;

namespace LogSystem;

/// <summary>
/// The start-up switch of the engine log and the tester console. <see cref="Init"/> runs when
/// the splash starts and again as the first step of the script host's start: with
/// "IsOpenLogUI" stored (or in a development run) it opens the console, in a release run it
/// switches the engine log off. A hidden gesture (one drag event of at least 300 px down and
/// at most 30 px sideways) opens the console and keeps it opening at every start. The
/// "LogMgr" object survives scene loads. Main thread.
/// </summary>
public class LogMgr : Behaviour
{
    public const string IS_OPEN_KEY = "IsOpenLogUI";

    /// <summary>The console's object template among the packaged built-in assets.</summary>
    public const string CONSOLE_KEY = "Templates/DebugConsole";

    private sealed class State
    {
        public LogMgr? instance;
    }

    private Vector2? _lastPointer;

    /// <summary>The console object once opened.</summary>
    public GameObject? console;

    public static LogMgr Instance
    {
        get
        {
            var s = EngineRuntime.Current.GetService<State>();
            if (s.instance != null && !s.instance.IsDestroyed) return s.instance;
            var go = new GameObject("LogMgr");
            SceneManager.KeepAcrossLoads(go);
            s.instance = go.AddComponent<LogMgr>();
            return s.instance;
        }
    }

    public void Init()
    {
        LogMgrLogic.IsOpenLogger = Preferences.GetInt(IS_OPEN_KEY, 0) == 1 || LogMgrLogic.DevelopmentRun;
        if (LogMgrLogic.IsOpenLogger) AddConsoleWindow();
        else if (LogMgrLogic.ReleaseRun) ExtensionTool.DebugOpen(0);
    }

    /// <summary>Opens the console (once): the template with a frame-rate label and the game's commands.</summary>
    public void AddConsoleWindow()
    {
        if (console != null && !console.IsDestroyed) return;
        var template = Builtin.Load<GameObjectTemplate>(CONSOLE_KEY);
        if (template == null)
        {
            Log.Error("console template missing: " + CONSOLE_KEY);
            return;
        }
        console = template.Instantiate();
        SceneManager.KeepAcrossLoads(console);
        console.AddComponent<ShowFPS>();
        console.AddComponent<LogCommand>();
    }

    /// <summary>One drag event: opens the console when it is the hidden gesture.</summary>
    public void OnDrag(Vector2 delta)
    {
        if (LogMgrLogic.IsOpenLogger || !LogMgrLogic.IsOpenGesture(delta)) return;
        LogMgrLogic.IsOpenLogger = true;
        ExtensionTool.DebugOpen(3);
        Preferences.SetInt(IS_OPEN_KEY, 1);
        Preferences.Save();
        AddConsoleWindow();
        Log.Info("log is opening");
    }

    // Each frame the pointer moves while held is one drag event.
    protected override void Update()
    {
        if (!Input.GetMouseButton(0))
        {
            _lastPointer = null;
            return;
        }
        var at = (Vector2)Input.MousePosition;
        if (_lastPointer is { } last && at != last) OnDrag(at - last);
        _lastPointer = at;
    }
}
