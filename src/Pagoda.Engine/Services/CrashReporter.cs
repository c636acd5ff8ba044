using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;
using Pagoda.Engine.Core;
using Pagoda.Engine.Platform;
using Pagoda.Engine.Web;

namespace Pagoda.Engine.Services;

/// <summary>
/// The crash reporter: once initialised with an app id, every logged message at or above the
/// report level, and with its handler installed every unhandled managed exception, becomes a
/// JSON report file under (persistent)/"CrashReports" (time, level, message, stack, scene
/// tag, user id, app id and version, the last log lines), also while the engine log is
/// switched off or filtered (it hears those through <see cref="Core.Log.HeldBack"/>). A report is written before the
/// call that logged it returns, under a temporary name renamed into place, so a crash that
/// follows cannot lose it. <see cref="UploadPending"/> posts the reports of earlier runs to
/// the crash endpoint and removes each one the endpoint took. The reporter's own log goes
/// to "crash.log" beside the reports. One per engine run; reports may come from any thread.
/// </summary>
public sealed class CrashReporter
{
    public const string FolderName = "CrashReports";
    public const string OwnLogName = "crash.log";

    /// <summary>Log lines a report carries, oldest first.</summary>
    public const int RecentLines = 30;

    // Readable reports: non-ASCII text as it stands.
    private static readonly JsonSerializerOptions s_json = new() { Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping };

    private readonly object _lock = new();
    private readonly Queue<string> _recent = new();
    private readonly string _folder;
    private int _sequence;
    private bool _listening;
    private bool _handlerInstalled;

    /// <summary>Use <see cref="Current"/>; the run keeps one.</summary>
    public CrashReporter() => _folder = Path.Combine(Application.PersistentDataPath, FolderName);

    /// <summary>The run's reporter.</summary>
    public static CrashReporter Current => EngineRuntime.Current.GetService<CrashReporter>();

    public string Folder => _folder;

    /// <summary>Null until <see cref="Init"/>.</summary>
    public string? AppId { get; private set; }

    /// <summary>The least severe kind reported by itself; errors by default.</summary>
    public LogType ReportLevel { get; private set; } = LogType.Error;

    public int SceneTag { get; private set; }

    public string? UserId { get; private set; }

    /// <summary>Version the reports name (APP_VERSION setting, else the engine's).</summary>
    public string AppVersion { get; set; } = Settings.Get("APP_VERSION", Application.EngineVersion);

    /// <summary>The reports of this run, by path, oldest first.</summary>
    public List<string> Written { get; } = new();

    public void SetAutoReportLevel(LogType level) { lock (_lock) ReportLevel = level; }

    public void SetSceneTag(int tag) { lock (_lock) SceneTag = tag; }

    public void SetUserId(string? id) { lock (_lock) UserId = id; }

    /// <summary>Writes a line to the reporter's own log.</summary>
    public void Log(LogType level, string message)
    {
        var line = "[" + level + "][" + DateTime.Now.ToString("yyyy-MM-dd HH:mm:ss.fff", CultureInfo.InvariantCulture) + "] " + message + "\n";
        lock (_lock)
        {
            try
            {
                Directory.CreateDirectory(_folder);
                File.AppendAllText(Path.Combine(_folder, OwnLogName), line);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        }
    }

    /// <summary>Starts reporting under <paramref name="appId"/>; a second call only changes the id.</summary>
    public void Init(string appId)
    {
        ArgumentException.ThrowIfNullOrEmpty(appId);
        lock (_lock)
        {
            AppId = appId;
            if (_listening) return;
            _listening = true;
        }
        Core.Log.MessageLogged += OnMessage;
        Core.Log.HeldBack += OnMessage;
    }

    /// <summary>Reports every managed exception nothing caught, before the process ends.</summary>
    public void InstallUncaughtExceptionHandler()
    {
        lock (_lock)
        {
            if (_handlerInstalled) return;
            _handlerInstalled = true;
        }
        AppDomain.CurrentDomain.UnhandledException += (_, e) =>
        {
            var ex = e.ExceptionObject as Exception;
            Report(LogType.Exception, ex != null ? ex.GetType().FullName + ": " + ex.Message : "unhandled: " + e.ExceptionObject, ex?.ToString() ?? "");
        };
        System.Threading.Tasks.TaskScheduler.UnobservedTaskException += (_, e) =>
            Report(LogType.Exception, "unobserved task exception: " + e.Exception.GetBaseException().Message, e.Exception.ToString());
    }

    private void OnMessage(string message, string stack, LogType type)
    {
        lock (_lock)
        {
            _recent.Enqueue("[" + type + "] " + message);
            while (_recent.Count > RecentLines) _recent.Dequeue();
        }
        if (Severity(type) >= Severity(ReportLevel)) Report(type, message, stack);
    }

    // Assert and Exception count as worse than Error, as the logger ranks them.
    private static int Severity(LogType t) => t switch
    {
        LogType.Log => 0,
        LogType.Warning => 1,
        LogType.Error => 2,
        LogType.Assert => 3,
        _ => 4,
    };

    /// <summary>Writes one report now and answers its path; null when the reporter is not initialised or the disk refused it.</summary>
    public string? Report(LogType level, string message, string stack)
    {
        JsonObject report;
        string path;
        lock (_lock)
        {
            if (AppId == null) return null;
            report = new JsonObject
            {
                ["time"] = DateTimeOffset.Now.ToString("o", CultureInfo.InvariantCulture),
                ["level"] = level.ToString(),
                ["message"] = message,
                ["stack"] = stack,
                ["sceneTag"] = SceneTag,
                ["userId"] = UserId ?? "",
                ["appId"] = AppId,
                ["appVersion"] = AppVersion,
                ["log"] = new JsonArray(_recent.Select(l => (JsonNode?)l).ToArray()),
            };
            path = Path.Combine(_folder, DateTime.UtcNow.ToString("yyyyMMdd-HHmmss-fff", CultureInfo.InvariantCulture)
                + "-" + Environment.ProcessId + "-" + (++_sequence).ToString("D4", CultureInfo.InvariantCulture) + ".json");
            try
            {
                Directory.CreateDirectory(_folder);
                var tmp = path + ".part";
                File.WriteAllText(tmp, report.ToJsonString(s_json));
                File.Move(tmp, path, overwrite: true);
                Written.Add(path);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Console.Error.WriteLine("crash report not written: " + e.Message);
                return null;
            }
        }
        return path;
    }

    /// <summary>Reports on disk not written by this run, oldest first.</summary>
    public IReadOnlyList<string> Pending()
    {
        if (!Directory.Exists(_folder)) return [];
        List<string> written;
        lock (_lock) written = Written.ToList();
        return Directory.GetFiles(_folder, "*.json").Where(f => !written.Contains(f)).Order(StringComparer.Ordinal).ToList();
    }

    /// <summary>
    /// Posts each report of earlier runs to <paramref name="url"/> (form field "report") in the
    /// background and deletes the ones answered with 2xx; the rest wait for the next start.
    /// Completes when all have been tried.
    /// </summary>
    public Task UploadPending(string url)
    {
        var files = Pending();
        if (files.Count == 0) return Task.CompletedTask;
        return Task.Run(async () =>
        {
            int sent = 0;
            foreach (var file in files)
            {
                string text;
                try { text = await File.ReadAllTextAsync(file).ConfigureAwait(false); }
                catch (IOException) { continue; }
                var request = WebRequest.Post(url, new WebForm().AddField("report", text));
                await request.SendAsync().ConfigureAwait(false);
                if (request.Error == null && request.ResponseCode is >= 200 and < 300)
                {
                    File.Delete(file);
                    sent++;
                }
                else
                {
                    Core.Log.Warning("crash report upload failed (" + request.Error + "); kept for the next start: " + Path.GetFileName(file));
                    // A bad report is refused for good by a healthy endpoint; others are kept.
                    if (request.ResponseCode != 400) break;
                }
            }
            Core.Log.Info("crash reports uploaded: " + sent + " of " + files.Count);
        });
    }
}
