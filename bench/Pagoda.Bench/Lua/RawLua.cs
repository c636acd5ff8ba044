using System.Runtime.InteropServices;
using System.Text;
using static Pagoda.Lua.Native.LuaNative;

namespace Pagoda.Bench.Lua;

/// <summary>
/// The reference point: the same work done with the raw C API of our native layer and no
/// binding machinery (no argument checks, no error protocol, no identity cache).
/// </summary>
internal static unsafe class RawLua
{
    // What a hand-written binding keeps: handle -> object.
    private static readonly object?[] Objects = new object?[4];

    /// <summary>Calls the function at registry slot <paramref name="fnRef"/> <paramref name="calls"/> times with (i, 2.5, "abc").</summary>
    public static void CallThree(nint L, int fnRef, int calls)
    {
        var s = "abc"u8;
        fixed (byte* p = s)
        {
            for (int i = 0; i < calls; i++)
            {
                lua_rawgeti(L, LUA_REGISTRYINDEX, fnRef);
                lua_pushnumber(L, i);
                lua_pushnumber(L, 2.5);
                lua_pushlstring(L, p, (nuint)s.Length);
                Check(L, lua_pcall(L, 3, 0, 0));
            }
        }
    }

    public static nint NewState()
    {
        var L = luaL_newstate();
        luaL_openlibs(L);
        return L;
    }

    /// <summary>Pushes a userdata for <paramref name="target"/> whose metatable's __index table holds Twice.</summary>
    public static void PushTarget(nint L, BenchTarget target)
    {
        Objects[1] = target;
        var p = (int*)lua_newuserdata(L, 8);
        p[0] = 0;
        p[1] = 1;
        lua_createtable(L, 0, 1);
        lua_createtable(L, 0, 1);
        lua_pushcclosure(L, &Twice, 0);
        SetField(L, -2, "Twice");
        SetField(L, -2, "__index");
        lua_setmetatable(L, -2);
    }

    [UnmanagedCallersOnly]
    private static int Twice(nint L)
    {
        var p = (int*)lua_touserdata(L, 1);
        var target = (BenchTarget)Objects[p[1]]!;
        lua_pushnumber(L, target.Twice(lua_tonumber(L, 2)));
        return 1;
    }

    public static void SetField(nint L, int idx, string name)
    {
        fixed (byte* n = Encoding.ASCII.GetBytes(name + "\0")) lua_setfield(L, idx, n);
    }

    public static void SetGlobal(nint L, string name) => SetField(L, LUA_GLOBALSINDEX, name);

    public static void Run(nint L, string code)
    {
        var bytes = Encoding.UTF8.GetBytes(code);
        fixed (byte* p = bytes)
        fixed (byte* n = "=bench\0"u8)
        {
            if (luaL_loadbuffer(L, p, (nuint)bytes.Length, n) != 0 || lua_pcall(L, 0, 0, 0) != 0)
                throw new InvalidOperationException(Marshal.PtrToStringUTF8((nint)lua_tolstring(L, -1, out _)));
        }
    }

    public static int RefGlobal(nint L, string name)
    {
        fixed (byte* n = Encoding.ASCII.GetBytes(name + "\0")) lua_getfield(L, LUA_GLOBALSINDEX, n);
        return luaL_ref(L, LUA_REGISTRYINDEX);
    }

    public static void Check(nint L, int rc)
    {
        if (rc != 0) throw new InvalidOperationException(Marshal.PtrToStringUTF8((nint)lua_tolstring(L, -1, out _)));
    }
}
