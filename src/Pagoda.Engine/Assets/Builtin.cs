using Pagoda.Engine.Core;
using Pagoda.Engine.Platform;

namespace Pagoda.Engine.Assets;

/// <summary>
/// Built-in assets: files under <see cref="Application.BuiltinPath"/> (Data/Builtin), loaded
/// by their name without extension ("Config/pack_config" finds Config/pack_config.bytes).
/// A file is decoded by the same rule as a packed one (<see cref="AssetKinds.TypeForFile"/>);
/// any file can be read as a <see cref="TextAsset"/>. Loaded assets are kept for the engine
/// run. Main thread.
/// </summary>
public static class Builtin
{
    private sealed class State
    {
        public readonly Dictionary<(string, Type), EngineObject?> Cache = new();
    }

    /// <summary>The text asset of that name, or null when there is none.</summary>
    public static TextAsset? Load(string name) => Load(name, typeof(TextAsset)) as TextAsset;

    public static T? Load<T>(string name) where T : class => Load(name, typeof(T)) as T;

    /// <summary>The built-in asset of that name serving <paramref name="type"/>, or null (nothing logged: absence is an answer).</summary>
    public static EngineObject? Load(string name, Type type)
    {
        if (!IsSafeName(name)) { Log.Error($"Built-in asset name '{name}' is refused: it must be a relative path without '..'."); return null; }
        var cache = EngineRuntime.Current.GetService<State>().Cache;
        if (cache.TryGetValue((name, type), out var hit) && (hit == null || !hit.IsDestroyed)) return hit;
        var result = Read(name, type);
        cache[(name, type)] = result;
        return result;
    }

    /// <summary>Forgets cached built-ins so files changed on disk are read again (tools, tests).</summary>
    public static void ClearCache() => EngineRuntime.Current.GetService<State>().Cache.Clear();

    /// <summary>The file a name resolves to, or null.</summary>
    public static string? FindFile(string name)
    {
        if (!IsSafeName(name)) return null;
        var full = Path.Combine(Application.BuiltinPath, name);
        if (File.Exists(full)) return full;
        var dir = Path.GetDirectoryName(full);
        var leaf = Path.GetFileName(full);
        if (dir == null || !Directory.Exists(dir)) return null;
        string? best = null;
        foreach (var f in Directory.EnumerateFiles(dir))
        {
            var fn = Path.GetFileName(f);
            if (!AssetKinds.Stem(fn).Equals(leaf, StringComparison.Ordinal) || fn.EndsWith(".sprite.json", StringComparison.OrdinalIgnoreCase)) continue;
            if (best == null || string.CompareOrdinal(fn, Path.GetFileName(best)) < 0) best = f;
        }
        return best;
    }

    private static EngineObject? Read(string name, Type type)
    {
        var file = FindFile(name);
        if (file == null) return null;
        byte[] bytes;
        try { bytes = File.ReadAllBytes(file); }
        catch (IOException e) { Log.Error($"Built-in asset '{name}' could not be read: {e.Message}"); return null; }
        var fileName = Path.GetFileName(file);
        if (type == typeof(TextAsset)) return new TextAsset(AssetKinds.Stem(fileName), bytes);
        var kind = AssetKinds.Get(AssetKinds.TypeForFile(fileName));
        if (kind == null || !kind.Serves(type)) return null;
        try
        {
            var payload = kind.StoredForm(file, bytes);
            var asset = kind.Decoder(fileName, payload);
            if (asset is Shader s) Shader.Register(s);
            return kind.Answer(asset, type);
        }
        catch (Exception e)
        {
            Log.Error($"Built-in asset '{name}' ({kind.TypeName}) could not be decoded: {e.Message}");
            return null;
        }
    }

    private static bool IsSafeName(string name) =>
        !string.IsNullOrEmpty(name) && !Path.IsPathRooted(name) && !name.Contains('\\')
        && !name.Split('/').Any(s => s == "..");
}
