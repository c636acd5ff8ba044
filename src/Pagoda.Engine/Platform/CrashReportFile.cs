using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Pagoda.Engine.Platform;

/// <summary>
/// Crash reports as files: one small JSON document per report (kind, message, details, UTC
/// time, app id) in the "CrashReports" folder of the persistent folder. Any thread may write,
/// including one that reports a main thread that no longer runs; writing never raises (a full
/// or read-only disk gives null and the report stays in the log only).
/// </summary>
public static class CrashReportFile
{
    public const string FolderName = "CrashReports";

    /// <summary>The report folder of the current run; read it on the main thread and hand it to writers on other threads.</summary>
    public static string Folder => Path.Combine(Application.PersistentDataPath, FolderName);

    /// <summary>Writes one report into <paramref name="folder"/> (temporary name, then rename); returns its path, or null when it could not be written.</summary>
    public static string? Write(string folder, string kind, string message, string details = "")
    {
        var now = DateTime.UtcNow;
        var doc = new JsonObject
        {
            ["kind"] = kind,
            ["message"] = message,
            ["details"] = details,
            ["time"] = now.ToString("o", CultureInfo.InvariantCulture),
            ["app"] = Application.AppId,
            ["engine"] = Application.EngineVersion,
        };
        var name = $"{kind}-{now:yyyyMMdd-HHmmss-fff}-{Environment.ProcessId}";
        var path = Path.Combine(folder, name + ".json");
        var tmp = path + ".tmp";
        try
        {
            Directory.CreateDirectory(folder);
            File.WriteAllBytes(tmp, JsonSerializer.SerializeToUtf8Bytes(doc, new JsonSerializerOptions { WriteIndented = true }));
            File.Move(tmp, path, overwrite: true);
            return path;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            try { File.Delete(tmp); } catch (Exception d) when (d is IOException or UnauthorizedAccessException) { }
            return null;
        }
    }
}
