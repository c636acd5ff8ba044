namespace Pagoda.Engine.Render;

/// <summary>What a state behaviour learns about the running state: its name and how long it has run.</summary>
public readonly record struct AnimatorStateInfo(string Name, float Time, float Length)
{
    /// <summary>Run time over the state's length (loops count up past 1); 0 for a state without length.</summary>
    public float NormalizedTime => Length > 0 ? Time / Length : 0f;

    public bool IsName(string name) => string.Equals(Name, name, StringComparison.Ordinal);
}
