using Pack.Tool;
using Pagoda.Engine.Core;
using Pagoda.Engine.Platform;

/// <summary>
/// Finds and reads game scripts for the Lua state: a script name is tried under each search
/// root in order and checked against the script manifest; the winner is read from its
/// bundle (or, with <see cref="ResConfig.USE_DEBUG_LUA"/>, from a loose file). Resolved
/// names are remembered for the rest of the run; failures are not, so a missing script is
/// searched (and reported) again on every request. One instance per engine run. Main thread.
/// </summary>
public sealed class LoadLuaMgr
{
    private sealed class Holder
    {
        public LoadLuaMgr? instance;
    }

    /// <summary>The script manifest: every non-empty line is a key (lines are not trimmed).</summary>
    public readonly Dictionary<string, bool> luaConfig = new(StringComparer.Ordinal);

    /// <summary>Script name (with ".lua") → found path.</summary>
    public readonly Dictionary<string, string> loadedLua = new(StringComparer.Ordinal);

    /// <summary>Search roots, tried in order.</summary>
    public readonly List<string> luaRootPath = new();

    /// <summary>The run's locator, created on first use.</summary>
    public static LoadLuaMgr Instance
    {
        get
        {
            var h = EngineRuntime.Current.GetService<Holder>();
            return h.instance ??= new LoadLuaMgr();
        }
    }

    /// <summary>Adds the five search roots and loads the manifest (once the bundle manager has its bundle manifest).</summary>
    public void Init()
    {
        luaRootPath.Add(ResConfig.RES_LUA_ROOT);
        luaRootPath.Add(ResConfig.LUA_PATH_FRAME);
        luaRootPath.Add(ResConfig.LUA_PATH_GAME);
        luaRootPath.Add(ResConfig.LUA_PATH_BINDING + "/Lua");
        // Last, so a name under the older roots keeps resolving as before.
        luaRootPath.Add(ResConfig.LUA_PATH_TOP);
        var asset = LoadHelper.LoadLuaListText();
        if (asset == null) return;
        foreach (var line in asset.Text.Split('\n'))
            if (line.Length > 0) luaConfig[line] = true;
    }

    /// <summary>Forgets the roots, the manifest and the found paths, for an <see cref="Init"/> over new scripts.</summary>
    public void Reset()
    {
        luaRootPath.Clear();
        luaConfig.Clear();
        loadedLua.Clear();
    }

    /// <summary>Whether the manifest lists exactly this asset path.</summary>
    public bool ExistsLua(string luaName) => luaConfig.ContainsKey(luaName);

    /// <summary>The found path of a script ("Login/LoginView", "Game.lua"), or "" when no root has it.</summary>
    public string FindLuaFila(string? luaName)
    {
        if (string.IsNullOrEmpty(luaName)) return "";
        if (loadedLua.TryGetValue(luaName, out var known)) return known;
        var name = luaName.EndsWith(LoadHelper.LUA_END, StringComparison.Ordinal) ? luaName : luaName + LoadHelper.LUA_END;
        if (loadedLua.TryGetValue(name, out known)) return known;
        if (Path.IsPathRooted(name))
        {
            loadedLua[name] = name;
            return name;
        }
        var debug = ResConfig.USE_DEBUG_LUA;
        foreach (var root in luaRootPath)
        {
            var candidate = root + "/" + name;
            var found = debug ? File.Exists(FileTool.FileAbsolutePath(candidate, false)) : ExistsLua(candidate);
            if (!found) continue;
            loadedLua[name] = candidate;
            return candidate;
        }
        Log.Error("没有这个lua文件\uFF1A" + name);
        return "";
    }

    /// <summary>The source bytes of a script, or null (logged) when it cannot be found.</summary>
    public byte[]? ReadLuaFile(string luaName)
    {
        var path = FindLuaFila(luaName);
        if (path.Length == 0)
        {
            Log.Error("没找到这个文件" + luaName);
            return null;
        }
        if (!ResConfig.USE_DEBUG_LUA) return ReadABLuaFile(path);
        try { return File.ReadAllBytes(FileTool.FileAbsolutePath(path, false)); }
        catch (IOException e)
        {
            Log.Error("没找到这个文件" + path + ": " + e.Message);
            return null;
        }
        catch (UnauthorizedAccessException e)
        {
            Log.Error("没找到这个文件" + path + ": " + e.Message);
            return null;
        }
    }

    /// <summary>The bytes of the text asset at an asset path, read through the bundle manager.</summary>
    public byte[]? ReadABLuaFile(string? path)
    {
        if (string.IsNullOrEmpty(path))
        {
            Log.Error("没找到这个文件" + path);
            return null;
        }
        return LoadABManager.Instance.LoadTextAssetSync(path)?.Bytes;
    }
}
