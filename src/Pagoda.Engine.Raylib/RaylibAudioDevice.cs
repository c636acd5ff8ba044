/*
 * Play decodes a clip if needed, starts an alias of its sound and returns a number under which the
 * other methods find the voice. Update has to be called regularly, because it restarts loops and
 * removes voices that ran out. Decoded sounds sit in the clip's BackendData but belong to this
 * device, which unloads them in Dispose. When no output device opened, playback calls go to a
 * SilentAudioDevice instead.
 */
using Pagoda.Engine.Assets;
using Pagoda.Engine.Audio;
using Sound = Raylib_cs.Sound;

namespace Pagoda.Engine.Raylib;

/// <summary>
/// Sound through raylib's audio device (miniaudio: PulseAudio, ALSA …). A clip is decoded once
/// into a raylib sound kept with the clip; every voice is an alias of it, so one clip can sound
/// several times at once. Looping voices restart when they run out. Without an output device
/// <see cref="IsReady"/> is false and voices keep their state silently (through the clip's length).
/// Main thread only.
/// </summary>
public sealed class RaylibAudioDevice : IAudioDevice
{
    private sealed class Voice
    {
        public Sound Alias;
        public bool Loop;
        /// <summary>
        /// Raylib reports a paused sound as not playing, so Update needs this flag to tell paused
        /// from finished.
        /// </summary>
        public bool Paused;
    }

    private readonly Dictionary<int, Voice> _voices = new();
    private readonly List<AudioClip> _decoded = new();
    private readonly SilentAudioDevice _silent = new();
    /// <summary>
    /// Incremented before use, so the first voice is 1 and 0 stays free to mean that nothing was
    /// started.
    /// </summary>
    private int _next;
    private bool _disposed;

    public RaylibAudioDevice()
    {
        RL.InitAudioDevice();
        IsReady = RL.IsAudioDeviceReady();
        if (!IsReady) Log.Warning("No sound device: sounds play silently");
    }

    public bool IsReady { get; }

    public int Play(AudioClip clip, float volume, bool loop)
    {
        if (!IsReady) return _silent.Play(clip, volume, loop);
        if (Decode(clip) is not { } sound) return 0;
        // An alias shares the sound's sample data, so the sound must outlive its aliases.
        var alias = RL.LoadSoundAlias(sound);
        RL.SetSoundVolume(alias, volume);
        RL.PlaySound(alias);
        _voices[++_next] = new Voice { Alias = alias, Loop = loop };
        return _next;
    }

    private Sound? Decode(AudioClip clip)
    {
        if (clip.BackendData is Sound s) return s;
        // Raylib picks the decoder by file extension including the dot, so a Format of "wav" is
        // passed as ".wav".
        var wave = RL.LoadWaveFromMemory("." + clip.Format, clip.Data);
        if (!RL.IsWaveValid(wave))
        {
            Log.Warning($"Audio clip '{clip.Name}' ({clip.Format}) could not be decoded");
            return null;
        }
        var sound = RL.LoadSoundFromWave(wave);
        // The sound has its own copy of the samples, so the wave can go at once.
        RL.UnloadWave(wave);
        clip.BackendData = sound;
        _decoded.Add(clip);
        return sound;
    }

    public void SetVolume(int voice, float volume)
    {
        if (!IsReady) return;
        if (_voices.TryGetValue(voice, out var v)) RL.SetSoundVolume(v.Alias, volume);
    }

    public void Pause(int voice)
    {
        if (!IsReady) { _silent.Pause(voice); return; }
        if (_voices.TryGetValue(voice, out var v) && !v.Paused) { v.Paused = true; RL.PauseSound(v.Alias); }
    }

    public void Resume(int voice)
    {
        if (!IsReady) { _silent.Resume(voice); return; }
        if (_voices.TryGetValue(voice, out var v) && v.Paused) { v.Paused = false; RL.ResumeSound(v.Alias); }
    }

    public void Stop(int voice)
    {
        if (!IsReady) { _silent.Stop(voice); return; }
        // Removing the voice first makes a second Stop, or one with an unknown number, do nothing.
        if (!_voices.Remove(voice, out var v)) return;
        RL.StopSound(v.Alias);
        RL.UnloadSoundAlias(v.Alias);
    }

    /// <summary>
    /// A paused voice counts as alive, and a finished one does until the next Update removes it.
    /// </summary>
    public bool IsAlive(int voice) => IsReady ? _voices.ContainsKey(voice) : _silent.IsAlive(voice);

    public void Update(float deltaSeconds)
    {
        if (!IsReady) { _silent.Update(deltaSeconds); return; }
        // Ended voices are collected first, because Stop removes from the table being walked.
        List<int>? ended = null;
        foreach (var (id, v) in _voices)
        {
            if (v.Paused || RL.IsSoundPlaying(v.Alias)) continue;
            if (v.Loop) RL.PlaySound(v.Alias);
            else (ended ??= new()).Add(id);
        }
        if (ended != null) foreach (var id in ended) Stop(id);
    }

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        // Stop changes the table, hence the copy of the keys. Aliases go before the sounds whose
        // samples they share.
        foreach (var id in _voices.Keys.ToArray()) Stop(id);
        foreach (var c in _decoded)
        {
            if (c.BackendData is Sound s) RL.UnloadSound(s);
            // Without this, a later device would take the unloaded sound for a decoded one.
            c.BackendData = null;
        }
        _decoded.Clear();
        if (IsReady) RL.CloseAudioDevice();
    }
}
