using Pagoda.Engine.Assets;
using Pagoda.Engine.Core;
using Pagoda.Engine.Platform;

/// <summary>
/// Reads the script manifest and holds the names the script locator shares with the packer.
/// Main thread.
/// </summary>
public static class LoadHelper
{
    /// <summary>Asset path of the script manifest: every shipped script's asset path, one per line.</summary>
    public const string LUA_LIST = "lua_list/lua_manifest.txt";

    /// <summary>The script suffix.</summary>
    public const string LUA_END = ".lua";

    /// <summary>Folder name of the binding layer's own Lua library under "Lua/".</summary>
    public const string LUA_LIB_FOLDER = "PagodaLua";

    private sealed class State
    {
        public bool UseDebugLua;
    }

    /// <summary>
    /// The development switch: when on, scripts are found and read as loose files (in the
    /// persistent or packaged "Res" folder, as pack files are) instead of manifest entries and
    /// bundle assets. Off in a shipped client; per engine run.
    /// </summary>
    public static bool USE_DEBUG_LUA
    {
        get => EngineRuntime.Current.GetService<State>().UseDebugLua;
        set => EngineRuntime.Current.GetService<State>().UseDebugLua = value;
    }

    /// <summary>The first search root: the data folder's "Res/Lua".</summary>
    public static string RES_LUA_ROOT => Application.DataPath + "/Res/Lua";

    /// <summary>The manifest asset, or null (logged) when it is missing or empty.</summary>
    public static TextAsset? LoadLuaListText()
    {
        var asset = LoadABManager.Instance.LoadTextAssetSync(LUA_LIST);
        if (asset == null)
        {
            Log.Error("加载文件失败: " + LUA_LIST);
            return null;
        }
        if (asset.Bytes.Length == 0 || asset.Text.Length == 0)
        {
            Log.Error("加载文件为空: " + LUA_LIST);
            return null;
        }
        return asset;
    }
}
