/*
 * Packs 1,000 small text files into enciphered bundles under the test host's root, then times
 * loading them through the manager and straight from the bundle objects. Setup fills two parallel
 * arrays, so both benchmarks visit the same assets in the same order. The setup loads leave the
 * bundles open, so the timed loops do not include opening them.
 */
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Engines;
using Pagoda.Engine.Assets;
using Pagoda.Engine.Platform;
using Pagoda.Engine.Testing;
using Pagoda.Tools.Pack;

namespace Pagoda.Bench.Pack;

/// <summary>
/// 1,000 synchronous loads of small text assets from bundles that are already loaded (ten
/// bundles of a hundred assets), through <see cref="LoadABManager.LoadTextAssetSync"/> and,
/// beside it, straight from the engine bundle. Time is per load.
/// Run: ./pagoda bench --filter '*PackBundleLoadBench*'
/// </summary>
[MemoryDiagnoser]
[MedianColumn]
[SimpleJob(RunStrategy.Throughput, launchCount: 1, warmupCount: 3, iterationCount: 15)]
public class PackBundleLoadBench
{
    /// <summary>
    /// Must equal the ten bundles times a hundred files written in Setup; it is also the divisor
    /// that turns one invocation into time per load.
    /// </summary>
    public const int Loads = 1000;

    private EngineTestHost _host = null!;
    private string[] _paths = null!;
    private (AssetBundle Bundle, string Name)[] _direct = null!;
    private LoadABManager _m = null!;

    [GlobalSetup]
    public void Setup()
    {
        PackBenchData.UseAppSettings();
        _host = new EngineTestHost();
        var content = Path.Combine(_host.RootFolder, "content");
        for (int b = 0; b < 10; b++)
            for (int a = 0; a < 100; a++)
            {
                var file = Path.Combine(content, "ui", "b" + b, $"t{a}.txt");
                Directory.CreateDirectory(Path.GetDirectoryName(file)!);
                File.WriteAllText(file, $"text {b}/{a}");
            }
        var r = Packer.Run(new PackOptions(content, Application.DataPath, "1.0.0", "http://127.0.0.1/v.txt", Encrypt: true));
        // Set before InitSync, so the manager starts against the folder just packed.
        Application.PackagedDataPath = r.PackagedFolder;
        _m = LoadABManager.Instance;
        _m.InitSync();
        _paths = new string[Loads];
        _direct = new (AssetBundle, string)[Loads];
        for (int i = 0; i < Loads; i++)
        {
            // The last digit of i picks the bundle and the rest the file: 237 gives
            // ab/ui/b7/t23.txt. Consecutive loads thus switch bundles, and each asset appears
            // once.
            _paths[i] = $"ab/ui/b{i % 10}/t{i / 10}.txt";
            // Also opens the bundle, so the dictionary lookup below finds its entry.
            if (_m.LoadTextAssetSync(_paths[i]) == null) throw new InvalidOperationException("setup load failed: " + _paths[i]);
            _direct[i] = (_m.m_loadedAssetBundles[$"ab/ui/b{i % 10}.ab"].m_assetBundle, $"t{i / 10}.txt");
        }
    }

    [GlobalCleanup]
    public void Cleanup() => _host.Dispose();

    [Benchmark(Baseline = true, OperationsPerInvoke = Loads)]
    public int EngineBundle()
    {
        int n = 0;
        foreach (var (b, name) in _direct) n += b.LoadAsset<TextAsset>(name)!.Bytes.Length;
        return n;
    }

    [Benchmark(OperationsPerInvoke = Loads)]
    public int LoadTextAssetSync()
    {
        int n = 0;
        foreach (var p in _paths) n += _m.LoadTextAssetSync(p)!.Bytes.Length;
        return n;
    }
}
