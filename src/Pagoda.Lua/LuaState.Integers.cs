using static Pagoda.Lua.Native.LuaNative;

namespace Pagoda.Lua;

// Exact 64-bit integers: LuaJIT's int64_t/uint64_t cdata read and made through the bootstrap's
// helpers, so no value passes through a double.
public sealed unsafe partial class LuaState
{
    /// <summary>LuaJIT's type code of cdata values (not in the Lua 5.1 API).</summary>
    internal const int LUA_TCDATA = 10;

    /// <summary>Reads int64_t/uint64_t cdata at <paramref name="idx"/>; false for any other value.</summary>
    internal bool TryReadInt64(nint l, int idx, out Int128 value)
    {
        value = 0;
        if (lua_type(l, idx) != LUA_TCDATA) return false;
        int abs = idx < 0 && idx > LUA_REGISTRYINDEX ? lua_gettop(l) + idx + 1 : idx;
        lua_rawgeti(l, LUA_REGISTRYINDEX, _int64PartsRef);
        lua_pushvalue(l, abs);
        CallProtected(l, 1, 3);
        bool known = lua_type(l, -1) == LUA_TBOOLEAN;
        if (known)
        {
            ulong bits = (ulong)lua_tonumber(l, -3) | ((ulong)lua_tonumber(l, -2) << 32);
            value = lua_toboolean(l, -1) != 0 ? (Int128)unchecked((long)bits) : (Int128)bits;
        }
        lua_settop(l, -4);
        return known;
    }

    /// <summary>Pushes a 64-bit value as int64_t (<paramref name="signed"/>) or uint64_t cdata.</summary>
    internal void PushInt64(nint l, ulong bits, bool signed)
    {
        lua_rawgeti(l, LUA_REGISTRYINDEX, _int64MakeRef);
        lua_pushnumber(l, bits & 0xffffffff);
        lua_pushnumber(l, bits >> 32);
        lua_pushboolean(l, signed ? 1 : 0);
        CallProtected(l, 3, 1);
    }
}
