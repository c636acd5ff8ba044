using Pagoda.Lua.Native;
using static Pagoda.Lua.Native.LuaNative;

namespace Pagoda.Lua;

/// <summary>
/// A Lua table held from managed code. The indexers read and write raw fields; functions are
/// looked up with metamethods, so a script object finds the methods of its class. Main thread only.
/// </summary>
public sealed class LuaTable : LuaReference
{
    internal LuaTable(LuaState state, int reference) : base(state, reference) { }

    /// <summary>Raw field by string key.</summary>
    public object? this[string key]
    {
        get
        {
            var l = State.L;
            PushRef(l);
            LuaApi.RawGetField(l, -1, key);
            var v = State.Translator.ToObject(l, -1);
            lua_settop(l, -3);
            return v;
        }
        set
        {
            var l = State.L;
            PushRef(l);
            State.Translator.PushObject(l, value);
            LuaApi.RawSetField(l, -2, key);
            lua_settop(l, -2);
        }
    }

    /// <summary>Raw field by integer key (Lua arrays start at 1).</summary>
    public object? this[int index]
    {
        get
        {
            var l = State.L;
            PushRef(l);
            lua_rawgeti(l, -1, index);
            var v = State.Translator.ToObject(l, -1);
            lua_settop(l, -3);
            return v;
        }
        set
        {
            var l = State.L;
            PushRef(l);
            State.Translator.PushObject(l, value);
            lua_rawseti(l, -2, index);
            lua_settop(l, -2);
        }
    }

    /// <summary>Typed raw field read.</summary>
    public T Get<T>(string key)
    {
        var l = State.L;
        PushRef(l);
        LuaApi.RawGetField(l, -1, key);
        try { return State.Translator.To<T>(l, -1); }
        finally { lua_settop(l, -3); }
    }

    /// <summary>The length operator's result for the array part.</summary>
    public int Length
    {
        get
        {
            var l = State.L;
            PushRef(l);
            var n = (int)lua_objlen(l, -1);
            lua_settop(l, -2);
            return n;
        }
    }

    /// <summary>The function stored under <paramref name="name"/>, looked up with metamethods; null if it is not a function.</summary>
    public LuaFunction? GetFunction(string name)
    {
        var l = State.L;
        int top = lua_gettop(l);
        if (!PushMember(l, name)) { lua_settop(l, top); return null; }
        return new LuaFunction(State, State.TakeRef(l));
    }

    /// <summary>The table's metatable, or null.</summary>
    public LuaTable? GetMetatable()
    {
        var l = State.L;
        PushRef(l);
        if (lua_getmetatable(l, -1) == 0) { lua_settop(l, -2); return null; }
        if (lua_type(l, -1) != LUA_TTABLE) { lua_settop(l, -3); return null; }
        var mt = new LuaTable(State, State.TakeRef(l));
        lua_settop(l, -2);
        return mt;
    }

    /// <summary>True when this table is exactly the metatable of <paramref name="other"/>'s value.</summary>
    public bool IsMetatableOf(LuaTable other)
    {
        var l = State.L;
        other.PushRef(l);
        if (lua_getmetatable(l, -1) == 0) { lua_settop(l, -2); return false; }
        PushRef(l);
        bool same = lua_rawequal(l, -1, -2) != 0;
        lua_settop(l, -4);
        return same;
    }

    /// <summary>
    /// Looks up <paramref name="name"/> (with metamethods) and, when it is a function, calls it
    /// with the table as first argument. Returns false when there is no such function.
    /// </summary>
    public bool CallMethod(string name)
    {
        var l = State.L;
        int h = State.PushHandler(l);
        if (!PushMember(l, name)) { lua_settop(l, h - 1); return false; }
        PushRef(l);
        return Finish(l, h, 1);
    }

    /// <inheritdoc cref="CallMethod(string)"/>
    public bool CallMethod<T1>(string name, T1 a1)
    {
        var l = State.L;
        int h = State.PushHandler(l);
        if (!PushMember(l, name)) { lua_settop(l, h - 1); return false; }
        PushRef(l);
        State.Translator.Push(l, a1);
        return Finish(l, h, 2);
    }

    /// <inheritdoc cref="CallMethod(string)"/>
    public bool CallMethod<T1, T2>(string name, T1 a1, T2 a2)
    {
        var l = State.L;
        int h = State.PushHandler(l);
        if (!PushMember(l, name)) { lua_settop(l, h - 1); return false; }
        PushRef(l);
        State.Translator.Push(l, a1);
        State.Translator.Push(l, a2);
        return Finish(l, h, 3);
    }

    /// <summary>Calls the named function with the table first and then <paramref name="args"/>; null when there is no such function.</summary>
    public object?[]? InvokeMethod(string name, params object?[]? args)
    {
        using var f = GetFunction(name);
        if (f == null) return null;
        var all = new object?[(args?.Length ?? 0) + 1];
        all[0] = this;
        args?.CopyTo(all, 1);
        return f.Invoke(all);
    }

    /// <summary>Copies the raw contents (string and number keys) into a dictionary.</summary>
    public Dictionary<object, object?> ToDictionary()
    {
        var l = State.L;
        var d = new Dictionary<object, object?>();
        PushRef(l);
        lua_pushnil(l);
        while (lua_next(l, -2) != 0)
        {
            // Copy the key before converting: reading a number key as a string would change it in place.
            lua_pushvalue(l, -2);
            var k = State.Translator.ToObject(l, -1);
            var v = State.Translator.ToObject(l, -2);
            if (k != null) d[k] = v;
            lua_settop(l, -3);
        }
        lua_settop(l, -2);
        return d;
    }

    private bool PushMember(nint l, string name)
    {
        PushRef(l);
        LuaApi.PushString(l, name);
        State.PushIndexed(l, -2, -1);
        lua_replace(l, -3);
        lua_settop(l, -2);
        return lua_type(l, -1) == LUA_TFUNCTION;
    }

    private bool Finish(nint l, int h, int nargs)
    {
        int rc = lua_pcall(l, nargs, 0, h);
        if (rc != 0) throw State.TakeError(l, rc, h - 1);
        lua_settop(l, h - 1);
        return true;
    }
}
