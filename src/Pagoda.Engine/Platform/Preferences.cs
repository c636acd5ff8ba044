using System.Diagnostics;
using System.Text.Json;
using System.Text.Json.Nodes;
using Pagoda.Engine.Core;

namespace Pagoda.Engine.Platform;

/// <summary>
/// The player-preferences store: int, float and string values by key in one JSON file in
/// the persistent folder ("prefs.json"). <see cref="Save"/> writes a temporary file, flushes
/// it to the disk and renames it into place, so a crash never leaves a truncated store.
/// A save that fails (disk full, read-only folder) keeps the values in memory and the previous
/// file as it was, is logged, and is tried again later; it never raises. Main thread.
/// </summary>
public static class Preferences
{
    public const string FileName = "prefs.json";

    /// <summary>The first wait before a failed save is tried again; it doubles up to <see cref="MaxRetryDelay"/>.</summary>
    public static readonly TimeSpan FirstRetryDelay = TimeSpan.FromSeconds(1);

    public static readonly TimeSpan MaxRetryDelay = TimeSpan.FromSeconds(30);

    private static readonly JsonSerializerOptions s_writeOptions = new() { WriteIndented = true };

    private sealed class State
    {
        public Dictionary<string, JsonNode?>? Values;
        public bool Dirty;
        // Failed saves in a row, the reason of the last one, and when the frame loop may try again.
        public int Failures;
        public string? LastError;
        public long RetryAt;
    }

    private static State S => EngineRuntime.Current.GetService<State>();

    private static string FilePath => Path.Combine(Application.PersistentDataPath, FileName);

    private static string TempPath => FilePath + ".tmp";

    /// <summary>Why the last save failed, or null when the store is on disk (or has never needed saving).</summary>
    public static string? LastSaveError =>
        EngineRuntime.Current.TryGetService<State>(out var s) && s != null ? s.LastError : null;

    /// <summary>True while values set in this run are not on disk yet.</summary>
    public static bool HasUnsavedChanges =>
        EngineRuntime.Current.TryGetService<State>(out var s) && s != null && s.Dirty;

    private static Dictionary<string, JsonNode?> Values
    {
        get
        {
            var s = S;
            if (s.Values != null) return s.Values;
            s.Values = new Dictionary<string, JsonNode?>(StringComparer.Ordinal);
            var path = FilePath;
            // A temporary file is only ever a save that did not finish; the store itself is intact.
            TryDelete(TempPath);
            try
            {
                if (File.Exists(path) && JsonNode.Parse(File.ReadAllText(path)) is JsonObject obj)
                    foreach (var (k, v) in obj) s.Values[k] = v?.DeepClone();
            }
            catch (JsonException e)
            {
                // Kept aside rather than overwritten by the next save, so it can still be looked at.
                var kept = path + ".bad";
                try { File.Move(path, kept, overwrite: true); }
                catch (Exception m) when (m is IOException or UnauthorizedAccessException) { kept = path; }
                Log.Error($"Preferences file is not valid JSON, starting empty (kept as {Path.GetFileName(kept)}): {e.Message}");
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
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

    /// <summary>
    /// Writes the store now if it changed, even while a failed save waits for its retry.
    /// Never raises: a failure is logged and left to <see cref="LastSaveError"/>.
    /// </summary>
    public static void Save() => Flush(force: true);

    /// <summary>
    /// Called by the frame loop at the end of every frame, so a value set in a frame is on
    /// disk before the next one starts, whatever happens to the process after. After a failed
    /// save it waits (1 s, doubling to 30 s) before trying again.
    /// </summary>
    internal static void FlushIfDirty() => Flush(force: false);

    private static void Flush(bool force)
    {
        if (!EngineRuntime.Current.TryGetService<State>(out var s) || s == null) return;
        if (!s.Dirty || s.Values == null) return;
        if (!force && s.Failures > 0 && Stopwatch.GetTimestamp() < s.RetryAt) return;
        var obj = new JsonObject();
        foreach (var (k, v) in s.Values) obj[k] = v?.DeepClone();
        var bytes = JsonSerializer.SerializeToUtf8Bytes(obj, s_writeOptions);
        string path, tmp;
        try
        {
            path = FilePath;
            tmp = TempPath;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Failed(s, e.Message);
            return;
        }
        try
        {
            // A persistent folder removed while the app runs comes back with the store.
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            using (var f = new FileStream(tmp, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                f.Write(bytes);
                // On the disk before the rename, so the new name never points at a short file.
                f.Flush(flushToDisk: true);
            }
            File.Move(tmp, path, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            TryDelete(tmp);
            Failed(s, e.Message);
            return;
        }
        if (s.Failures > 0)
            Log.Warning($"Preferences saved to {path} again after {s.Failures} failed attempt(s)");
        s.Dirty = false;
        s.Failures = 0;
        s.LastError = null;
    }

    private static void Failed(State s, string reason)
    {
        s.Failures++;
        var delay = TimeSpan.FromTicks(System.Math.Min(MaxRetryDelay.Ticks, FirstRetryDelay.Ticks << System.Math.Min(s.Failures - 1, 16)));
        s.RetryAt = Stopwatch.GetTimestamp() + (long)(delay.TotalSeconds * Stopwatch.Frequency);
        // One line per kind of failure, not one per attempt.
        if (reason != s.LastError)
            Log.Error($"Preferences could not be saved ({reason}); the values stay in memory, the previous file is kept, and the save is tried again");
        s.LastError = reason;
    }

    private static void TryDelete(string path)
    {
        try { File.Delete(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }
}
