using System.Text.Json;

namespace Pagoda.Engine.Platform;

/// <summary>
/// Build settings and secrets, read from <c>Data/settings.json</c> (a flat JSON object) with
/// an environment override per name: <c>PAGODA_&lt;NAME&gt;</c>. The packer and the client
/// read the same file, so what one writes the other can read. Thread-safe.
/// </summary>
public static class Settings
{
    private static readonly object s_lock = new();
    private static Dictionary<string, string>? s_values;
    private static string? s_file;

    /// <summary>The settings file in use; defaults to settings.json in the data folder.</summary>
    public static string FilePath
    {
        get { lock (s_lock) return s_file ??= DefaultFile(); }
        set { lock (s_lock) { s_file = value; s_values = null; } }
    }

    private static string DefaultFile()
    {
        var env = Environment.GetEnvironmentVariable("PAGODA_SETTINGS_FILE");
        if (!string.IsNullOrEmpty(env)) return env;
        return Path.Combine(AppContext.BaseDirectory, "Data", "settings.json");
    }

    /// <summary>The text value of a setting; throws when it is missing, since a build cannot run without it.</summary>
    public static string Get(string name) =>
        TryGet(name) ?? throw new KeyNotFoundException($"Setting '{name}' is missing: add it to {FilePath} or set PAGODA_{name}.");

    public static string? TryGet(string name)
    {
        var env = Environment.GetEnvironmentVariable("PAGODA_" + name);
        if (env != null) return env;
        return Values().TryGetValue(name, out var v) ? v : null;
    }

    public static string Get(string name, string fallback) => TryGet(name) ?? fallback;

    public static int GetInt(string name, int fallback) =>
        int.TryParse(TryGet(name), System.Globalization.NumberStyles.Integer, System.Globalization.CultureInfo.InvariantCulture, out var v) ? v : fallback;

    public static double GetDouble(string name, double fallback) =>
        double.TryParse(TryGet(name), System.Globalization.NumberStyles.Float, System.Globalization.CultureInfo.InvariantCulture, out var v) ? v : fallback;

    public static bool GetBool(string name, bool fallback) => TryGet(name) switch
    {
        null => fallback,
        var s => s.Equals("true", StringComparison.OrdinalIgnoreCase) || s == "1",
    };

    /// <summary>Forgets the cached file so the next read sees changes (tests, tools).</summary>
    public static void Reload() { lock (s_lock) s_values = null; }

    private static Dictionary<string, string> Values()
    {
        lock (s_lock)
        {
            if (s_values != null) return s_values;
            var map = new Dictionary<string, string>(StringComparer.Ordinal);
            var file = s_file ??= DefaultFile();
            if (File.Exists(file))
            {
                using var doc = JsonDocument.Parse(File.ReadAllBytes(file), new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
                foreach (var p in doc.RootElement.EnumerateObject())
                    map[p.Name] = p.Value.ValueKind == JsonValueKind.String ? p.Value.GetString()! : p.Value.GetRawText();
            }
            return s_values = map;
        }
    }
}
