using Pagoda.Engine.Platform;

namespace LogSystem;

/// <summary>
/// The facade the rest of the client logs through. Every call reaches the one
/// <see cref="LoggerManager"/> and does nothing once that manager is gone (app quitting).
/// Files are written only after <see cref="Init"/>; before that a line in file mode is
/// dropped. Main thread.
/// </summary>
public static class LogDebug
{
    /// <summary>Opens the log ring (log_0..log_2 in the log folder). The client host calls this once at start-up.</summary>
    public static void Init() => LoggerManager.Intance?.Init();

    public static void Print(string? msg) => LoggerManager.Intance?.Log(msg, LOG_TYPE.LOG_NORMAL);

    public static void PrintError(string? msg) => LoggerManager.Intance?.Log(msg, LOG_TYPE.LOG_ERROR);

    public static void PrintException(string? msg) => LoggerManager.Intance?.Log(msg, LOG_TYPE.LOG_EXCEPTION);

    /// <summary>Remembers the user id for a later log upload.</summary>
    public static void SetUserID(string userID)
    {
        if (LoggerManager.Intance == null) return;
        Preferences.SetString(LoggerManager.USER_ID_KEY, userID);
    }

    /// <summary>Remembers the address a log upload posts to.</summary>
    public static void SetUploadUrl(string url)
    {
        if (LoggerManager.Intance == null) return;
        Preferences.SetString(LoggerManager.USER_URL_KEY, url);
    }
}
