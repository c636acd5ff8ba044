using System.Diagnostics;
using System.Security.Cryptography;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Engines;
using Pack.Tool;
using Pagoda.Engine.Core;
using Pagoda.Engine.Platform;
using Pagoda.Tools.Serve;
using Pagoda.Engine.Runtime;

namespace Pagoda.Bench.Update;

/// <summary>
/// The download stage of the update check against the dev resource server on loopback:
/// every file fetched through the frame-task fetcher, checked against its length and MD5,
/// written under a temporary name and renamed, with the download record and progress
/// kept, then the server list installed. The frame loop is stepped either as fast as it goes
/// (a headless --fast run) or paced at 60 fps the way the window paces it (a frame lasts at
/// least 1/60 s from its start, the rest waited out), which is what a player's download sees. Beside it, one curl process fetches the same files one after
/// another over one connection and writes them, and the engine's web request alone fetches
/// them (the floor). One operation = the whole set.
/// Run: ./pagoda bench --filter '*UpdateDownloadBench*'
/// </summary>
[MedianColumn]
[SimpleJob(RunStrategy.Monitoring, launchCount: 1, warmupCount: 1, iterationCount: 7)]
public class UpdateDownloadBench
{
    public enum Set { Small2000x4KiB, Large20x8MiB }

    [Params(Set.Small2000x4KiB, Set.Large20x8MiB)]
    public Set Files { get; set; }

    private string _dir = null!;
    private DevResourceServer _server = null!;
    private List<ResItemConfig> _items = null!;
    private long _total;
    private string _curlConfig = null!;
    private string _curlOut = null!;
    private string _persistent = null!;

    private int Count => Files == Set.Small2000x4KiB ? 2000 : 20;
    private int Size => Files == Set.Small2000x4KiB ? 4096 : 8 << 20;

    [GlobalSetup]
    public void Setup()
    {
        _dir = Path.Combine(Path.GetTempPath(), "pagoda-bench-upd-" + Guid.NewGuid().ToString("N")[..8]);
        var version = Path.Combine(_dir, "root", "1.0.1");
        var rnd = new Random(7);
        _items = new List<ResItemConfig>(Count);
        for (int i = 0; i < Count; i++)
        {
            var bytes = new byte[Size];
            rnd.NextBytes(bytes);
            var path = $"ab/set{i % 16:D2}/file{i:D4}.ab";
            Directory.CreateDirectory(Path.GetDirectoryName(Path.Combine(version, path))!);
            File.WriteAllBytes(Path.Combine(version, path), bytes);
            _items.Add(new ResItemConfig { path = path, name = Path.GetFileName(path), md5 = Convert.ToHexStringLower(MD5.HashData(bytes)), length = bytes.Length });
        }
        _total = (long)Count * Size;
        _server = new DevResourceServer(Path.Combine(_dir, "root"), _ => { });
        _server.Start(0);
        File.WriteAllText(Path.Combine(version, "res_list_all.txt"), PackJson.Write(new ResListConfig { version = "1.0.1", url = _server.BaseUrl + "app_ver_info.txt", res_list = _items }));

        _curlOut = Path.Combine(_dir, "curl");
        _curlConfig = Path.Combine(_dir, "curl.cfg");
        using (var w = new StreamWriter(_curlConfig))
            foreach (var e in _items)
                w.WriteLine($"url = \"{_server.BaseUrl}1.0.1/{e.path}\"\noutput = \"{_curlOut}/{e.path}\"");

        EngineRuntime.Reset();
        Log.ConsoleSink = false;
        _persistent = Path.Combine(_dir, "persistent");
        Application.PersistentDataPath = _persistent;
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _server.Dispose();
        Directory.Delete(_dir, true);
    }

    /// <summary>Each run starts from empty target folders and a fresh record, outside the timing.</summary>
    [IterationSetup]
    public void Clear()
    {
        if (Directory.Exists(_curlOut)) Directory.Delete(_curlOut, true);
        var res = Path.Combine(_persistent, "Res");
        if (Directory.Exists(res)) Directory.Delete(res, true);
        foreach (var e in _items) e.isDown = false;
        Preferences.DeleteKey(CheckManager.DOWN_FINISH_KEY);
        Preferences.Save();
    }

    [Benchmark(Baseline = true)]
    public long SequentialCurl()
    {
        var psi = new ProcessStartInfo("curl", $"-s -S --fail --create-dirs -K \"{_curlConfig}\"") { UseShellExecute = false, RedirectStandardError = true };
        using var p = Process.Start(psi)!;
        var err = p.StandardError.ReadToEnd();
        p.WaitForExit();
        if (p.ExitCode != 0) throw new InvalidOperationException("curl failed: " + err);
        return _total;
    }

    /// <summary>The floor under the download: the engine's web request fetching the files one after another, nothing checked or written.</summary>
    [Benchmark]
    public long WebRequestOnly()
    {
        long total = 0;
        foreach (var e in _items)
        {
            var r = Pagoda.Engine.Web.WebRequest.Get(_server.BaseUrl + "1.0.1/" + e.path).SendAndWait();
            if (r.Error != null) throw new InvalidOperationException(r.Error);
            total += r.Bytes.Length;
        }
        return total;
    }

    [Benchmark]
    public long UpdateCheckDownload() => Download(paced: false);

    /// <summary>The same download in frames of at least 1/60 s, as the window's frame limiter makes them.</summary>
    [Benchmark]
    public long UpdateCheckDownloadPaced() => Download(paced: true);

    private static readonly long s_frameTicks = Stopwatch.Frequency / 60;

    private long Download(bool paced)
    {
        var rt = EngineRuntime.Current;
        // A fresh check object per run, as each app start has one.
        var old = CheckManager.Instance;
        EngineObject.DestroyImmediate(old.GameObject);
        var check = CheckManager.Instance;
        bool done = false;
        long last = 0;
        Action run = () => done = true;
        Action<long, long> progress = (_, cur) => last = cur;
        CheckManager.runGameAction += run;
        CheckManager.downProgress += progress;
        try
        {
            check.checkFinish(new global::Pack.Tool.Version { versionCode = "1.0.1" });
            check.StartUpdateFiles(_server.BaseUrl + "1.0.1/", _total, _items);
            var sw = Stopwatch.StartNew();
            while (!done)
            {
                long frameStart = Stopwatch.GetTimestamp();
                FrameLoop.Of(rt).Step(1f / 60f);
                if (paced) WaitOut(frameStart);
                if (sw.Elapsed > TimeSpan.FromMinutes(5)) throw new TimeoutException("the download did not finish");
            }
        }
        finally
        {
            CheckManager.runGameAction -= run;
            CheckManager.downProgress -= progress;
        }
        if (last != _total || check.errNum != 0) throw new InvalidOperationException($"downloaded {last} of {_total} bytes, {check.errNum} failures");
        return last;
    }

    // Sleeps most of the rest of the frame and spins the last millisecond, as a frame limiter does.
    private static void WaitOut(long frameStart)
    {
        long end = frameStart + s_frameTicks;
        long left;
        while ((left = end - Stopwatch.GetTimestamp()) > 0)
        {
            if (left > Stopwatch.Frequency / 1000 * 2) Thread.Sleep(1);
            else Thread.SpinWait(50);
        }
    }
}
