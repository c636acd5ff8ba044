namespace Pagoda.Engine.Services;

/// <summary>
/// A clip playing on a track of a <see cref="SkeletonAnimationState"/>: its name, loop flag and
/// time. <see cref="Complete"/> fires at the end of each play-through (every loop of a looping
/// clip, once for one that holds its last pose); a handler may start another clip at once.
/// </summary>
public sealed class TrackEntry
{
    internal TrackEntry(int track, SkeletonData.Clip clip, bool loop)
    {
        TrackIndex = track;
        Clip = clip;
        Loop = loop;
    }

    internal SkeletonData.Clip Clip { get; }

    public int TrackIndex { get; }

    /// <summary>The clip's name.</summary>
    public string Animation => Clip.Name;

    public bool Loop { get; set; }

    /// <summary>
    /// Seconds since the clip started (not wrapped by loops). Setting it jumps there: the
    /// play-throughs before it count as done without raising <see cref="Complete"/>.
    /// </summary>
    public float TrackTime
    {
        get => _trackTime;
        set
        {
            _trackTime = float.IsFinite(value) && value > 0f ? value : 0f;
            CompletedLoops = Loop ? (int)(_trackTime / Duration) : 0;
        }
    }

    private float _trackTime;

    internal void Advance(float seconds) => _trackTime += seconds;

    internal void HoldAtEnd() => _trackTime = System.Math.Max(_trackTime, Duration);

    /// <summary>One play-through in seconds.</summary>
    public float Duration => Clip.Duration;

    /// <summary>Play-throughs finished so far.</summary>
    public int CompletedLoops { get; internal set; }

    /// <summary>Multiplies the state's time step for this clip.</summary>
    public float TimeScale { get; set; } = 1f;

    /// <summary>The time within the clip that is posed: wrapped for a loop, held at the end otherwise.</summary>
    public float ClipTime => Loop ? TrackTime % Duration : System.Math.Min(TrackTime, Duration);

    public bool IsComplete => !Loop && CompletedLoops > 0;

    public event Action<TrackEntry>? Complete;

    internal void RaiseComplete() => Complete?.Invoke(this);
}
