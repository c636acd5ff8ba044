using Pagoda.Engine.Core;
using Pagoda.Engine.Platform;

/// <summary>
/// Resource and script folder names. The data-path roots and the debug switches belong to
/// the engine run: the roots are read at their first use in a run, so they follow that run's
/// data folder, and each run starts with both switches off.
/// </summary>
public static partial class ResConfig
{
    public const string RES_DIC = "Res";
    public const string RES_DIC_PASS = "ResPASS";
    public const string RES_AB = "Res/AB";
    public const string RES_AB_PASS = "Res/AB/PASS";
    public const string TARGET_AB = "ab";
    public const string TARGET_AB_PASS = "ab/PASS";
    public const string TARGET_LUA = "Lua";
    public const string TARGET_LUA_PASS = "LuaPASS";
    public const string LUA_LIST = "lua_list";
    public const string LUA_LIST_PASS = "lua_listPASS";
    public const string LUA_MANIFEST = "lua_manifest.txt";
    public const string LUA_FILE = "*.lua";
    public const string LUA_FILE_PASS = "*.PASS";
    public const string LUA_PATH_FRAME = "Lua/FrameWork";
    public const string LUA_PATH_GAME = "Lua/UI";
    /// <summary>The top of the script folders: modules named by their folder under it ("Scenes/Map").</summary>
    public const string LUA_PATH_TOP = "Lua";
    public const string LUA_PATH_PASS = "Lua/UI/PASS";
    public const string RES_LIST_FILE = "res_list_all.txt";

    /// <summary>The binding layer's own Lua library folder, under "Lua/".</summary>
    public const string LUA_PATH_BINDING = "Lua/" + LuaConst.BindingFolderName;

    private sealed class State
    {
        public string? AbRoot, LuaRoot, LuaRootPass;
        public bool IsAbDebug, UseDebugLua;
    }

    private static State S => EngineRuntime.Current.GetService<State>();

    public static string RES_AB_ROOT => S.AbRoot ??= Application.DataPath + "/Res/AB";
    public static string RES_LUA_ROOT => S.LuaRoot ??= Application.DataPath + "/Res/Lua";
    public static string RES_LUA_ROOT_PASS => S.LuaRootPass ??= Application.DataPath + "/Res/Lua/PASS";

    public static bool IS_AB_DEBUG { get => S.IsAbDebug; set => S.IsAbDebug = value; }

    /// <summary>When true, Lua sources are loose files on disk instead of bundle entries.</summary>
    public static bool USE_DEBUG_LUA { get => S.UseDebugLua; set => S.UseDebugLua = value; }
}
