using Pagoda.Engine.Platform;

/// <summary>
/// Resource and script folder names. The data-path roots are read when the class is first
/// used, so they follow the folders of the run that touched it first.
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
    public const string LUA_PATH_PASS = "Lua/UI/PASS";
    public const string RES_LIST_FILE = "res_list_all.txt";

    /// <summary>The binding layer's own Lua library folder, under "Lua/".</summary>
    public const string LUA_PATH_BINDING = "Lua/" + LuaConst.BindingFolderName;

    public static readonly string RES_AB_ROOT = Application.DataPath + "/Res/AB";
    public static readonly string RES_LUA_ROOT = Application.DataPath + "/Res/Lua";
    public static readonly string RES_LUA_ROOT_PASS = Application.DataPath + "/Res/Lua/PASS";

    public static bool IS_AB_DEBUG = false;

    /// <summary>Lua sources come from bundles, not from loose files.</summary>
    public static bool USE_DEBUG_LUA = false;
}
