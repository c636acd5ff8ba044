using Pagoda.Engine.Assets;

namespace Pagoda.Engine.Audio;

/// <summary>
/// Where sound comes out: plays decoded clips as voices, each with its own volume, and reports
/// which are still sounding. Main thread only; <see cref="Update"/> runs once per frame.
/// </summary>
public interface IAudioDevice : IDisposable
{
    /// <summary>True when sound really reaches an output (a silent device still keeps every voice's state).</summary>
    bool IsReady { get; }

    /// <summary>Starts <paramref name="clip"/>; the answer names the voice, or is 0 when the clip cannot be decoded.</summary>
    int Play(AudioClip clip, float volume, bool loop);

    void SetVolume(int voice, float volume);
    void Pause(int voice);
    void Resume(int voice);
    void Stop(int voice);

    /// <summary>Whether the voice still exists (playing or paused).</summary>
    bool IsAlive(int voice);

    /// <summary>Ends voices that ran out and restarts looping ones; <paramref name="deltaSeconds"/> is real time.</summary>
    void Update(float deltaSeconds);
}
