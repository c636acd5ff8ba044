using System.Diagnostics;
using Pagoda.Engine.Core;
using Pagoda.Engine.Platform;
using Pagoda.Engine.Render;
using Pagoda.Engine.Runtime;
using Pagoda.Engine.Scenes;
using Pagoda.Engine.Services;

namespace Pagoda.App.Host;

/// <summary>
/// Runs the client: sets up the folders and the build list, opens the window (or runs
/// headless on the null backend, with the same frame loop), starts the first scene and steps
/// frames until the app quits or the run's frame/time budget is spent.
/// </summary>
public sealed class ClientHost
{
    private const float HeadlessFrame = 1f / 60f;

    /// <summary>Exit code of a run whose persistent folder could not be created.</summary>
    public const int ExitNoPersistentFolder = 3;
    private readonly ClientOptions _o;
    private bool _quit;

    public ClientHost(ClientOptions options) { _o = options; }

    public int Run()
    {
        // Before anything starts (servers, folders, log): a window needs a display.
        if (!_o.Headless && WindowBackends.MissingDisplay() is { } problem)
        {
            Console.Error.WriteLine($"pagoda: no display found ({problem}); run with --headless, or use ./pagoda run, which starts Xvfb.");
            return 2;
        }
        var rt = EngineRuntime.Reset();
        Log.ConsoleSink = true;
        if (_o.DataPath != null) Application.DataPath = _o.DataPath;
        if (_o.PackagedPath != null) Application.PackagedDataPath = _o.PackagedPath;
        try
        {
            if (_o.PersistentPath != null) Application.PersistentDataPath = _o.PersistentPath;
            _ = Application.PersistentDataPath;
        }
        catch (PersistentFolderException e)
        {
            // Nothing can be kept and nothing downloaded: say why in one line and stop.
            Log.Error(e.Message);
            return ExitNoPersistentFolder;
        }
        if (Application.PersistentFolderWriteProblem() is { } readOnly)
            Log.Warning($"The persistent folder {Application.PersistentDataPath} cannot be written ({readOnly}); preferences and downloads are not kept in this run");
        Screen.SetSize(_o.Width, _o.Height);
        Application.QuitRequested += () => _quit = true;
        ClientServices.Install(rt, _o);
        // The window opens before the file log starts, so the log header names its GPU.
        var backend = _o.Headless ? new NullBackend() : WindowBackends.Create(_o);
        var loop = FrameLoop.Of(rt);
        loop.Backend = backend;
        // The file log starts once the folders are final ("Log" sits beside the data folder) and before any scene.
        LogSystem.LogDebug.Init();
        using var dev = _o.DevServers ? DevStack.Start(Application.DataPath, _o.ContentPath) : null;
        if (_o.Watch && dev == null)
        {
            Log.Error("--watch needs the dev servers: run from a checkout (or give --content) without --offline");
            return 2;
        }
        // A checkout's development loop opens the tester console at once; an installed build
        // starts with the engine log off until a tester opens the console.
        LogSystem.LogMgrLogic.DevelopmentRun = dev != null;
        LogSystem.LogMgrLogic.ReleaseRun = DevStack.FindContent() == null;

        // With a window the simulated channel SDK asks the player in its own windows.
        Pagoda.Engine.Services.SimulatedChannelSdk.Current.AutoAnswer = !backend.HasWindow;
        using var audio = _o.Headless ? null : WindowBackends.CreateAudio();
        if (audio != null) Pagoda.Engine.Audio.AudioOutput.Device = audio;
        var input = _o.InputFile != null ? InputScript.Load(_o.InputFile) : null;
        if (input != null) input.SaveScreenshot = path => WindowBackends.SaveScreenshot(backend, path);

        var scenes = Path.Combine(Application.DataPath, "Scenes");
        SceneManager.AddBuildFolder(scenes);
        if (SceneManager.SceneCountInBuild == 0) { Log.Error("No scenes in " + scenes); return 2; }
        var first = _o.Scene ?? SceneManager.NameOfBuildIndex(0)!;
        if (SceneManager.BuildIndexOf(first) < 0) { Log.Error($"Scene '{first}' is not in the build list."); return 2; }
        Log.Info($"Pagoda starting: scene {first}, data {Application.DataPath}, persistent {Application.PersistentDataPath}");
        // A frame (or the first scene's load) stuck for seconds, such as a script's endless loop,
        // is reported, and a run with a budget still ends, from the watchdog's thread, since
        // this loop no longer turns.
        // The game scene's script bind is the first of this process: pay its one-off cost
        // (type loading, JIT) on another thread while the first scene shows.
        if (_o.ScriptWarmup) LuaBindWarmup.Start();
        var started = Stopwatch.StartNew();
        using var watchdog = new StallWatchdog(StallWatchdog.ThresholdSetting, CrashReporter.Current,
            () => _o.Frames > 0 || (_o.Seconds > 0 && started.Elapsed.TotalSeconds >= _o.Seconds));
        SceneManager.LoadSceneImmediate(first);
        watchdog.Beat(0, SceneManager.ActiveScene?.Name);
        // Under --watch with --screenshot, each taken-in version is also saved as <name>.<version>.png.
        using var watch = _o.Watch ? new ContentWatch(dev!, _o.Screenshot == null ? null : v =>
        {
            var shot = Path.ChangeExtension(_o.Screenshot, null) + "." + v + ".png";
            if (WindowBackends.SaveScreenshot(backend, shot)) Log.Info("Screenshot saved to " + shot);
        }) : null;

        var clock = Stopwatch.StartNew();
        var last = clock.Elapsed;
        for (int frame = 1; ; frame++)
        {
            var lastFrame = (_o.Frames > 0 && frame >= _o.Frames) || (_o.Seconds > 0 && clock.Elapsed.TotalSeconds >= _o.Seconds);
            input?.Tick();
            var now = clock.Elapsed;
            // Fixed steps under --fast: game time follows the frame count, so a windowed
            // screenshot after N frames shows the same moment on a busy machine as on an idle one.
            var dt = _o.Headless || _o.Fast ? HeadlessFrame : (float)Math.Min((now - last).TotalSeconds, 0.1);
            last = now;
            loop.Step(dt);
            watch?.FrameDrawn();
            watchdog.Beat(frame, SceneManager.ActiveScene?.Name);
            if (_o.Headless && !_o.Fast)
            {
                var due = TimeSpan.FromSeconds(frame * HeadlessFrame);
                var ahead = due - clock.Elapsed;
                if (ahead > TimeSpan.Zero) Thread.Sleep(ahead);
            }
            if (lastFrame || _quit || WindowBackends.ShouldClose(backend)) break;
        }
        if (_o.Screenshot != null)
        {
            if (WindowBackends.SaveScreenshot(backend, _o.Screenshot)) Log.Info("Screenshot saved to " + _o.Screenshot);
            else Log.Warning("This run draws nothing (headless); no screenshot written to " + _o.Screenshot);
        }
        if (!_quit) Application.Quit();
        Preferences.Save();
        Log.Info($"Pagoda stopped after {Time.FrameCount} frames in scene {SceneManager.ActiveScene?.Name}.");
        (backend as IDisposable)?.Dispose();
        return 0;
    }
}
