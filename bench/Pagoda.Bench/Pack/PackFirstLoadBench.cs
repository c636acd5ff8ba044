using BenchmarkDotNet.Attributes;
using Pagoda.Engine.Assets;
using Pagoda.Engine.Math;
using Pagoda.Engine.Platform;
using Pagoda.Engine.Testing;
using Pagoda.Tools.Pack;

namespace Pagoda.Bench.Pack;

/// <summary>
/// First loads: 20 textures (256 × 256 PNGs) taken from their bundle, which is not loaded yet,
/// through <see cref="LoadABManager.LoadTextrure2DSync"/> (bundle open, decipher, decode,
/// registration), beside reading the same PNG files from disk and decoding them directly. The
/// bundle is unloaded before each iteration, so every load is an uncached one. Time is per
/// iteration of 20 loads.
/// Run: ./pagoda bench --filter '*PackFirstLoadBench*'
/// </summary>
[MemoryDiagnoser]
[MedianColumn]
public class PackFirstLoadBench
{
    public const int Textures = 20;

    private EngineTestHost _host = null!;
    private string[] _paths = null!;
    private string[] _files = null!;
    private LoadABManager _m = null!;

    [GlobalSetup]
    public void Setup()
    {
        PackBenchData.UseAppSettings();
        _host = new EngineTestHost();
        var content = Path.Combine(_host.RootFolder, "content");
        var dir = Path.Combine(content, "art", "tex");
        Directory.CreateDirectory(dir);
        _paths = new string[Textures];
        _files = new string[Textures];
        var rnd = new Random(5);
        for (int i = 0; i < Textures; i++)
        {
            var t = new Texture2D(256, 256);
            // Gradients with a little noise: about what UI art compresses to.
            for (int y = 0; y < 256; y++)
                for (int x = 0; x < 256; x++)
                    t.SetPixel(x, y, new Color32((byte)(x + i), (byte)y, (byte)((x ^ y) + rnd.Next(8)), 255));
            _files[i] = Path.Combine(dir, $"t{i}.png");
            File.WriteAllBytes(_files[i], t.EncodeToPng());
            _paths[i] = $"ab/art/tex/t{i}.png";
        }
        var r = Packer.Run(new PackOptions(content, Application.DataPath, "1.0.0", "http://127.0.0.1/v.txt", Encrypt: true));
        Application.PackagedDataPath = r.PackagedFolder;
        _m = LoadABManager.Instance;
        _m.InitSync();
        if (_m.LoadTextrure2DSync(_paths[0]) is not { Width: 256 }) throw new InvalidOperationException("setup load failed");
    }

    [GlobalCleanup]
    public void Cleanup() => _host.Dispose();

    [IterationSetup(Target = nameof(FirstLoadsFromTheBundle))]
    public void UnloadTheBundle()
    {
        while (_m.GetLoadedAssetBundle(_m.GetAssetBundlePath(_paths[0])) != null) _m.UnloadAssetBundle(_paths[0], true);
    }

    // Both sides run one invocation per iteration, so they share a job and a ratio.
    [IterationSetup(Target = nameof(DecodeTheFilesDirectly))]
    public void NothingToUnload() { }

    [Benchmark(Baseline = true)]
    public int DecodeTheFilesDirectly()
    {
        int n = 0;
        foreach (var f in _files) n += Texture2D.FromPng(File.ReadAllBytes(f)).Width;
        return n;
    }

    [Benchmark]
    public int FirstLoadsFromTheBundle()
    {
        int n = 0;
        foreach (var p in _paths) n += _m.LoadTextrure2DSync(p)!.Width;
        return n;
    }
}
