using Pagoda.Engine.Core;

namespace Pagoda.Engine.Audio;

/// <summary>
/// The audio device of this engine run: the window backend installs a real one; until then
/// (headless runs, tests) a <see cref="SilentAudioDevice"/> keeps the same state without sound.
/// </summary>
public static class AudioOutput
{
    private sealed class State
    {
        public IAudioDevice Device = new SilentAudioDevice();
    }

    private static State S => EngineRuntime.Current.GetService<State>();

    public static IAudioDevice Device
    {
        get => S.Device;
        set => S.Device = value ?? new SilentAudioDevice();
    }
}
