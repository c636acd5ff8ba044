/// <summary>Function names a <see cref="LuaStateMachineBehaviour"/> looks for in its table.</summary>
public static class LuaStateMacLogic
{
    public static readonly string STATE_ENTER = "OnStateEnter";
    public static readonly string STATE_UPDATE = "OnStateUpdate";
}
