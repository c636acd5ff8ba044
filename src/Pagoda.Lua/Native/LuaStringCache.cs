using System.Collections.Concurrent;

namespace Pagoda.Lua.Native;

/// <summary>
/// Native, null-terminated copies of the fixed names the binding passes to <c>lua_setfield</c>
/// (field names of value types and the like). The set is small and fixed, so the copies live
/// for the process.
/// </summary>
internal static unsafe class LuaStringCache
{
    // Boxed addresses: a dictionary over reference types shares code the runtime ships compiled.
    private static readonly ConcurrentDictionary<string, object> Names = new();

    public static byte* Get(string name) => (byte*)(nint)Names.GetOrAdd(name, static n => (nint)LuaStrings.Intern(n));
}
