using Pagoda.Lua.Native;
using static Pagoda.Lua.Native.LuaNative;

namespace Pagoda.Lua;

// The few stack operations hosts use directly (opening libraries by hand, say). Indices follow
// the C API: positive from the bottom, negative from the top.
public sealed partial class LuaState
{
    /// <summary>The stack top of the state's main thread; setting it pops or pads with nils.</summary>
    public int Top
    {
        get => lua_gettop(L);
        set => lua_settop(L, value);
    }

    /// <summary>Pushes registry[<paramref name="name"/>] (raw), e.g. the table of loaded modules "_LOADED".</summary>
    public void PushRegistryField(string name) => LuaApi.RawGetField(L, LUA_REGISTRYINDEX, name);

    /// <summary>Calls a C open function (a <c>luaopen_*</c> address) with <paramref name="name"/> and pushes the module it returns.</summary>
    public unsafe void PushOpenedLibrary(nint openFunction, string name)
    {
        if (openFunction == 0) throw new ArgumentNullException(nameof(openFunction));
        var l = L;
        lua_pushcclosure(l, (delegate* unmanaged<nint, int>)openFunction, 0);
        LuaApi.PushString(l, name);
        CallProtected(l, 1, 1);
    }

    /// <summary>t[<paramref name="name"/>] = top (raw), t at <paramref name="tableIndex"/>; pops the value.</summary>
    public void SetField(int tableIndex, string name)
    {
        var l = L;
        if (lua_type(l, tableIndex) != LUA_TTABLE) throw new InvalidOperationException("SetField needs a table at " + tableIndex);
        LuaApi.RawSetField(l, tableIndex, name);
    }

    /// <summary>Pushes t[<paramref name="name"/>] (raw), t at <paramref name="tableIndex"/>.</summary>
    public void GetField(int tableIndex, string name)
    {
        var l = L;
        if (lua_type(l, tableIndex) != LUA_TTABLE) throw new InvalidOperationException("GetField needs a table at " + tableIndex);
        LuaApi.RawGetField(l, tableIndex, name);
    }

    /// <summary>Pushes any CLR value by the general conversion.</summary>
    public void Push(object? value) => Translator.PushObject(L, value);

    /// <summary>The value at <paramref name="index"/> by the general conversion.</summary>
    public object? ToObject(int index) => Translator.ToObject(L, index);

    /// <summary>Pops <paramref name="count"/> values.</summary>
    public void Pop(int count) => lua_settop(L, -count - 1);
}
