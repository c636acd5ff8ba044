using Pagoda.Lua;

/// <summary>The library-opening steps of the script host's start.</summary>
public static class LuaMgrPass
{
    /// <summary>Opens pb, struct and lpeg, in that order.</summary>
    public static void OpenLibs(LuaState state)
    {
        state.OpenLibrary("pb", Pagoda.Lua.Libraries.PbLibrary.Open);
        state.OpenLibrary("struct", Pagoda.Lua.Libraries.StructLibrary.Open);
        state.OpenLibrary("lpeg", NativeModules.Lpeg);
    }

    /// <summary>Opens cjson and its safe variant into the loaded-module table, so scripts require them by those names.</summary>
    public static void OpenCJson(LuaState state)
    {
        state.OpenLibrary("cjson", NativeModules.CJson);
        state.OpenLibrary("cjson.safe", NativeModules.CJsonSafe);
    }
}
