/// <summary>Keys and function names a <see cref="LuaComponent"/> uses on its bound table.</summary>
public static class LuaCompLogic
{
    public const string NEW_KEY = "new";
    /// <summary>
    /// Written, like transform, after "new" has returned and before Awake, so a value "new" stored
    /// under this key is replaced.
    /// </summary>
    public const string OBJ_KEY = "gameObject";
    public const string TRANS_KEY = "transform";
    public const string FUNC_AWAKE = "Awake";
    public const string FUNC_ENABLE = "OnEnable";
    public const string FUNC_DISABLE = "OnDisable";
    public const string FUNC_START = "Start";
    public const string FUNC_ANIM_EVENT = "OnAnimationEvent";
    public const string FUNC_SPAWN = "OnSpawn";
    public const string FUNC_DESPAWN = "OnDespawn";
    /// <summary>
    /// Called while the table is still bound; the table is disposed afterwards even when this
    /// function throws.
    /// </summary>
    public const string FUNC_DESTROY = "OnDestroy";
}
