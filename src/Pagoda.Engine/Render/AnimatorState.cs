namespace Pagoda.Engine.Render;

/// <summary>
/// One named state of an <see cref="Animator"/>: its length in seconds, the behaviours it
/// tells about entry, updates and exit, and its transitions by trigger name (and, with
/// <see cref="Next"/>, the state that follows when its length has run out); with a
/// <see cref="Clip"/>, the animation it plays.
/// </summary>
public sealed class AnimatorState
{
    public string Name = "";
    public float Length;
    public string? Next;

    /// <summary>The clip the state plays, moving the animator's objects; null for a state of time alone.</summary>
    public AnimationClip? Clip;

    /// <summary>A clip state starts over at its end when true and holds its last pose when false.</summary>
    public bool Loop = true;

    /// <summary>Seconds a trigger's transition out of this state crossfades; 0 switches at once.</summary>
    public float TransitionDuration;
    public List<StateMachineBehaviour> Behaviours = new();

    /// <summary>Trigger name → the state it leads to.</summary>
    public Dictionary<string, string> Transitions = new(StringComparer.Ordinal);

    public AnimatorState() { }

    public AnimatorState(string name, float length = 0f)
    {
        Name = name;
        Length = length;
    }
}
