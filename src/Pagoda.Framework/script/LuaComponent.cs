using Pagoda.Engine.Core;
using Pagoda.Lua;
using static LuaCompLogic;

/// <summary>
/// Binds one script object (an instance table of a script class) to a scene object and
/// forwards the object's life-cycle events to the table's functions, each called with the
/// table first (colon methods). Attached by scripts with <see cref="Add"/>, found again with
/// <see cref="Get"/>. A component attached any other way stays unbound and forwards nothing.
/// Missing functions are skipped; a script error surfaces from the engine callback that
/// triggered it. Main thread.
/// </summary>
public sealed class LuaComponent : Behaviour
{
    /// <summary>The bound instance table; null before binding and after destruction.</summary>
    public LuaTable? table;

    /// <summary>True once the table has had its start-up call.</summary>
    public bool IsAwaked;

    /// <summary>
    /// Makes an instance with tableClass:new(), attaches a component bound to it, and calls
    /// its Awake (and OnEnable when the object is active). Null, with nothing attached, when
    /// the class has no "new" or "new" does not return a table.
    /// </summary>
    public static LuaTable? Add(GameObject go, LuaTable tableClass)
    {
        LuaTable? instance;
        using (var ctor = tableClass.GetFunction(NEW_KEY))
        {
            if (ctor == null) return null;
            var results = ctor.Invoke(tableClass);
            instance = results.Length > 0 ? results[0] as LuaTable : null;
            for (int i = instance == null ? 0 : 1; i < results.Length; i++) (results[i] as LuaReference)?.Dispose();
        }
        if (instance == null) return null;
        var comp = go.AddComponent<LuaComponent>();
        comp.table = instance;
        comp.CallAwake();
        return instance;
    }

    /// <summary>
    /// The bound table, among the object's script components in order, whose metatable is
    /// <paramref name="table"/> (a script class table); null when none is.
    /// </summary>
    public static LuaTable? Get(GameObject go, LuaTable table)
    {
        foreach (var c in go.GetComponents<LuaComponent>())
        {
            var t = c.table;
            if (t != null && t.IsAlive && table.IsMetatableOf(t)) return t;
        }
        return null;
    }

    /// <summary>Sets gameObject and transform on the table, then calls Awake and, when the object is active, OnEnable.</summary>
    public void CallAwake()
    {
        if (table == null || !table.IsAlive) return;
        table[OBJ_KEY] = GameObject;
        table[TRANS_KEY] = Transform;
        IsAwaked = true;
        CallLuaFunction(FUNC_AWAKE, table);
        if (GameObject.ActiveInHierarchy) CallLuaFunction(FUNC_ENABLE, table);
    }

    /// <summary>Calls table.funcName(tab) when the table has such a function.</summary>
    public void CallLuaFunction(string funcName, LuaTable tab)
    {
        if (table == null || !table.IsAlive) return;
        using var f = table.GetFunction(funcName);
        f?.Call(tab);
    }

    /// <summary>Calls table.funcName with the elements of args (the caller passes the table first when the function wants it).</summary>
    public void CallCompLuaFunc(string funcName, params object?[]? args)
    {
        if (table == null || !table.IsAlive) return;
        using var f = table.GetFunction(funcName);
        f?.CallArray(args);
    }

    /// <summary>Looks the named function up and lets it go again without calling it.</summary>
    public void CallCompLuaFuncPass(string funcName, params object?[]? args)
    {
        if (table == null || !table.IsAlive) return;
        using var f = table.GetFunction(funcName);
    }

    /// <summary>An animation event named OnAnimationEvent on this object: forwarded with the event.</summary>
    public void OnAnimationEvent(object? evt)
    {
        if (table == null) return;
        CallCompLuaFunc(FUNC_ANIM_EVENT, table, evt);
    }

    public void OnSpawn()
    {
        if (table != null) CallLuaFunction(FUNC_SPAWN, table);
    }

    public void OnDespawn()
    {
        if (table != null) CallLuaFunction(FUNC_DESPAWN, table);
    }

    // The enable that arrives while Add attaches the component finds no table yet and is not forwarded.
    protected override void OnEnable()
    {
        if (table != null) CallLuaFunction(FUNC_ENABLE, table);
    }

    protected override void OnDisable()
    {
        if (table != null) CallLuaFunction(FUNC_DISABLE, table);
    }

    protected override void Start()
    {
        if (table != null) CallLuaFunction(FUNC_START, table);
    }

    protected override void OnDestroy()
    {
        var t = table;
        if (t == null) return;
        try { CallLuaFunction(FUNC_DESTROY, t); }
        finally
        {
            table = null;
            t.Dispose();
        }
    }
}
