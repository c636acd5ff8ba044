using Pagoda.Lua.Native;

namespace Pagoda.Lua;

/// <summary>
/// The system's Lua C modules (Debian lua-cjson and lua-lpeg), resolved against the process's
/// LuaJIT; each property is the module's <c>luaopen_*</c> address for <see cref="LuaState.OpenLibrary(string, nint)"/>.
/// </summary>
public static class NativeModules
{
    private static readonly Lazy<nint> CJsonLib = new(() => LuaLibrary.Open(Path.Combine(LuaLibrary.CModuleFolder, "cjson.so")));
    private static readonly Lazy<nint> LpegLib = new(() => LuaLibrary.Open(Path.Combine(LuaLibrary.CModuleFolder, "lpeg.so")));

    public static nint CJson => Symbol(CJsonLib.Value, "luaopen_cjson");

    public static nint CJsonSafe => Symbol(CJsonLib.Value, "luaopen_cjson_safe");

    public static nint Lpeg => Symbol(LpegLib.Value, "luaopen_lpeg");

    /// <summary>Opens any shared object and returns the address of one of its exports.</summary>
    public static nint Resolve(string file, string symbol) => Symbol(LuaLibrary.Open(file), symbol);

    private static nint Symbol(nint lib, string name)
    {
        var p = LuaLibrary.Symbol(lib, name);
        if (p == 0) throw new EntryPointNotFoundException(name);
        return p;
    }
}
