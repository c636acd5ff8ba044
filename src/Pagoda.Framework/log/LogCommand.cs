using Pagoda.Engine.Core;
using Pagoda.Engine.Platform;
using Pagoda.Engine.Services;

namespace LogSystem;

/// <summary>
/// The game's console commands: "net" switches the scripts' network log, "print" where script
/// prints go, and for testers of the crash reporter "crash", which ends the app with an
/// exception nothing catches.
/// </summary>
public class LogCommand : Behaviour
{
    public const string IS_DEBUG_KEY = "LogSystem.LoggerManager.isDebug";

    protected override void Start()
    {
        var console = GetComponent<DebugConsole>();
        if (console != null)
        {
            console.RegisterCommand("net", "打开/关闭 网络日志", () => LuaMgr.Instance?.CallLuaFunc("Net", "SwitchLog"));
            console.RegisterCommand("print", "打开/关闭 print输出", SwitchPrint);
            console.RegisterCommand("crash", "抛出未捕获的异常(测试崩溃上报)", CrashTest);
        }
        if (Preferences.HasKey(IS_DEBUG_KEY)) LoggerManager.isDebug = Preferences.GetInt(IS_DEBUG_KEY) == 1;
    }

    /// <summary>Script prints to the engine log instead of the file, or back; remembered for the next start.</summary>
    public static void SwitchPrint()
    {
        LoggerManager.isDebug = !LoggerManager.isDebug;
        Preferences.SetInt(IS_DEBUG_KEY, LoggerManager.isDebug ? 1 : 0);
        Preferences.Save();
        Log.Info("print → " + (LoggerManager.isDebug ? "engine log" : "log file"));
    }

    /// <summary>Throws on a thread of its own, so the exception reaches the process's unhandled-exception handlers.</summary>
    public static void CrashTest()
    {
        Log.Warning("crash test: throwing an unhandled exception");
        new Thread(() => throw new InvalidOperationException("crash test")) { IsBackground = true, Name = "crash test" }.Start();
    }
}
