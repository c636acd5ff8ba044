using System.Text.Json;
using System.Text.Json.Nodes;
using Pagoda.Engine.Core;

namespace Pagoda.Engine.Platform;

/// <summary>
/// The player-preferences store: int, float and string values by key in one JSON file in
/// the persistent folder ("prefs.json"). <see cref="Save"/> writes a temporary file and
/// renames it into place, so a crash never leaves a truncated store. Main thread.
/// </summary>
public static class Preferences
{
    public const string FileName = "prefs.json";

    private sealed class State
    {
        public Dictionary<string, JsonNode?>? Values;
        public bool Dirty;
    }

    private static State S => EngineRuntime.Current.GetService<State>();

    private static string FilePath => Path.Combine(Application.PersistentDataPath, FileName);

    private static Dictionary<string, JsonNode?> Values
    {
        get
        {
            var s = S;
            if (s.Values != null) return s.Values;
            s.Values = new Dictionary<string, JsonNode?>(StringComparer.Ordinal);
            try
            {
                if (File.Exists(FilePath) && JsonNode.Parse(File.ReadAllText(FilePath)) is JsonObject obj)
                    foreach (var (k, v) in obj) s.Values[k] = v?.DeepClone();
            }
            catch (Exception e) when (e is JsonException or IOException)
            {
                Log.Error("Preferences file unreadable, starting empty: " + e.Message);
            }
            return s.Values;
        }
    }

    public static bool HasKey(string key) => Values.ContainsKey(key);

    public static void DeleteKey(string key) { if (Values.Remove(key)) S.Dirty = true; }

    public static void DeleteAll() { Values.Clear(); S.Dirty = true; }

    public static void SetInt(string key, int value) { Values[key] = JsonValue.Create(value); S.Dirty = true; }
    public static void SetFloat(string key, float value) { Values[key] = JsonValue.Create(value); S.Dirty = true; }
    public static void SetString(string key, string value) { Values[key] = JsonValue.Create(value); S.Dirty = true; }

    public static int GetInt(string key, int fallback = 0) => TryNumber(key, out var d) ? (int)d : fallback;

    public static float GetFloat(string key, float fallback = 0f) => TryNumber(key, out var d) ? (float)d : fallback;

    // A value set in this run holds the CLR number it was made from (an int does not read
    // back as a double); one read from the file holds a JSON number. Both count.
    private static bool TryNumber(string key, out double d)
    {
        d = 0;
        if (!Values.TryGetValue(key, out var v) || v is not JsonValue jv) return false;
        if (jv.TryGetValue<double>(out d)) return true;
        if (jv.TryGetValue<int>(out var i)) { d = i; return true; }
        if (jv.TryGetValue<float>(out var f)) { d = f; return true; }
        if (jv.TryGetValue<long>(out var l)) { d = l; return true; }
        return false;
    }

    public static string GetString(string key, string fallback = "") =>
        Values.TryGetValue(key, out var v) && v is JsonValue jv && jv.TryGetValue<string>(out var s) ? s : fallback;

    /// <summary>Writes the store if it changed (temporary file, then rename).</summary>
    public static void Save() => FlushIfDirty();

    /// <summary>
    /// Called by the frame loop at the end of every frame, so a value set in a frame is on
    /// disk before the next one starts, whatever happens to the process after.
    /// </summary>
    internal static void FlushIfDirty()
    {
        if (!EngineRuntime.Current.TryGetService<State>(out var s) || s == null) return;
        if (!s.Dirty || s.Values == null) return;
        var obj = new JsonObject();
        foreach (var (k, v) in s.Values) obj[k] = v?.DeepClone();
        var path = FilePath;
        var tmp = path + ".tmp";
        File.WriteAllText(tmp, obj.ToJsonString(new JsonSerializerOptions { WriteIndented = true }));
        File.Move(tmp, path, overwrite: true);
        s.Dirty = false;
    }
}
