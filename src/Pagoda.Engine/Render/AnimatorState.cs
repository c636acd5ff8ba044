namespace Pagoda.Engine.Render;

/// <summary>
/// One named state of an <see cref="Animator"/>: its length in seconds, the behaviours it
/// tells about entry, updates and exit, and its transitions by trigger name (and, with
/// <see cref="Next"/>, the state that follows when its length has run out).
/// </summary>
public sealed class AnimatorState
{
    public string Name = "";
    public float Length;
    public string? Next;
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
