using Pagoda.Engine.Assets;

namespace Pagoda.Engine.Audio;

/// <summary>
/// The device of a machine without sound output: voices keep their state and end after their
/// clip's length, so everything above behaves as with real output, only without sound.
/// </summary>
public sealed class SilentAudioDevice : IAudioDevice
{
    private sealed class Voice
    {
        public float Left;
        public float Length;
        public bool Loop;
        public bool Paused;
    }

    private readonly Dictionary<int, Voice> _voices = new();
    private int _next;

    public bool IsReady => false;

    public int Play(AudioClip clip, float volume, bool loop)
    {
        // A clip whose length the header does not tell lasts one second here.
        float length = clip.Length > 0 ? clip.Length : 1f;
        _voices[++_next] = new Voice { Left = length, Length = length, Loop = loop };
        return _next;
    }

    public void SetVolume(int voice, float volume) { }
    public void Pause(int voice) { if (_voices.TryGetValue(voice, out var v)) v.Paused = true; }
    public void Resume(int voice) { if (_voices.TryGetValue(voice, out var v)) v.Paused = false; }
    public void Stop(int voice) => _voices.Remove(voice);
    public bool IsAlive(int voice) => _voices.ContainsKey(voice);

    public void Update(float deltaSeconds)
    {
        List<int>? ended = null;
        foreach (var (id, v) in _voices)
        {
            if (v.Paused) continue;
            v.Left -= deltaSeconds;
            if (v.Left > 0) continue;
            if (v.Loop) v.Left += v.Length;
            else (ended ??= new()).Add(id);
        }
        if (ended != null) foreach (var id in ended) _voices.Remove(id);
    }

    public void Dispose() => _voices.Clear();
}
