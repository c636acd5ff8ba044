/// <summary>How far the script host's start has come.</summary>
public enum LuaMgrStage
{
    /// <summary>No state yet: every call form returns at once.</summary>
    Created,
    /// <summary>The state exists with its native modules; script tables do not exist yet.</summary>
    StateOpen,
    /// <summary>The exported classes are registered.</summary>
    Bound,
    /// <summary>The start script and its Main have run.</summary>
    Running,
    /// <summary>Scene loads are forwarded too.</summary>
    Listening,
}
