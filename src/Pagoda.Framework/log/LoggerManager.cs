using System.Globalization;
using Pagoda.Engine.Core;
using Pagoda.Engine.Platform;
using Pagoda.Engine.Scenes;
using EngineLog = Pagoda.Engine.Core.Log;

namespace LogSystem;

/// <summary>
/// Formats log lines and sends them to the file ring or, in console mode, to the engine
/// console; while enabled it also copies every engine log message into the file. Lives on
/// its own scene object that survives scene loads. The class-wide flags belong to the
/// engine run, so each run (and each test host) starts from the defaults. Main thread.
/// </summary>
public class LoggerManager : Behaviour
{
    public const string USER_ID_KEY = "user_id_key";
    public const string USER_URL_KEY = "user_url_key";

    private sealed class Shared
    {
        public LoggerManager? instance;
        public bool applicationIsQuitting;
        public bool isDebug;
        public bool isWriteLog = true;
    }

    private static Shared S => EngineRuntime.Current.GetService<Shared>();

    private bool _listening;

    /// <summary>Console mode: lines go to the engine console instead of the file.</summary>
    public static bool isDebug { get => S.isDebug; set => S.isDebug = value; }

    /// <summary>File mode; on unless a host turns it off.</summary>
    public static bool isWriteLog { get => S.isWriteLog; set => S.isWriteLog = value; }

    /// <summary>Set once the manager has been destroyed; no new one is made afterwards.</summary>
    public static bool _applicationIsQuitting => S.applicationIsQuitting;

    public LoggerState loggerState = LoggerState.Normal;

    /// <summary>Texts written ahead of the next engine message, newest first.</summary>
    public readonly List<string> conditionCache = new();

    /// <summary>
    /// The one manager, created with its own scene object on first use; null once the
    /// manager was destroyed (the name keeps the spelling callers use).
    /// </summary>
    public static LoggerManager? Intance
    {
        get
        {
            var s = S;
            if (s.applicationIsQuitting) return null;
            if (s.instance == null || s.instance.IsDestroyed)
            {
                var go = new GameObject("LoggerManager");
                SceneManager.KeepAcrossLoads(go);
                s.instance = go.AddComponent<LoggerManager>();
            }
            return s.instance;
        }
    }

    /// <summary>Opens the file ring (file mode only) and checks for a pending upload.</summary>
    public void Init()
    {
        if (!isWriteLog) return;
        FileLog.Init();
        PutFileToSever();
    }

    /// <summary>Writes "[TYPE][local time]message" to the file, or shows it on the console in console mode.</summary>
    public void Log(string? logMsg, LOG_TYPE logType)
    {
        var line = "[" + logType + "][" + DateTime.Now.ToString(CultureInfo.CurrentCulture) + "]" + logMsg;
        if (isDebug) ShowConsoleLog(line, logType);
        else if (isWriteLog) FileLog.WriteFile(line);
    }

    public static void ShowConsoleLog(string logMsg, LOG_TYPE logType)
    {
        if (logType == LOG_TYPE.LOG_NORMAL) EngineLog.Info(logMsg);
        else EngineLog.Error(logMsg);
    }

    public static string GetUserID() => Preferences.GetString(USER_ID_KEY, "");

    public static string GetUploadUrl() => Preferences.GetString(USER_URL_KEY, "");

    /// <summary>Marks an upload as due when both a user id and an address are stored; the upload itself is started elsewhere.</summary>
    public void PutFileToSever()
    {
        if (GetUserID().Length > 0 && GetUploadUrl().Length > 0) loggerState = LoggerState.UpLoading;
    }

    public void OnPutFileComplete() => loggerState = LoggerState.Normal;

    protected override void OnEnable()
    {
        if (!isWriteLog || _listening) return;
        EngineLog.MessageLogged += OnEngineMessage;
        _listening = true;
    }

    protected override void OnDisable()
    {
        if (!_listening) return;
        EngineLog.MessageLogged -= OnEngineMessage;
        _listening = false;
    }

    // The file closes once every quit hook has run, so what the scripts print while quitting
    // (GameMgr.OnApplicationQuit) still reaches it.
    protected override void Awake() => Application.QuitRequested += OnQuit;

    private static void OnQuit() => FileLog.FlushAndCloseLogWriter();

    protected override void OnDestroy()
    {
        Application.QuitRequested -= OnQuit;
        FileLog.FlushAndCloseLogWriter();
        S.applicationIsQuitting = true;
    }

    // The engine message goes in as it is: no kind, time or stack trace.
    private void OnEngineMessage(string condition, string stackTrace, LogType type)
    {
        for (int i = conditionCache.Count - 1; i >= 0; i--)
        {
            var cached = conditionCache[i];
            conditionCache.RemoveAt(i);
            FileLog.WriteFile(cached);
        }
        FileLog.WriteFile(condition);
    }
}
