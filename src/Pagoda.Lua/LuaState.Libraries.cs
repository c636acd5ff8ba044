using Pagoda.Lua.Interop;
using Pagoda.Lua.Native;
using static Pagoda.Lua.Native.LuaNative;

namespace Pagoda.Lua;

// Opening native and managed libraries, registering managed functions.
public sealed unsafe partial class LuaState
{
    /// <summary>
    /// Opens a library by its C open function (a <c>luaopen_*</c> address) and stores the module
    /// in the registry's "_LOADED" table under <paramref name="name"/>, so scripts <c>require</c> it.
    /// </summary>
    public void OpenLibrary(string name, nint openFunction)
    {
        if (openFunction == 0) throw new ArgumentNullException(nameof(openFunction));
        var l = L;
        int top = lua_gettop(l);
        lua_pushcclosure(l, (delegate* unmanaged<nint, int>)openFunction, 0);
        LuaApi.PushString(l, name);
        CallProtected(l, 1, 1);
        StoreLoaded(l, name);
        lua_settop(l, top);
    }

    /// <summary>Opens a library by a managed open function (which leaves the module on the stack and returns 1).</summary>
    public void OpenLibrary(string name, LuaCFunction open)
    {
        var l = L;
        int top = lua_gettop(l);
        PushFunction(l, name, open);
        LuaApi.PushString(l, name);
        CallProtected(l, 1, 1);
        StoreLoaded(l, name);
        lua_settop(l, top);
    }

    /// <summary>
    /// Opens the modules the game's scripts expect, in this order: pb, struct, lpeg, then cjson
    /// and cjson.safe. All are then available to <c>require</c>.
    /// </summary>
    public void OpenStandardModules()
    {
        OpenLibrary("pb", Libraries.PbLibrary.Open);
        OpenLibrary("struct", Libraries.StructLibrary.Open);
        OpenLibrary("lpeg", NativeModules.Lpeg);
        OpenLibrary("cjson", NativeModules.CJson);
        OpenLibrary("cjson.safe", NativeModules.CJsonSafe);
    }

    private void StoreLoaded(nint l, string name)
    {
        // The module is on top; _LOADED[name] = module, leaving the module.
        LuaApi.RawGetField(l, LUA_REGISTRYINDEX, "_LOADED");
        if (lua_type(l, -1) != LUA_TTABLE)
        {
            lua_settop(l, -2);
            lua_createtable(l, 0, 8);
            lua_pushvalue(l, -1);
            LuaApi.RawSetField(l, LUA_REGISTRYINDEX, "_LOADED");
        }
        if (lua_type(l, -2) <= LUA_TNIL)
        {
            // A module that returned nothing counts as loaded, as require does.
            lua_pushboolean(l, 1);
            lua_replace(l, -3);
        }
        lua_pushvalue(l, -2);
        LuaApi.RawSetField(l, -2, name);
        lua_settop(l, -2);
    }

    /// <summary>Sets a managed function at a dotted path ("Util.Hash" creates the table Util when missing).</summary>
    public void RegisterFunction(string dottedName, LuaCFunction fn)
    {
        var l = L;
        int top = lua_gettop(l);
        int dot = dottedName.LastIndexOf('.');
        if (dot < 0) lua_pushvalue(l, LUA_GLOBALSINDEX);
        else PushEnsuredTable(l, dottedName[..dot]);
        PushFunction(l, dottedName, fn);
        LuaApi.RawSetField(l, -2, dot < 0 ? dottedName : dottedName[(dot + 1)..]);
        lua_settop(l, top);
    }

    internal void PushFunction(nint l, string name, LuaCFunction fn) => PushManagedFunction(l, name, fn);

    /// <summary>Pushes the function and returns the callable behind it.</summary>
    internal NativeCallable PushManagedFunction(nint l, string name, LuaCFunction fn)
    {
        var callable = new ManagedFunction(this, name, fn);
        PushCallable(l, callable, 2);
        return callable;
    }

    private sealed class ManagedFunction(LuaState state, string name, LuaCFunction fn) : NativeCallable
    {
        public override string Name => name;

        public override int Invoke(nint L)
        {
            int before = lua_gettop(L);
            int n = fn(new LuaStack(L, state, name));
            if (n < 0 || n > lua_gettop(L)) throw new LuaException($"{name} returned {n} results with {lua_gettop(L) - before} pushed");
            return n;
        }
    }
}
