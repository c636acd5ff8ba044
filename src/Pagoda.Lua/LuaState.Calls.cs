using System.Text;
using Pagoda.Lua.Interop;
using Pagoda.Lua.Native;
using static Pagoda.Lua.Native.LuaNative;

namespace Pagoda.Lua;

// Running code and calling functions, always in protected mode with the traceback handler.
public sealed unsafe partial class LuaState
{
    /// <summary>Runs Lua source; returns the chunk's results. Errors raise <see cref="LuaScriptException"/>.</summary>
    public object?[] DoString(string code, string chunkName = "chunk") => DoBuffer(Encoding.UTF8.GetBytes(code), chunkName);

    /// <summary>Runs a compiled or source chunk held in bytes; returns the chunk's results.</summary>
    public object?[] DoBuffer(ReadOnlySpan<byte> code, string chunkName)
    {
        var l = L;
        int top = lua_gettop(l);
        if (LoadChunk(l, code, chunkName) != 0) throw SyntaxError(l, top);
        return RunLoaded(l, top);
    }

    /// <summary>Runs a script read through <see cref="FileLoader"/>; returns its results.</summary>
    public object?[] DoFile(string name)
    {
        var bytes = ReadScript(name) ?? throw new LuaScriptException($"cannot open {name}: no such script", string.Empty);
        return DoBuffer(bytes, ChunkNameFor(name));
    }

    private object?[] RunLoaded(nint l, int top)
    {
        lua_rawgeti(l, LUA_REGISTRYINDEX, _handlerRef);
        lua_insert(l, top + 1);
        int rc = lua_pcall(l, 0, LUA_MULTRET, top + 1);
        if (rc != 0) throw TakeError(l, rc, top);
        int n = lua_gettop(l) - (top + 1);
        var results = n == 0 ? Array.Empty<object?>() : new object?[n];
        for (int i = 0; i < n; i++) results[i] = Translator.ToObject(l, top + 2 + i);
        lua_settop(l, top);
        return results;
    }

    private static LuaScriptException SyntaxError(nint l, int top)
    {
        var msg = LuaApi.ToStringValue(l, -1) ?? "syntax error";
        lua_settop(l, top);
        return new LuaScriptException(msg, string.Empty);
    }

    /// <summary>
    /// Calls the function below <paramref name="nargs"/> arguments on top of the stack with the
    /// traceback handler; leaves <paramref name="nresults"/> results. Throws on error, with the
    /// stack restored to what it was below the function.
    /// </summary>
    internal void CallProtected(nint l, int nargs, int nresults)
    {
        int fn = lua_gettop(l) - nargs;
        lua_rawgeti(l, LUA_REGISTRYINDEX, _handlerRef);
        lua_insert(l, fn);
        int rc = lua_pcall(l, nargs, nresults, fn);
        if (rc != 0) throw TakeError(l, rc, fn - 1);
        lua_remove(l, fn);
    }

    /// <summary>Pushes the message handler; returns its stack index for <c>lua_pcall</c>.</summary>
    internal int PushHandler(nint l)
    {
        lua_rawgeti(l, LUA_REGISTRYINDEX, _handlerRef);
        return lua_gettop(l);
    }

    /// <summary>Builds the exception for a failed <c>lua_pcall</c> and resets the stack to <paramref name="top"/>.</summary>
    internal LuaScriptException TakeError(nint l, int rc, int top)
    {
        string message;
        string traceback = string.Empty;
        if (lua_type(l, -1) == LUA_TTABLE)
        {
            lua_rawgeti(l, -1, 1);
            message = LuaApi.ToStringValue(l, -1) ?? "(no message)";
            lua_rawgeti(l, -2, 2);
            traceback = (LuaApi.ToStringValue(l, -1) ?? string.Empty).TrimStart('\n');
        }
        else
        {
            message = LuaApi.ToStringValue(l, -1) ?? (rc == LUA_ERRMEM ? "not enough memory" : "error in error handling");
        }
        lua_settop(l, top);
        return new LuaScriptException(message, traceback, ScriptErrors.Take(message));
    }

    /// <summary>
    /// The function at a dotted path (a.b.c is the field c of the table a.b reached from the
    /// globals; fields are read with metamethods). A miss logs "Lua function {name} not exists"
    /// and returns null.
    /// </summary>
    public LuaFunction? GetFunction(string name)
    {
        var l = L;
        int top = lua_gettop(l);
        lua_rawgeti(l, LUA_REGISTRYINDEX, _findFuncRef);
        LuaApi.PushString(l, name);
        CallProtected(l, 1, 1);
        if (lua_type(l, -1) != LUA_TFUNCTION)
        {
            lua_settop(l, top);
            Log($"Lua function {name} not exists");
            return null;
        }
        return new LuaFunction(this, TakeRef(l));
    }

    /// <summary>The table at a dotted path, or null.</summary>
    public LuaTable? GetTable(string name)
    {
        var l = L;
        lua_rawgeti(l, LUA_REGISTRYINDEX, _findTableRef);
        LuaApi.PushString(l, name);
        CallProtected(l, 1, 1);
        if (lua_type(l, -1) != LUA_TTABLE)
        {
            lua_pop(l, 1);
            return null;
        }
        return new LuaTable(this, TakeRef(l));
    }

    /// <summary>Global variable read and write (raw, on the globals table).</summary>
    public object? this[string global]
    {
        get
        {
            var l = L;
            LuaApi.RawGetField(l, LUA_GLOBALSINDEX, global);
            var v = Translator.ToObject(l, -1);
            lua_pop(l, 1);
            return v;
        }
        set
        {
            var l = L;
            Translator.PushObject(l, value);
            LuaApi.RawSetField(l, LUA_GLOBALSINDEX, global);
        }
    }

    /// <summary>Pushes the table at a dotted path, creating missing tables on the way.</summary>
    internal void PushEnsuredTable(nint l, string dotted)
    {
        lua_rawgeti(l, LUA_REGISTRYINDEX, _ensureTableRef);
        LuaApi.PushString(l, dotted);
        CallProtected(l, 1, 1);
    }

    /// <summary>Pushes t[k] with metamethods; t and k are stack indices.</summary>
    internal void PushIndexed(nint l, int t, int k)
    {
        t = LuaApi.Absolute(l, t);
        k = LuaApi.Absolute(l, k);
        lua_rawgeti(l, LUA_REGISTRYINDEX, _getTableRef);
        lua_pushvalue(l, t);
        lua_pushvalue(l, k);
        CallProtected(l, 2, 1);
    }

    /// <summary>t[k] = v with metamethods; v is popped.</summary>
    internal void SetIndexed(nint l, int t, int k)
    {
        t = LuaApi.Absolute(l, t);
        k = LuaApi.Absolute(l, k);
        lua_rawgeti(l, LUA_REGISTRYINDEX, _setTableRef);
        lua_pushvalue(l, t);
        lua_pushvalue(l, k);
        lua_pushvalue(l, -4);
        CallProtected(l, 3, 0);
        lua_pop(l, 1);
    }

    /// <summary>Asks the VM for a full collection, after releasing the references dropped so far.</summary>
    public void FullGC()
    {
        ProcessReleases();
        Translator.ForgetLast(L);
        lua_gc(L, LUA_GCCOLLECT, 0);
    }

    /// <summary>Kilobytes in use by the VM.</summary>
    public int MemoryKilobytes => lua_gc(L, LUA_GCCOUNT, 0);
}
