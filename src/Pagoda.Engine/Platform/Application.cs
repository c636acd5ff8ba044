using System.Diagnostics;
using Pagoda.Engine.Core;

namespace Pagoda.Engine.Platform;

/// <summary>
/// The app's folders, platform and life-cycle notifications. On the desktop the data path is
/// the install's Data folder, the packaged folder is Data/Packaged and the persistent folder
/// is $XDG_DATA_HOME/pagoda/&lt;app id&gt;; each can be overridden (command line, tests).
/// </summary>
public static class Application
{
    private sealed class State
    {
        public string? DataPath, PackagedDataPath, PersistentDataPath;
        public RuntimePlatform? Platform;
        public bool Focused = true, Paused, Quitting;
        public Func<string, bool>? UrlOpener;
        public Action? QuitRequested;
    }

    private static State S => EngineRuntime.Current.GetService<State>();

    public const string EngineVersion = "Pagoda 1.0";

    /// <summary>The identity used for the persistent folder (setting APP_ID).</summary>
    public static string AppId => Settings.Get("APP_ID", "pagoda");

    public static string DataPath
    {
        get => S.DataPath ??= Path.Combine(AppContext.BaseDirectory, "Data").Replace('\\', '/').TrimEnd('/');
        set => S.DataPath = Normalize(value);
    }

    public static string PackagedDataPath
    {
        get => S.PackagedDataPath ??= DataPath + "/Packaged";
        set => S.PackagedDataPath = Normalize(value);
    }

    /// <summary>
    /// The persistent folder, created when missing. Without an override it is
    /// $XDG_DATA_HOME/pagoda/&lt;app id&gt; or ~/.local/share/pagoda/&lt;app id&gt;; when neither can be
    /// created, a folder under the system's temporary folder is used with a warning (nothing is
    /// kept past what the system keeps there). A folder that cannot be created, set here or as
    /// the last fallback, raises <see cref="PersistentFolderException"/> with a one-line reason.
    /// </summary>
    public static string PersistentDataPath
    {
        get => S.PersistentDataPath ??= Normalize(DefaultPersistentFolder());
        set => S.PersistentDataPath = Normalize(CreatePersistentFolder(value));
    }

    /// <summary>
    /// Why the persistent folder cannot be written to (a read-only mount, no permission), or
    /// null when a file can be created in it. Creates and removes one empty file.
    /// </summary>
    public static string? PersistentFolderWriteProblem()
    {
        var probe = Path.Combine(PersistentDataPath, ".write-probe-" + Environment.ProcessId);
        try
        {
            using (File.Create(probe, 1, FileOptions.DeleteOnClose)) { }
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return e.Message;
        }
    }

    private static string DefaultPersistentFolder()
    {
        var candidates = new List<string>();
        var xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        if (!string.IsNullOrEmpty(xdg) && Path.IsPathRooted(xdg)) candidates.Add(Path.Combine(xdg, "pagoda", AppId));
        var home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        if (!string.IsNullOrEmpty(home)) candidates.Add(Path.Combine(home, ".local", "share", "pagoda", AppId));
        string? firstProblem = null;
        foreach (var dir in candidates)
        {
            try { return CreatePersistentFolder(dir); }
            catch (PersistentFolderException e) { firstProblem ??= e.Message; }
        }
        var fallback = Path.Combine(Path.GetTempPath(), "pagoda-" + Environment.UserName, AppId);
        var made = CreatePersistentFolder(fallback);
        Log.Warning((firstProblem ?? "There is no home folder for the persistent folder") +
                    $"; running without lasting persistence in {made}");
        return made;
    }

    private static string CreatePersistentFolder(string dir)
    {
        try
        {
            Directory.CreateDirectory(dir);
            return dir;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            throw new PersistentFolderException($"The persistent folder {dir} cannot be created: {e.Message}", e);
        }
    }

    /// <summary>Where built-in assets live: Data/Builtin.</summary>
    public static string BuiltinPath => DataPath + "/Builtin";

    public static RuntimePlatform Platform
    {
        get => S.Platform ??= OperatingSystem.IsWindows() ? RuntimePlatform.WindowsPlayer
            : OperatingSystem.IsMacOS() ? RuntimePlatform.OSXPlayer : RuntimePlatform.LinuxPlayer;
        set => S.Platform = value;
    }

    public static bool IsFocused => S.Focused;
    public static bool IsPaused => S.Paused;
    public static bool IsQuitting => S.Quitting;

    /// <summary>Raised (main thread) when the host asks the app to quit, after the quit hooks ran; its handlers belong to the run.</summary>
    public static event Action? QuitRequested
    {
        add => S.QuitRequested += value;
        remove => S.QuitRequested -= value;
    }

    /// <summary>
    /// Opens a URL in the system browser. Only http and https are opened; anything else is
    /// logged and refused. Returns whether the URL was handed to the browser.
    /// </summary>
    public static bool OpenUrl(string url)
    {
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
        {
            Log.Error("OpenUrl refused a URL that is not http or https: " + url);
            return false;
        }
        if (S.UrlOpener != null) return S.UrlOpener(uri.AbsoluteUri);
        try
        {
            var opener = OperatingSystem.IsWindows() ? "explorer" : OperatingSystem.IsMacOS() ? "open" : "xdg-open";
            var psi = new ProcessStartInfo(opener) { UseShellExecute = false };
            psi.ArgumentList.Add(uri.AbsoluteUri);
            Process.Start(psi)?.Dispose();
            return true;
        }
        catch (Exception e)
        {
            Log.Error("OpenUrl failed: " + e.Message);
            return false;
        }
    }

    /// <summary>Replaces the system browser (tests, headless runs).</summary>
    public static void SetUrlOpener(Func<string, bool>? opener) => S.UrlOpener = opener;

    /// <summary>Asks the host to end the app at the end of the frame.</summary>
    public static void Quit()
    {
        if (S.Quitting) return;
        S.Quitting = true;
        NotifyAll(static b => b.CallOnApplicationQuit());
        Preferences.Save();
        S.QuitRequested?.Invoke();
    }

    /// <summary>Host side: the window gained or lost focus.</summary>
    public static void NotifyFocus(bool focused)
    {
        if (S.Focused == focused) return;
        S.Focused = focused;
        NotifyAll(b => b.CallOnApplicationFocus(focused));
    }

    /// <summary>Host side: the app was paused (minimised) or resumed.</summary>
    public static void NotifyPause(bool paused)
    {
        if (S.Paused == paused) return;
        S.Paused = paused;
        NotifyAll(b => b.CallOnApplicationPause(paused));
    }

    private static void NotifyAll(Action<Behaviour> hook)
    {
        foreach (var b in EngineRuntime.Current.Scenes.FindAll<Behaviour>(false))
        {
            if (!b.IsActiveAndEnabled) continue;
            try { hook(b); }
            catch (Exception e) { Log.Exception(e); }
        }
    }

    private static string Normalize(string p) => Path.GetFullPath(p).Replace('\\', '/').TrimEnd('/');
}
