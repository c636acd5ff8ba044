using System.Runtime.CompilerServices;
using Pagoda.Lua.Native;
using static Pagoda.Lua.Native.LuaNative;

namespace Pagoda.Lua.Binding;

/// <summary>
/// Argument reads and result pushes used by the compiled invokers. Reads are strict about Lua
/// types and name the argument and the function in their error ("bad argument #2 to
/// 'ByteBuffer.WriteInt' (number expected, got string)").
/// </summary>
internal static unsafe class LuaArgs
{
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static double CheckNumber(nint L, int idx, string? fn)
    {
        double d = lua_tonumber(L, idx);
        if (d == 0 && lua_isnumber(L, idx) == 0) throw Bad(L, idx, fn, "number");
        return d;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static bool ToBool(nint L, int idx) => lua_toboolean(L, idx) != 0;

    public static string? ToStr(nint L, int idx, string? fn)
    {
        int t = lua_type(L, idx);
        if (t == LUA_TSTRING || t == LUA_TNUMBER) return LuaApi.ToStringValue(L, idx);
        if (t <= LUA_TNIL) return null;
        throw Bad(L, idx, fn, "string");
    }

    public static byte[]? ToBytes(nint L, int idx, string? fn)
    {
        int t = lua_type(L, idx);
        if (t == LUA_TSTRING) return LuaApi.ToSpan(L, idx).ToArray();
        if (t <= LUA_TNIL) return null;
        throw Bad(L, idx, fn, "string");
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static void PushNumber(nint L, double d) => lua_pushnumber(L, d);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static void PushBool(nint L, bool b) => lua_pushboolean(L, b ? 1 : 0);

    public static void PushBytes(nint L, byte[]? b)
    {
        if (b == null) lua_pushnil(L);
        else LuaApi.PushBytes(L, b);
    }

    /// <summary>
    /// The error for an argument of the wrong kind. Without <paramref name="fn"/> the function's
    /// name is added by the dispatcher, which knows what was called.
    /// </summary>
    public static LuaException Bad(nint L, int idx, string? fn, string expected)
    {
        var got = LuaApi.TypeName(L, idx);
        return fn == null ? new LuaArgumentError(idx, expected, got) : new LuaException(LuaArgumentError.Format(idx, fn, expected, got));
    }
}
