using System.Security.Cryptography;
using System.Text;
using Pagoda.Engine.Assets;
using Pagoda.Engine.Core;
using Pagoda.Engine.Platform;

namespace Pack.Tool;

/// <summary>
/// The pack roots, the pack configuration and the packaged resource list. The switches and
/// the entry table belong to the engine run (a new run starts with plain packs and no
/// table). Main thread.
/// </summary>
public static class PackConfigHelper
{
    public const string RES_ROOT = "Res";
    public const string AB_ROOT = "ab/";
    public const string LUA_ROOT = "Res/Lua";
    public const string RES_LIST = "res_list_all.txt";
    public const string NEW_RES_LISTNAME = "res_conf/list.ab";

    /// <summary>The built-in asset that holds the enciphered <see cref="PackConfig"/>.</summary>
    public const string PACK_CONFIG_ASSET = "Config/pack_config";

    private sealed class State
    {
        public bool IsEncrypt;
        public bool IsEditorDebug;
        public Dictionary<string, ResItemConfig>? ResItems;
    }

    private static State S => EngineRuntime.Current.GetService<State>();

    /// <summary>False until the pack configuration is read; then its isPkgConfusion.</summary>
    public static bool IS_ENCRYPT { get => S.IsEncrypt; set => S.IsEncrypt = value; }

    /// <summary>The editor mode of the bundle manager; false in every build.</summary>
    public static bool IS_EDITOR_DEBUG { get => S.IsEditorDebug; set => S.IsEditorDebug = value; }

    /// <summary>Packaged entries by path, built on first use of <see cref="GetStreamingResItemByPath"/>; the first entry of a path wins.</summary>
    public static Dictionary<string, ResItemConfig> resItems => S.ResItems ??= BuildItems();

    /// <summary>The pack configuration, read anew at each call; plain packs when the asset is missing or empty.</summary>
    public static PackConfig GetPackConfig()
    {
        var asset = Builtin.Load(PACK_CONFIG_ASSET);
        if (asset == null || asset.Bytes.Length == 0) return new PackConfig();
        var plain = PackEncryptHelper.DESDecrypt(asset.Bytes);
        return PackJson.Read<PackConfig>(Encoding.UTF8.GetString(plain ?? [])) ?? new PackConfig();
    }

    /// <summary>The packaged resource list, or null when there is none; sets <see cref="IS_ENCRYPT"/>.</summary>
    public static ResListConfig? GetStreamingResList()
    {
        IS_ENCRYPT = GetPackConfig().isPkgConfusion;
        string text;
        if (IS_ENCRYPT)
        {
            var bytes = PackFileHelper.ReadStreamToBytes(NEW_RES_LISTNAME);
            byte[]? plain = null;
            try { plain = PackEncryptHelper.DESDecrypt(bytes); }
            catch (CryptographicException e) { Log.Error(NEW_RES_LISTNAME + ": " + e.Message); }
            text = plain == null ? "" : Encoding.UTF8.GetString(plain);
        }
        else
        {
            var bytes = PackFileHelper.ReadStreamToBytes(PackFileHelper.FileCombine(RES_ROOT, RES_LIST));
            text = bytes == null ? "" : Encoding.UTF8.GetString(bytes);
        }
        return string.IsNullOrEmpty(text) ? null : PackJson.Read<ResListConfig>(text);
    }

    /// <summary>The packaged entry of a resource path, trying "ab/" + path first; throws <see cref="KeyNotFoundException"/> when neither is listed.</summary>
    public static ResItemConfig GetStreamingResItemByPath(string path)
    {
        var items = resItems;
        if (items.TryGetValue(AB_ROOT + path, out var prefixed)) return prefixed;
        if (items.TryGetValue(path, out var plain)) return plain;
        throw new KeyNotFoundException($"The packaged resource list has no entry '{path}' (nor '{AB_ROOT}{path}').");
    }

    private static Dictionary<string, ResItemConfig> BuildItems()
    {
        var map = new Dictionary<string, ResItemConfig>(StringComparer.Ordinal);
        var list = GetStreamingResList()?.res_list;
        if (list != null)
            foreach (var item in list)
                map.TryAdd(item.path, item);
        return map;
    }
}
