using Pagoda.Engine.Render;
using Pagoda.Lua;

/// <summary>
/// A state behaviour whose logic is a script: on the first entry into its state it runs
/// <see cref="script"/> through the script host, keeps the first table the script returns,
/// puts the named values of <see cref="injections"/> into it, and from then on calls the
/// table's OnStateEnter on every entry and OnStateUpdate every frame the state runs, each
/// with (table, animator, state info, layer index). A script that returns no table leaves
/// the behaviour inert. Main thread.
/// </summary>
public class LuaStateMachineBehaviour : StateMachineBehaviour
{
    /// <summary>Name of the script to load (found by the script locator).</summary>
    public string script = "";

    /// <summary>Values put into the table before its first OnStateEnter.</summary>
    public GenericList injections = new();

    public LuaTable? luaTable;
    public LuaFunction? enterLuaFunc;
    public LuaFunction? updateLuaFunc;

    public override void OnStateEnter(Animator animator, AnimatorStateInfo stateInfo, int layerIndex)
    {
        if (luaTable == null && !string.IsNullOrEmpty(script)) Load();
        if (enterLuaFunc != null && luaTable != null) enterLuaFunc.Call(luaTable, animator, stateInfo, layerIndex);
    }

    public override void OnStateUpdate(Animator animator, AnimatorStateInfo stateInfo, int layerIndex)
    {
        if (updateLuaFunc != null && luaTable != null) updateLuaFunc.Call(luaTable, animator, stateInfo, layerIndex);
    }

    private void Load()
    {
        var host = LuaMgr.Instance;
        if (host == null) return;
        var results = host.DoFile(script);
        luaTable = results.Length > 0 ? results[0] as LuaTable : null;
        for (int i = luaTable == null ? 0 : 1; i < results.Length; i++) (results[i] as LuaReference)?.Dispose();
        if (luaTable == null) return;
        for (int i = 0; i < injections.Count; i++)
        {
            var pair = injections.GetItem(i);
            luaTable[(string)pair[0]!] = pair[1];
        }
        enterLuaFunc = luaTable.GetFunction(LuaStateMacLogic.STATE_ENTER);
        updateLuaFunc = luaTable.GetFunction(LuaStateMacLogic.STATE_UPDATE);
    }
}
