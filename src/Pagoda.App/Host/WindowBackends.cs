using Pagoda.Engine.Raylib;
using Pagoda.Engine.Render;

namespace Pagoda.App.Host;

/// <summary>The window backend of this build, and the calls the host makes on it.</summary>
internal static class WindowBackends
{
    public static IRenderBackend Create(ClientOptions o) => new RaylibBackend(o.Width, o.Height, "Pagoda");

    /// <summary>The sound output of a windowed run (silent when the machine has no sound device).</summary>
    public static Pagoda.Engine.Audio.IAudioDevice CreateAudio() => new RaylibAudioDevice();

    /// <summary>Why no window can open here (no display), or null.</summary>
    public static string? MissingDisplay() => DisplayProbe.Problem();

    /// <summary>Saves the frame just drawn; false when the backend draws nothing.</summary>
    public static bool SaveScreenshot(IRenderBackend backend, string path) =>
        backend is RaylibBackend rl && rl.SaveScreenshot(path);

    public static bool ShouldClose(IRenderBackend backend) => backend is RaylibBackend rl && rl.ShouldClose;
}
