using Pagoda.Engine.Core;

namespace Pagoda.Engine.Services;

/// <summary>
/// Which clip plays on each track of a skeleton, and its time. Track 0 is the one track: a
/// skeleton poses from a single clip at a time. <see cref="SetAnimation"/> starts a clip from
/// its first frame; completion handlers run inside <see cref="Update"/>, in the frame whose
/// step reaches a play-through's end. Main thread only.
/// </summary>
public sealed class SkeletonAnimationState
{
    /// <summary>Slack for float time sums: a clip of 0.5 s ends in the fifth step of 0.1 s.</summary>
    private const float EndSlack = 1e-4f;

    private readonly SkeletonData _data;
    private TrackEntry? _current;

    public SkeletonAnimationState(SkeletonData data) => _data = data ?? throw new ArgumentNullException(nameof(data));

    public SkeletonData Data => _data;

    /// <summary>Multiplies every time step.</summary>
    public float TimeScale { get; set; } = 1f;

    /// <summary>Fires for every clip that completes a play-through, after the clip's own handlers.</summary>
    public event Action<TrackEntry>? Complete;

    /// <summary>Plays the clip named <paramref name="animationName"/> on the track from its start; null (and an error in the log) when the skeleton has no such clip.</summary>
    public TrackEntry? SetAnimation(int trackIndex, string animationName, bool loop)
    {
        CheckTrack(trackIndex);
        var clip = _data.FindClip(animationName ?? "");
        if (clip == null)
        {
            Log.Error($"Skeleton '{_data.Name}' has no clip '{animationName}' (clips: {string.Join(", ", _data.ClipNames)}).");
            return null;
        }
        _current = new TrackEntry(trackIndex, clip, loop);
        return _current;
    }

    /// <summary>The clip on the track, or null.</summary>
    public TrackEntry? GetCurrent(int trackIndex)
    {
        CheckTrack(trackIndex);
        return _current;
    }

    /// <summary>Stops the track; the skeleton keeps its last pose.</summary>
    public void ClearTrack(int trackIndex)
    {
        CheckTrack(trackIndex);
        _current = null;
    }

    /// <summary>Advances the track by <paramref name="deltaTime"/> seconds and raises the completions it reaches.</summary>
    public void Update(float deltaTime)
    {
        var e = _current;
        if (e == null || !(deltaTime > 0f)) return;
        e.Advance(deltaTime * TimeScale * e.TimeScale);
        // A long step over a short looping clip completes it several times; a handler that
        // starts another clip ends the old one's completions there.
        while (ReferenceEquals(_current, e) && !e.IsComplete && e.TrackTime + EndSlack >= (e.CompletedLoops + 1) * e.Duration)
        {
            e.CompletedLoops++;
            if (!e.Loop) e.HoldAtEnd();
            e.RaiseComplete();
            Complete?.Invoke(e);
        }
    }

    private static void CheckTrack(int trackIndex)
    {
        if (trackIndex != 0) throw new ArgumentOutOfRangeException(nameof(trackIndex), trackIndex, "a skeleton plays on track 0 only");
    }
}
