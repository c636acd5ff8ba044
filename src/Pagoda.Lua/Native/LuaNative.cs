/*
 * Binds the LuaJIT C API to managed code as source-generated P/Invoke calls, together with the
 * constants those calls take and return. A caller gets a state handle from luaL_newstate, passes
 * it to the other functions, and ends with lua_close. Arguments and results travel over the Lua
 * stack: pushes add to the top, positive indices count from the bottom and negative ones from the
 * top. The static constructor prepares library loading before the first call, and the small
 * methods at the end rebuild C macros from the imported functions.
 */
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Pagoda.Lua.Native;

/// <summary>
/// The raw LuaJIT C API, kept in its C names. Every signature is blittable so no marshalling
/// code runs; strings travel as <c>byte*</c> and are read with <see cref="LuaStrings"/>.
/// </summary>
/// <remarks>
/// Calls marked <see cref="SuppressGCTransitionAttribute"/> are the tiny ones on hot paths that
/// neither allocate on the Lua heap (so no collection step, no <c>__gc</c> call back into
/// managed code) nor raise Lua errors. Everything that may allocate keeps the normal transition.
/// None of these may be called where a Lua error can be raised from managed frames: errors are
/// raised only by Lua code, see <c>Interop/CallbackDispatch</c>.
/// </remarks>
internal static unsafe partial class LuaNative
{
    public const string Library = "luajit";

    /// <summary>
    /// An explicit static constructor runs before the first method call on this class, so Install
    /// has finished by the time an import looks for the library. Reading a constant does not
    /// trigger it, because constants are compiled into the caller.
    /// </summary>
    static LuaNative()
    {
        LuaLibrary.Install();
    }

    /// <summary>
    /// Pseudo-indices: they are accepted where a stack index is, but name the registry, the running
    /// function's environment and the globals table instead of a stack slot.
    /// </summary>
    public const int LUA_REGISTRYINDEX = -10000;
    public const int LUA_ENVIRONINDEX = -10001;
    public const int LUA_GLOBALSINDEX = -10002;
    /// <summary>
    /// As nresults of lua_pcall this keeps every result, so the caller must compare lua_gettop
    /// before and after to learn how many came back.
    /// </summary>
    public const int LUA_MULTRET = -1;

    /// <summary>
    /// The type reported for a valid index with no value behind it, as distinct from a slot that
    /// holds nil.
    /// </summary>
    public const int LUA_TNONE = -1;
    public const int LUA_TNIL = 0;
    public const int LUA_TBOOLEAN = 1;
    public const int LUA_TLIGHTUSERDATA = 2;
    public const int LUA_TNUMBER = 3;
    public const int LUA_TSTRING = 4;
    public const int LUA_TTABLE = 5;
    public const int LUA_TFUNCTION = 6;
    public const int LUA_TUSERDATA = 7;
    public const int LUA_TTHREAD = 8;

    public const int LUA_OK = 0;
    /// <summary>
    /// Returned by lua_resume when a coroutine pauses; it is not a failure, so only the codes above
    /// it mean an error.
    /// </summary>
    public const int LUA_YIELD = 1;
    public const int LUA_ERRRUN = 2;
    public const int LUA_ERRSYNTAX = 3;
    public const int LUA_ERRMEM = 4;
    public const int LUA_ERRERR = 5;

    public const int LUA_GCSTOP = 0;
    public const int LUA_GCRESTART = 1;
    public const int LUA_GCCOLLECT = 2;
    /// <summary>
    /// Whole kilobytes in use; LUA_GCCOUNTB gives the remaining bytes, so the total is count * 1024
    /// + countb.
    /// </summary>
    public const int LUA_GCCOUNT = 3;
    public const int LUA_GCCOUNTB = 4;
    public const int LUA_GCSTEP = 5;

    public const int LUA_NOREF = -2;
    /// <summary>
    /// What luaL_ref returns for a nil value, which takes no slot in the table.
    /// </summary>
    public const int LUA_REFNIL = -1;

    /// <summary>
    /// Upvalues count from 1 and lie just below the globals index: i = 1 gives -10003, while i = 0
    /// would give the globals table itself.
    /// </summary>
    public static int lua_upvalueindex(int i) => LUA_GLOBALSINDEX - i;

    // State
    [LibraryImport(Library)] public static partial nint luaL_newstate();
    /// <summary>
    /// Runs outstanding __gc metamethods, which can call back into managed code; L and its threads
    /// are invalid afterwards.
    /// </summary>
    [LibraryImport(Library)] public static partial void lua_close(nint L);
    [LibraryImport(Library)] public static partial void luaL_openlibs(nint L);
    [LibraryImport(Library)] public static partial nint lua_atpanic(nint L, delegate* unmanaged<nint, int> panicf);
    [LibraryImport(Library)] public static partial int lua_gc(nint L, int what, int data);
    /// <summary>
    /// Also pushes the thread onto L's stack. The returned pointer does not keep the thread alive,
    /// so hold a reference to it in Lua while the pointer is in use.
    /// </summary>
    [LibraryImport(Library)] public static partial nint lua_newthread(nint L);
    [LibraryImport(Library)] public static partial int lua_status(nint L);

    // Stack
    [LibraryImport(Library), SuppressGCTransition] public static partial int lua_gettop(nint L);
    /// <summary>
    /// A negative index counts from the top: lua_pop(L, 1) passes -2, which makes the second value
    /// the new top and drops one.
    /// </summary>
    [LibraryImport(Library), SuppressGCTransition] public static partial void lua_settop(nint L, int idx);
    [LibraryImport(Library), SuppressGCTransition] public static partial void lua_pushvalue(nint L, int idx);
    [LibraryImport(Library), SuppressGCTransition] public static partial void lua_remove(nint L, int idx);
    [LibraryImport(Library), SuppressGCTransition] public static partial void lua_insert(nint L, int idx);
    [LibraryImport(Library), SuppressGCTransition] public static partial void lua_replace(nint L, int idx);
    /// <summary>
    /// Pushes do not grow the stack themselves, so reserve room here before pushing many values; 0
    /// means it could not grow.
    /// </summary>
    [LibraryImport(Library)] public static partial int lua_checkstack(nint L, int sz);
    /// <summary>
    /// Pops n values from one thread and pushes them on the other; both must belong to the same Lua
    /// state.
    /// </summary>
    [LibraryImport(Library)] public static partial void lua_xmove(nint from, nint to, int n);

    // Access
    [LibraryImport(Library), SuppressGCTransition] public static partial int lua_type(nint L, int idx);
    [LibraryImport(Library)] public static partial byte* lua_typename(nint L, int tp);
    /// <summary>
    /// Also true for a string that converts to a number, as lua_isstring is for a number; use
    /// lua_type for the exact type.
    /// </summary>
    [LibraryImport(Library), SuppressGCTransition] public static partial int lua_isnumber(nint L, int idx);
    [LibraryImport(Library), SuppressGCTransition] public static partial int lua_isstring(nint L, int idx);
    [LibraryImport(Library), SuppressGCTransition] public static partial int lua_rawequal(nint L, int idx1, int idx2);
    /// <summary>
    /// Gives 0 for a value that does not convert, so check the type first where 0 is meaningful.
    /// </summary>
    [LibraryImport(Library), SuppressGCTransition] public static partial double lua_tonumber(nint L, int idx);
    [LibraryImport(Library), SuppressGCTransition] public static partial nint lua_tointeger(nint L, int idx);
    [LibraryImport(Library), SuppressGCTransition] public static partial int lua_toboolean(nint L, int idx);
    // May allocate: converting a number in place creates a string.
    [LibraryImport(Library)] public static partial byte* lua_tolstring(nint L, int idx, out nuint len);
    [LibraryImport(Library), SuppressGCTransition] public static partial nuint lua_objlen(nint L, int idx);
    [LibraryImport(Library), SuppressGCTransition] public static partial void* lua_touserdata(nint L, int idx);
    [LibraryImport(Library), SuppressGCTransition] public static partial nint lua_tothread(nint L, int idx);
    [LibraryImport(Library), SuppressGCTransition] public static partial void* lua_topointer(nint L, int idx);

    // Push
    [LibraryImport(Library), SuppressGCTransition] public static partial void lua_pushnil(nint L);
    [LibraryImport(Library), SuppressGCTransition] public static partial void lua_pushnumber(nint L, double n);
    /// <summary>
    /// Stored as a Lua number, a double, so magnitudes beyond 2^53 can lose precision:
    /// 9007199254740993 arrives as 9007199254740992.
    /// </summary>
    [LibraryImport(Library), SuppressGCTransition] public static partial void lua_pushinteger(nint L, nint n);
    [LibraryImport(Library), SuppressGCTransition] public static partial void lua_pushboolean(nint L, int b);
    [LibraryImport(Library), SuppressGCTransition] public static partial void lua_pushlightuserdata(nint L, void* p);
    /// <summary>
    /// Lua copies the bytes, so the buffer can be released after the call; len counts bytes and
    /// zeros inside are kept.
    /// </summary>
    [LibraryImport(Library)] public static partial void lua_pushlstring(nint L, byte* s, nuint len);
    [LibraryImport(Library)] public static partial void lua_pushstring(nint L, byte* s);
    /// <summary>
    /// Pops n values from the stack and stores them as the closure's upvalues, which fn reads
    /// through lua_upvalueindex.
    /// </summary>
    [LibraryImport(Library)] public static partial void lua_pushcclosure(nint L, delegate* unmanaged<nint, int> fn, int n);
    [LibraryImport(Library)] public static partial int lua_pushthread(nint L);

    // Get
    [LibraryImport(Library)] public static partial void lua_gettable(nint L, int idx);
    [LibraryImport(Library)] public static partial void lua_getfield(nint L, int idx, byte* k);
    /// <summary>
    /// Skips metamethods, whereas lua_gettable and lua_getfield may run __index and therefore Lua
    /// code.
    /// </summary>
    [LibraryImport(Library)] public static partial void lua_rawget(nint L, int idx);
    [LibraryImport(Library), SuppressGCTransition] public static partial void lua_rawgeti(nint L, int idx, int n);
    [LibraryImport(Library)] public static partial void lua_createtable(nint L, int narr, int nrec);
    [LibraryImport(Library)] public static partial void* lua_newuserdata(nint L, nuint sz);
    /// <summary>
    /// Pushes nothing when it returns 0, so pop only after a nonzero result.
    /// </summary>
    [LibraryImport(Library), SuppressGCTransition] public static partial int lua_getmetatable(nint L, int objindex);

    // Set
    [LibraryImport(Library)] public static partial void lua_settable(nint L, int idx);
    [LibraryImport(Library)] public static partial void lua_setfield(nint L, int idx, byte* k);
    [LibraryImport(Library)] public static partial void lua_rawset(nint L, int idx);
    [LibraryImport(Library)] public static partial void lua_rawseti(nint L, int idx, int n);
    // Only ever used on tables and userdata, where it stores a pointer and marks (no allocation, no error).
    [LibraryImport(Library), SuppressGCTransition] public static partial int lua_setmetatable(nint L, int objindex);

    // Calls
    [LibraryImport(Library)] public static partial int lua_pcall(nint L, int nargs, int nresults, int errfunc);
    /// <summary>
    /// Compiles without running: leaves the function on the stack on LUA_OK, otherwise the error
    /// message.
    /// </summary>
    [LibraryImport(Library)] public static partial int luaL_loadbuffer(nint L, byte* buff, nuint sz, byte* name);
    [LibraryImport(Library)] public static partial int lua_resume(nint L, int narg);

    [LibraryImport(Library)] public static partial void luaL_where(nint L, int lvl);

    // Traversal
    [LibraryImport(Library)] public static partial int lua_next(nint L, int idx);

    // References
    [LibraryImport(Library)] public static partial int luaL_ref(nint L, int t);
    /// <summary>
    /// Frees the slot for a later luaL_ref, so r must not be used or released again; negative
    /// references are ignored.
    /// </summary>
    [LibraryImport(Library)] public static partial void luaL_unref(nint L, int t, int r);

    // Helpers built on the macros of lua.h.
    public static void lua_pop(nint L, int n) => lua_settop(L, -n - 1);
    public static void lua_newtable(nint L) => lua_createtable(L, 0, 0);
    public static void lua_pushcfunction(nint L, delegate* unmanaged<nint, int> fn) => lua_pushcclosure(L, fn, 0);
    public static void lua_getglobal(nint L, byte* name) => lua_getfield(L, LUA_GLOBALSINDEX, name);
    /// <summary>
    /// Pops the value it assigns, and like lua_getglobal honours a metatable on the globals table.
    /// </summary>
    public static void lua_setglobal(nint L, byte* name) => lua_setfield(L, LUA_GLOBALSINDEX, name);

    /// <summary>
    /// True only for a slot holding nil; an absent one reports LUA_TNONE and gives false.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static bool lua_isnil(nint L, int idx) => lua_type(L, idx) == LUA_TNIL;
}
