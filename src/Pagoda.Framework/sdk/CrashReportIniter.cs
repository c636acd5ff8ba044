using Pagoda.Engine.Core;
using Pagoda.Engine.Gui;
using Pagoda.Engine.Math;
using Pagoda.Engine.Platform;
using Pagoda.Engine.Services;

/// <summary>
/// Starts the crash reporter for the scripts: they call <see cref="Init"/> once early and
/// <see cref="SetUserID"/> when the player is known. Init also sends the reports that earlier
/// runs left to the crash endpoint (CRASH_UPLOAD_URL). The app ids are the settings
/// CRASH_APP_ID_IOS and CRASH_APP_ID_ANDROID; the Android one is used on every platform.
/// </summary>
public class CrashReportIniter : Singleton<CrashReportIniter>
{
    /// <summary>The scene tag every report carries.</summary>
    public const int SCENE_TAG = 3450;

    public static string IOS_APP_ID => Settings.Get("CRASH_APP_ID_IOS");
    public static string ANDROID_APP_ID => Settings.Get("CRASH_APP_ID_ANDROID");

    // Styles of the diagnostic crash-test page.
    public GuiStyle? titleStyle;
    public GuiStyle? contentStyle;

    /// <summary>The upload of earlier runs' reports that the last <see cref="Init"/> started.</summary>
    public Task? Upload { get; private set; }

    public void Init()
    {
        var reporter = CrashReporter.Current;
        reporter.SetAutoReportLevel(LogType.Error);
        reporter.Log(LogType.Log, "crash reporter starting");
        titleStyle = new GuiStyle { FontSize = 28, Bold = true };
        contentStyle = new GuiStyle { FontSize = 20, Italic = true };
        reporter.Init(ANDROID_APP_ID);
        reporter.InstallUncaughtExceptionHandler();
        reporter.Log(LogType.Log, "crash reporter initialising with app id " + ANDROID_APP_ID);
        reporter.Log(LogType.Warning, "crash reporter initialised");
        reporter.SetSceneTag(SCENE_TAG);
        var url = Settings.TryGet("CRASH_UPLOAD_URL");
        if (!string.IsNullOrEmpty(url)) Upload = reporter.UploadPending(url);
    }

    public void SetUserID(string id) => CrashReporter.Current.SetUserId(id);

    /// <summary>Grey GUI colour, labels and buttons at font size 20 (a style for diagnostic pages).</summary>
    public void StyledGUI()
    {
        Gui.Color = Color.gray;
        Gui.Skin.Label.FontSize = 20;
        Gui.Skin.Button.FontSize = 20;
    }
}
