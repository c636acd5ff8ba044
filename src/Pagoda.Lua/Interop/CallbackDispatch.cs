using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Pagoda.Lua.Native;
using static Pagoda.Lua.Native.LuaNative;

namespace Pagoda.Lua.Interop;

/// <summary>
/// The native entry points LuaJIT calls. A Lua error must never unwind through managed frames
/// (LuaJIT unwinds with the system unwinder, which cannot walk JIT-compiled code), so a managed
/// function never raises itself. Where <see cref="ErrorTrampoline"/> is available it returns -1
/// with the message on the stack and the trampoline raises after the managed frame is gone;
/// elsewhere it returns the marker <see cref="ErrorMarker"/> and the message, and a small Lua
/// wrapper around every managed function raises the error.
/// </summary>
internal static unsafe class CallbackDispatch
{
    private static readonly byte* MarkerCell = (byte*)NativeMemory.Alloc(1);

    /// <summary>The light userdata that tags a failed managed call.</summary>
    public static void* ErrorMarker => MarkerCell;

    private static readonly nint Trampoline = ErrorTrampoline.TryCreate(
        (nint)(delegate* unmanaged<nint, int>)&Dispatch, LuaLibrary.Symbol(LuaLibrary.Handle, "lua_error"));

    /// <summary>True when managed functions raise their errors natively (no Lua wrappers needed).</summary>
    public static bool NativeErrors => Trampoline != 0;

    /// <summary>The entry of every managed closure: upvalue 1 is a GC handle to a <see cref="NativeCallable"/>.</summary>
    public static delegate* unmanaged<nint, int> EntryFor(bool nativeErrors)
        => nativeErrors && Trampoline != 0 ? (delegate* unmanaged<nint, int>)Trampoline : &Dispatch;

    /// <summary>Entry for the panic function: an error outside any protected call cannot be recovered.</summary>
    public static delegate* unmanaged<nint, int> PanicEntry => &Panic;

    [UnmanagedCallersOnly]
    private static int Dispatch(nint L)
    {
        var handle = lua_touserdata(L, lua_upvalueindex(1));
        var callable = Unsafe.As<NativeCallable>(GCHandle.FromIntPtr((nint)handle).Target!);
        try
        {
            return callable.Invoke(L);
        }
        catch (Exception e)
        {
            return Fail(L, callable, e);
        }
    }

    private static int Fail(nint L, NativeCallable callable, Exception e)
    {
        try
        {
            ScriptErrors.Remember(e);
            var message = ScriptErrors.MessageFor(e, callable.Name);
            if (!callable.RaisesNatively)
            {
                lua_pushlightuserdata(L, MarkerCell);
                LuaApi.PushString(L, message);
                return 2;
            }
            // As luaL_error does: the position of the calling script line first.
            luaL_where(L, callable.ErrorLevel);
            var where = LuaApi.ToStringValue(L, -1);
            lua_settop(L, -2);
            LuaApi.PushString(L, string.IsNullOrEmpty(where) ? message : where + message);
            return -1;
        }
        catch
        {
            // Out of memory while reporting: still report a failure, without text.
            if (callable.RaisesNatively)
            {
                lua_pushnil(L);
                return -1;
            }
            lua_pushlightuserdata(L, MarkerCell);
            lua_pushnil(L);
            return 2;
        }
    }

    [UnmanagedCallersOnly]
    private static int Panic(nint L)
    {
        nuint len;
        var p = lua_tolstring(L, -1, out len);
        var text = p == null ? "(no message)" : LuaStrings.FromBytes(p, len);
        Environment.FailFast("Unprotected Lua error: " + text);
        return 0;
    }
}
