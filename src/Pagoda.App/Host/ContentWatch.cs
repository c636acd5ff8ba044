using System.Diagnostics;
using System.Globalization;
using Pack.Tool;
using Pagoda.Engine.Core;
using Pagoda.Engine.Platform;
using Pagoda.Engine.Scenes;
using Pagoda.Tools.Pack;
using Pagoda.Tools.Publish;

namespace Pagoda.App.Host;

/// <summary>
/// `pagoda run --watch`: a change under the content folder is published as the next dev
/// version into the dev server's root, the files whose MD5 changed (only the bundles of the
/// folders that changed: the packer's output is the same for the same folder) are fetched
/// from the dev resource server into the persistent resource folder, as an update writes
/// them, and the running client takes them in without a restart: the changed bundles are
/// unloaded, the objects the scripts built in the current scene are removed, and the script
/// host restarts its Lua state and runs Main again, which builds the screen anew. Errors
/// after an edit (a script that fails, a content folder the packer refuses) show on screen
/// through <see cref="WatchOverlay"/> and in the log; the client keeps running and the next
/// good edit recovers. Publishing and fetching run on the watch thread; taking in runs on the
/// main thread.
/// </summary>
public sealed class ContentWatch : IDisposable
{
    /// <summary>Quiet time after the last file event before a change is published (editors write in bursts).</summary>
    public const int SettleMilliseconds = 120;

    private readonly DevStack _dev;
    private readonly FileSystemWatcher _watcher;
    private readonly Thread _thread;
    private readonly HttpClient _http = new() { Timeout = TimeSpan.FromSeconds(30) };
    private readonly object _gate = new();
    private readonly Action<string>? _screenshot;
    private readonly HashSet<GameObject> _sceneObjects = new();
    private Stopwatch? _firstEvent;
    private long _lastEventTicks;
    private bool _disposed;
    private Dictionary<string, string> _md5;
    private string _version;
    // The first publish builds every bundle; later ones rebuild only the folders that changed.
    private readonly BundleCache _bundles = new();
    private (string Version, Stopwatch Since, long Packed, long Fetched, long Taken, long Frame)? _shown;

    /// <summary>
    /// Starts watching <see cref="DevStack.Content"/>. <paramref name="screenshot"/>, when
    /// given, is called with the version after each reload's first drawn frame.
    /// </summary>
    public ContentWatch(DevStack dev, Action<string>? screenshot = null)
    {
        _dev = dev;
        _screenshot = screenshot;
        (_version, _md5) = Published();
        SceneManager.SceneLoaded += OnSceneLoaded;
        RememberSceneObjects();
        _watcher = new FileSystemWatcher(dev.Content)
        {
            IncludeSubdirectories = true,
            NotifyFilter = NotifyFilters.FileName | NotifyFilters.DirectoryName | NotifyFilters.LastWrite | NotifyFilters.Size,
        };
        _watcher.Changed += OnEvent;
        _watcher.Created += OnEvent;
        _watcher.Deleted += OnEvent;
        _watcher.Renamed += OnEvent;
        _watcher.EnableRaisingEvents = true;
        _thread = new Thread(Loop) { IsBackground = true, Name = "content watch" };
        _thread.Start();
        Log.Info($"Watching {dev.Content}: an edit is published after version {_version} and taken in by this client");
    }

    private void OnEvent(object sender, FileSystemEventArgs e)
    {
        // Editors' swap and backup files are not content.
        var name = Path.GetFileName(e.FullPath);
        if (name.StartsWith('.') || name.EndsWith('~') || name.EndsWith(".swp", StringComparison.Ordinal)) return;
        lock (_gate)
        {
            _firstEvent ??= Stopwatch.StartNew();
            _lastEventTicks = Stopwatch.GetTimestamp();
            Monitor.Pulse(_gate);
        }
    }

    private void Loop()
    {
        Warm();
        while (true)
        {
            Stopwatch since;
            lock (_gate)
            {
                while (!_disposed && _firstEvent == null) Monitor.Wait(_gate);
                if (_disposed) return;
                // Wait until the burst of writes has settled.
                while (!_disposed && Stopwatch.GetElapsedTime(_lastEventTicks).TotalMilliseconds < SettleMilliseconds)
                    Monitor.Wait(_gate, SettleMilliseconds);
                if (_disposed) return;
                since = _firstEvent!;
                _firstEvent = null;
            }
            try { Publish(since); }
            catch (Exception e) when (e is PackException or IOException or HttpRequestException or TaskCanceledException or UnauthorizedAccessException)
            {
                var message = "Watch: the edit was not published: " + e.Message;
                MainThread.Post(() => { Log.Error(message); WatchOverlay.Show(message); });
            }
        }
    }

    // Fills the bundle cache with a pack of the content as it is now, so the first edit repacks only its folder.
    private void Warm()
    {
        var work = Path.Combine(Path.GetTempPath(), "pagoda-watch-" + Guid.NewGuid().ToString("N")[..8]);
        try { Packer.Run(new PackOptions(_dev.Content, work, _version, "http://127.0.0.1/", false, _bundles)); }
        catch (Exception e) when (e is PackException or IOException or UnauthorizedAccessException) { Log.Warning("Watch: " + e.Message); }
        finally
        {
            try { if (Directory.Exists(work)) Directory.Delete(work, true); } catch (IOException) { }
        }
    }

    private void Publish(Stopwatch since)
    {
        var version = Next(_version);
        var baseUrl = $"http://127.0.0.1:{_dev.ResourcePort}/";
        var result = Publisher.Publish(new PublishOptions(_dev.Content, _dev.ServerRoot, version, 0, baseUrl, Cache: _bundles));
        var rebuilt = _bundles.LastBuilt;
        var list = result.ResList!;
        var changed = list.res_list!.Where(i => !_md5.TryGetValue(i.path!, out var old) || old != i.md5).Select(i => i.path!).ToList();
        var packed = since.ElapsedMilliseconds;
        // Taken in as an update takes files: each changed file from the server into the persistent
        // resource folder (written beside and renamed into place), then the server's list.
        var root = Application.PersistentDataPath + "/" + PackConfigHelper.RES_ROOT;
        var offer = baseUrl + Uri.EscapeDataString(version) + "/";
        foreach (var path in changed)
        {
            var bytes = _http.GetByteArrayAsync(offer + string.Join('/', path.Split('/').Select(Uri.EscapeDataString))).GetAwaiter().GetResult();
            WriteReplacing(Path.Combine(root, path), bytes);
        }
        var listText = _http.GetStringAsync(offer + PackConfigHelper.RES_LIST).GetAwaiter().GetResult();
        WriteReplacing(Path.Combine(root, PackConfigHelper.RES_LIST), System.Text.Encoding.UTF8.GetBytes(listText));
        _md5 = list.res_list!.ToDictionary(i => i.path!, i => i.md5!, StringComparer.Ordinal);
        _version = version;
        var fetched = since.ElapsedMilliseconds;
        MainThread.Post(() => TakeIn(version, rebuilt, changed, since, packed, fetched));
    }

    private static void WriteReplacing(string path, byte[] bytes)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        var tmp = path + ".tmp-" + Guid.NewGuid().ToString("N")[..8];
        File.WriteAllBytes(tmp, bytes);
        File.Move(tmp, path, overwrite: true);
    }

    // Main thread: the new files replace the loaded ones and the scripts start again.
    private void TakeIn(string version, IReadOnlyList<string> rebuilt, List<string> changed, Stopwatch since, long packed, long fetched)
    {
        var errors = new List<string>();
        void OnLog(string message, string stack, LogType type)
        {
            if (type is LogType.Error or LogType.Exception) errors.Add(message);
        }
        Log.MessageLogged += OnLog;
        try
        {
            var unloaded = Unload(changed);
            // The resolver keeps the first file it found for a path; a download may now shadow it.
            FileTool.poolPath.Clear();
            var scripts = changed.Any(p => p.Contains("lua", StringComparison.OrdinalIgnoreCase));
            var host = SceneManager.FindAll<LuaMgr>(true).FirstOrDefault();
            if (host?.Lua != null)
            {
                RemoveScriptObjects();
                host.Restart();
            }
            Log.Info($"Watch: version {version} taken in ({rebuilt.Count} bundles repacked: {string.Join(", ", rebuilt)}; " +
                     $"{changed.Count} files changed: {string.Join(", ", changed)}; " +
                     $"{unloaded} bundles unloaded; scripts {(scripts ? "changed" : "unchanged")}, Lua state restarted and Main run again)");
        }
        finally
        {
            Log.MessageLogged -= OnLog;
        }
        // Errors raised during the restart ("=======初始化成功=====" is the bundle manager's own info line at error level).
        var real = errors.Where(e => !e.Contains("初始化成功", StringComparison.Ordinal)).ToList();
        if (real.Count > 0) WatchOverlay.Show($"Version {version}: script error after the edit (the client keeps running; fix and save to reload)\n{real[0]}");
        else WatchOverlay.Hide();
        _shown = (version, since, packed, fetched, since.ElapsedMilliseconds, Time.FrameCount);
    }

    /// <summary>
    /// Called after each drawn frame: once the frame after a take-in is on screen, logs the
    /// edit-to-screen time and saves the version's screenshot.
    /// </summary>
    public void FrameDrawn()
    {
        if (_shown is not { } s || Time.FrameCount <= s.Frame) return;
        _shown = null;
        Log.Info(string.Create(CultureInfo.InvariantCulture,
            $"Watch: edit to screen {s.Since.ElapsedMilliseconds} ms for version {s.Version} (published {s.Packed} ms, fetched {s.Fetched} ms, taken in {s.Taken} ms)"));
        _screenshot?.Invoke(s.Version);
    }

    // Unloads the loaded bundles whose files changed; returns how many.
    private static int Unload(List<string> changed)
    {
        var set = new HashSet<string>(changed, StringComparer.OrdinalIgnoreCase);
        var manager = LoadABManager.Instance;
        int n = 0;
        foreach (var (name, info) in manager.m_loadedAssetBundles.ToList())
        {
            if (!set.Contains(name) && !set.Contains(PackConfigHelper.AB_ROOT + name)) continue;
            info.OnUnload(true);
            manager.m_loadedAssetBundles.Remove(name);
            manager.m_dependencies.Remove(name);
            n++;
        }
        return n;
    }

    private void OnSceneLoaded(Scene scene, int buildIndex) => RememberSceneObjects();

    // The current scene's own objects: what is there besides them was built by the scripts.
    private void RememberSceneObjects()
    {
        _sceneObjects.Clear();
        if (SceneManager.ActiveScene is { } scene)
            foreach (var go in scene.RootObjects.ToList()) _sceneObjects.Add(go);
    }

    private void RemoveScriptObjects()
    {
        if (SceneManager.ActiveScene is not { } scene) return;
        foreach (var go in scene.RootObjects.ToList())
            if (!_sceneObjects.Contains(go)) EngineObject.DestroyImmediate(go);
    }

    // The newest version in the server root and its files' MD5s.
    private (string Version, Dictionary<string, string> Md5) Published()
    {
        var file = Path.Combine(_dev.ServerRoot, Publisher.VersionFileName);
        var template = PackJson.Read<VersionTemplate>(File.ReadAllBytes(file));
        var version = template?.maxVersion ?? DevStack.FirstVersion;
        var listFile = Path.Combine(_dev.ServerRoot, version, PackConfigHelper.RES_LIST);
        var list = File.Exists(listFile) ? PackJson.Read<ResListConfig>(File.ReadAllBytes(listFile)) : null;
        return (version, list?.res_list?.ToDictionary(i => i.path!, i => i.md5!, StringComparer.Ordinal) ?? new(StringComparer.Ordinal));
    }

    /// <summary>The version after <paramref name="v"/>: its last part plus one (1.0.9 → 1.0.10).</summary>
    public static string Next(string v)
    {
        var parts = v.Split('.');
        parts[^1] = (int.Parse(parts[^1], CultureInfo.InvariantCulture) + 1).ToString(CultureInfo.InvariantCulture);
        return string.Join('.', parts);
    }

    public void Dispose()
    {
        SceneManager.SceneLoaded -= OnSceneLoaded;
        _watcher.Dispose();
        lock (_gate)
        {
            _disposed = true;
            Monitor.PulseAll(_gate);
        }
        _thread.Join(TimeSpan.FromSeconds(10));
        _http.Dispose();
    }
}
