using System.Text.Json;
using Pagoda.Engine.Core;
using Pagoda.Engine.Platform;

namespace Pack.Tool;

/// <summary>
/// Downloaded resources found damaged after they were installed (a bundle whose downloaded
/// copy no longer loads). Such a copy is deleted at once, so it is not loaded as-is on every
/// start, reported once, and its path is remembered in the preferences ("DAMAGED_RES_KEY")
/// until the next update check has fetched it again: the check treats it as changed even when
/// the server offers the installed version. Main thread.
/// </summary>
public static class DamagedResources
{
    public const string DAMAGED_RES_KEY = "DAMAGED_RES_KEY";

    /// <summary>The remembered paths (resource paths such as ab/ui/login.ab).</summary>
    public static IReadOnlyList<string> Paths
    {
        get
        {
            var text = Preferences.GetString(DAMAGED_RES_KEY);
            if (string.IsNullOrEmpty(text)) return [];
            try { return JsonSerializer.Deserialize(text, PackJsonContext.Default.ListString) ?? []; }
            catch (JsonException) { return []; }
        }
    }

    /// <summary>
    /// Called when the bundle read from <paramref name="path"/> did not load: when the bytes
    /// were the downloaded copy, deletes it, logs once and remembers the path. Packaged copies
    /// are left alone (the package is what the player installed; a re-fetch would not mend it).
    /// </summary>
    public static void Report(string path, string why)
    {
        var full = PackFileHelper.FileCombine(Application.PersistentDataPath + "/" + PackConfigHelper.RES_ROOT, path);
        if (!File.Exists(full)) return;
        try { File.Delete(full); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error("a damaged downloaded resource could not be deleted: " + path + ": " + e.Message);
        }
        var paths = Paths.ToList();
        if (!paths.Contains(path, StringComparer.Ordinal)) paths.Add(path);
        Preferences.SetString(DAMAGED_RES_KEY, JsonSerializer.Serialize(paths, PackJsonContext.Default.ListString));
        Log.Error("downloaded resource is damaged and was removed; the next update check fetches it again: " + path + " (" + why + ")");
    }

    /// <summary>Forgets the remembered paths (the update that fetched them again is installed).</summary>
    public static void Clear() => Preferences.DeleteKey(DAMAGED_RES_KEY);
}
