using Pagoda.Engine.Core;
using Pagoda.Engine.Platform;
using Pagoda.Engine.Runtime;

namespace Pagoda.Engine.Testing;

/// <summary>
/// A headless engine for tests: a fresh run with temporary persistent and packaged folders,
/// the null backend, a fixed frame step and a record of every log message. Steps happen on
/// the calling thread, which becomes the main thread. Dispose to delete the folders.
/// </summary>
public sealed class EngineTestHost : IDisposable
{
    private readonly string _root;
    private readonly List<(string Message, LogType Type)> _logs = new();
    private readonly object _logLock = new();

    public EngineTestHost(int screenWidth = 1280, int screenHeight = 720, string? dataPath = null, bool consoleLog = false)
    {
        Runtime = EngineRuntime.Reset();
        Log.ConsoleSink = consoleLog;
        _root = Path.Combine(Path.GetTempPath(), "pagoda-test-" + Guid.NewGuid().ToString("N")[..12]);
        Directory.CreateDirectory(_root);
        if (dataPath != null) Application.DataPath = dataPath;
        else Application.DataPath = Directory.CreateDirectory(Path.Combine(_root, "Data")).FullName;
        Application.PackagedDataPath = Directory.CreateDirectory(Path.Combine(_root, "Packaged")).FullName;
        Application.PersistentDataPath = Directory.CreateDirectory(Path.Combine(_root, "Persistent")).FullName;
        Application.SetUrlOpener(url => { OpenedUrls.Add(url); return true; });
        Screen.SetSize(screenWidth, screenHeight);
        Log.MessageLogged += (m, _, t) => { lock (_logLock) _logs.Add((m, t)); };
    }

    public EngineRuntime Runtime { get; }
    public FrameLoop Loop => FrameLoop.Of(Runtime);

    /// <summary>The seconds each <see cref="Step"/> advances by default.</summary>
    public float FrameSeconds { get; set; } = 1f / 60f;

    /// <summary>The temporary folder that holds this host's data, packaged and persistent folders.</summary>
    public string RootFolder => _root;

    /// <summary>URLs the app asked the system browser to open.</summary>
    public List<string> OpenedUrls { get; } = new();

    public IReadOnlyList<(string Message, LogType Type)> Logs { get { lock (_logLock) return _logs.ToArray(); } }

    public bool Logged(string fragment) => Logs.Any(l => l.Message.Contains(fragment, StringComparison.Ordinal));

    public int LogCount(string fragment) => Logs.Count(l => l.Message.Contains(fragment, StringComparison.Ordinal));

    public void ClearLogs() { lock (_logLock) _logs.Clear(); }

    /// <summary>Runs frames of <see cref="FrameSeconds"/> each (or <paramref name="dt"/>).</summary>
    public void Step(int frames = 1, float? dt = null)
    {
        for (int i = 0; i < frames; i++) Loop.Step(dt ?? FrameSeconds);
    }

    /// <summary>Runs frames until at least <paramref name="seconds"/> of real time have passed.</summary>
    public void RunFor(float seconds)
    {
        var end = Time.RealTimeSinceStart + seconds - 1e-6f;
        while (Time.RealTimeSinceStart < end) Loop.Step(FrameSeconds);
    }

    /// <summary>Runs frames until the condition holds; false if it did not within the frame budget.</summary>
    public bool RunUntil(Func<bool> condition, int maxFrames = 10_000)
    {
        for (int i = 0; i < maxFrames; i++)
        {
            if (condition()) return true;
            Loop.Step(FrameSeconds);
        }
        return condition();
    }

    /// <summary>Like <see cref="RunUntil"/>, but also waits in real time (for sockets and HTTP).</summary>
    public bool RunUntilReal(Func<bool> condition, TimeSpan timeout)
    {
        var sw = System.Diagnostics.Stopwatch.StartNew();
        while (sw.Elapsed < timeout)
        {
            if (condition()) return true;
            Loop.Step(FrameSeconds);
            Thread.Sleep(1);
        }
        return condition();
    }

    public void Dispose()
    {
        try { EngineRuntime.Reset(); } catch (Exception) { /* a failing destroy hook must not hide the test's own result */ }
        Log.ConsoleSink = true;
        try { Directory.Delete(_root, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}
