using Pagoda.Engine.Core;

namespace Pagoda.Engine.Audio;

/// <summary>One playing (or paused) voice of an item, with the object it plays under.</summary>
public sealed class SoundInstance
{
    internal SoundInstance(SoundItem item, int voice, Transform? parent) { Item = item; Voice = voice; Parent = parent; }

    public SoundItem Item { get; }
    public Transform? Parent { get; }
    internal int Voice { get; }

    /// <summary>Paused by its category, by pause-all or as the current music.</summary>
    internal bool PausedByCategory, PausedByAll, PausedAsMusic;

    // The fade multiplier, moving toward its target at 1 / fade seconds.
    internal float Fade = 1f, FadeTarget = 1f, FadeRate;

    /// <summary>What to do when a fade reaches 0: pause (true) or stop (false).</summary>
    internal bool PauseAtSilence;

    public bool IsPaused => PausedByCategory || PausedByAll || PausedAsMusic;
    public bool IsStopped { get; internal set; }
}
