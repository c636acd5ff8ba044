using Pagoda.Engine.Core;
using Pagoda.Engine.Assets;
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
