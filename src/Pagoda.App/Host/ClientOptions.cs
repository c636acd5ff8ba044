namespace Pagoda.App.Host;

/// <summary>What `pagoda run` was asked to do.</summary>
public sealed class ClientOptions
{
    public bool Headless { get; set; }
    /// <summary>Stop after this many frames (0: run until the app quits).</summary>
    public int Frames { get; set; }
    /// <summary>Stop after this many seconds of real time (0: no limit).</summary>
    public float Seconds { get; set; }
    public string? Screenshot { get; set; }
    public string? Scene { get; set; }
    public string? InputFile { get; set; }
    public string? DataPath { get; set; }
    public string? PackagedPath { get; set; }
    public string? PersistentPath { get; set; }
    public int Width { get; set; } = 1280;
    public int Height { get; set; } = 720;
    /// <summary>Fixed 1/60 s steps as fast as frames come: headless runs stop keeping real time, windowed ones step game time by frames, not the clock.</summary>
    public bool Fast { get; set; }
    /// <summary>Pack, publish and serve the sample game in-process (the default of a plain `pagoda run`).</summary>
    public bool DevServers { get; set; }
    /// <summary>Publish every edit of the content as the next dev version and take it in while running (needs <see cref="DevServers"/>).</summary>
    public bool Watch { get; set; }
    /// <summary>The content folder the dev servers pack and watch (null: the checkout's game/content).</summary>
    public string? ContentPath { get; set; }
    /// <summary>Bind a throwaway script state on a background thread during the splash, so the game scene's first bind is not a new process's cold one (default on).</summary>
    public bool ScriptWarmup { get; set; } = true;
}
