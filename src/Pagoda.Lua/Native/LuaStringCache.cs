using System.Collections.Concurrent;

namespace Pagoda.Lua.Native;

/// <summary>
/// Native, null-terminated copies of the fixed names the binding passes to <c>lua_setfield</c>
/// (field names of value types and the like). The set is small and fixed, so the copies live
/// for the process.
/// </summary>
internal static unsafe class LuaStringCache
{
    private static readonly ConcurrentDictionary<string, nint> Names = new();

    public static byte* Get(string name) => (byte*)Names.GetOrAdd(name, static n => (nint)LuaStrings.Intern(n));
}
