using System.Buffers;
using System.Runtime.CompilerServices;
using System.Text;
using static Pagoda.Lua.Native.LuaNative;

namespace Pagoda.Lua.Native;

/// <summary>Managed helpers over the raw API that the macros of lauxlib would give in C.</summary>
internal static unsafe class LuaApi
{
    private const int StackBufferLimit = 512;

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static void PushString(nint L, string? s)
    {
        if (s == null) { lua_pushnil(L); return; }
        PushString(L, s.AsSpan());
    }

    public static void PushString(nint L, ReadOnlySpan<char> s)
    {
        if (s.Length == 0) { byte z = 0; lua_pushlstring(L, &z, 0); return; }
        int max = s.Length * 3;
        if (max <= StackBufferLimit)
        {
            byte* buf = stackalloc byte[max];
            int n = Encoding.UTF8.GetBytes(s, new Span<byte>(buf, max));
            lua_pushlstring(L, buf, (nuint)n);
            return;
        }
        var rented = ArrayPool<byte>.Shared.Rent(Encoding.UTF8.GetByteCount(s));
        try
        {
            int n = Encoding.UTF8.GetBytes(s, rented);
            fixed (byte* p = rented) lua_pushlstring(L, p, (nuint)n);
        }
        finally { ArrayPool<byte>.Shared.Return(rented); }
    }

    public static void PushBytes(nint L, ReadOnlySpan<byte> bytes)
    {
        byte z = 0;
        fixed (byte* p = bytes) lua_pushlstring(L, bytes.Length == 0 ? &z : p, (nuint)bytes.Length);
    }

    /// <summary>The string at <paramref name="idx"/> (numbers converted as Lua does), or null.</summary>
    public static string? ToStringValue(nint L, int idx)
    {
        int t = lua_type(L, idx);
        if (t != LUA_TSTRING && t != LUA_TNUMBER) return null;
        var p = lua_tolstring(L, idx, out var len);
        return LuaStrings.FromBytes(p, len);
    }

    /// <summary>The bytes of the string at <paramref name="idx"/>; valid while the value stays on the stack.</summary>
    public static ReadOnlySpan<byte> ToSpan(nint L, int idx)
    {
        var p = lua_tolstring(L, idx, out var len);
        return p == null ? default : new ReadOnlySpan<byte>(p, checked((int)len));
    }

    public static byte[]? ToByteArray(nint L, int idx)
    {
        int t = lua_type(L, idx);
        if (t != LUA_TSTRING && t != LUA_TNUMBER) return null;
        return ToSpan(L, idx).ToArray();
    }

    public static string TypeName(nint L, int idx) => TypeName(lua_type(L, idx));

    public static string TypeName(int type) => type switch
    {
        LUA_TNONE => "no value",
        LUA_TNIL => "nil",
        LUA_TBOOLEAN => "boolean",
        LUA_TLIGHTUSERDATA or LUA_TUSERDATA => "userdata",
        LUA_TNUMBER => "number",
        LUA_TSTRING => "string",
        LUA_TTABLE => "table",
        LUA_TFUNCTION => "function",
        LUA_TTHREAD => "thread",
        _ => "?",
    };

    /// <summary>Converts a negative stack index into an absolute one (pseudo-indices stay).</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static int Absolute(nint L, int idx) => idx < 0 && idx > LUA_REGISTRYINDEX ? lua_gettop(L) + idx + 1 : idx;

    /// <summary>Raw field read with a constant UTF-8 key.</summary>
    public static void RawGetField(nint L, int idx, string key)
    {
        idx = Absolute(L, idx);
        PushString(L, key);
        lua_rawget(L, idx);
    }

    /// <summary>Raw field write of the value on top with a constant key; pops the value.</summary>
    public static void RawSetField(nint L, int idx, string key)
    {
        idx = Absolute(L, idx);
        PushString(L, key);
        lua_insert(L, -2);
        lua_rawset(L, idx);
    }
}
