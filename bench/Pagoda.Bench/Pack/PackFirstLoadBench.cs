using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Configs;
using Pagoda.Engine.Render;
using Pagoda.Engine.Assets;
using Pagoda.Engine.Math;
using Pagoda.Engine.Platform;
using Pagoda.Engine.Testing;
using Pagoda.Tools.Pack;

namespace Pagoda.Bench.Pack;

/// <summary>
/// First loads. "Texture": 20 textures (256 × 256 PNGs) taken from their bundle, which is not
/// loaded yet, through <see cref="LoadABManager.LoadTextrure2DSync"/> (bundle open, decipher,
/// decode, registration), beside reading the same PNG files from disk and decoding them
/// directly. "Model": the sample game's glTF models (game/content/Art/Models: hero, house,
/// sword) through <see cref="LoadABManager.LoadModelSync"/>, beside reading the same .glb files
/// and decoding them with <see cref="ModelReader.Read"/>. The bundles are unloaded before each
/// iteration, so every load is an uncached one. Time is per iteration (all files of the set).
/// Run: ./pagoda bench --filter '*PackFirstLoadBench*'
/// </summary>
[MemoryDiagnoser]
[MedianColumn]
[GroupBenchmarksBy(BenchmarkLogicalGroupRule.ByCategory)]
[CategoriesColumn]
public class PackFirstLoadBench
{
    public const int Textures = 20;
    private static readonly string[] ModelNames = ["hero", "house", "sword"];

    private EngineTestHost _host = null!;
    private string[] _paths = null!;
    private string[] _files = null!;
    private LoadABManager _m = null!;
    private string[] _modelPaths = null!;
    private string[] _modelFiles = null!;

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
        // The sample game's models, as the game packs them (one bundle for the folder).
        var models = Path.Combine(content, "Art", "Models");
        Directory.CreateDirectory(models);
        _modelPaths = new string[ModelNames.Length];
        _modelFiles = new string[ModelNames.Length];
        for (int i = 0; i < ModelNames.Length; i++)
        {
            _modelFiles[i] = Path.Combine(PackBenchData.RepoRoot, "game", "content", "Art", "Models", ModelNames[i] + ".glb");
            File.Copy(_modelFiles[i], Path.Combine(models, ModelNames[i] + ".glb"));
            _modelPaths[i] = $"Art/Models/{ModelNames[i]}.glb";
        }
        var r = Packer.Run(new PackOptions(content, Application.DataPath, "1.0.0", "http://127.0.0.1/v.txt", Encrypt: true));
        Application.PackagedDataPath = r.PackagedFolder;
        _m = LoadABManager.Instance;
        _m.InitSync();
        if (_m.LoadTextrure2DSync(_paths[0]) is not { Width: 256 }) throw new InvalidOperationException("setup load failed");
        if (_m.LoadModelSync(_modelPaths[0]) is null) throw new InvalidOperationException("setup model load failed");
        if (FirstModelLoadsFromTheBundle() != DecodeTheModelFilesDirectly()) throw new InvalidOperationException("the two model paths differ");
        UnloadTheModelBundle();
        if (_m.GetLoadedAssetBundle(_m.GetAssetBundlePath("ab/" + _modelPaths[0])) != null) throw new InvalidOperationException("the model bundle stayed loaded");
    }

    [GlobalCleanup]
    public void Cleanup() => _host.Dispose();

    [IterationSetup(Target = nameof(FirstLoadsFromTheBundle))]
    public void UnloadTheBundle() => Unload(_paths[0]);

    [IterationSetup(Target = nameof(FirstModelLoadsFromTheBundle))]
    // The game names models without the bundles' "ab/" root; the loaded bundle is kept under it.
    public void UnloadTheModelBundle() => Unload("ab/" + _modelPaths[0]);

    private void Unload(string path)
    {
        while (_m.GetLoadedAssetBundle(_m.GetAssetBundlePath(path)) != null) _m.UnloadAssetBundle(path, true);
    }

    // Both sides run one invocation per iteration, so they share a job and a ratio.
    [IterationSetup(Targets = [nameof(DecodeTheFilesDirectly), nameof(DecodeTheModelFilesDirectly)])]
    public void NothingToUnload() { }

    [BenchmarkCategory("Texture"), Benchmark(Baseline = true)]
    public int DecodeTheFilesDirectly()
    {
        int n = 0;
        foreach (var f in _files) n += Texture2D.FromPng(File.ReadAllBytes(f)).Width;
        return n;
    }

    [BenchmarkCategory("Texture"), Benchmark]
    public int FirstLoadsFromTheBundle()
    {
        int n = 0;
        foreach (var p in _paths) n += _m.LoadTextrure2DSync(p)!.Width;
        return n;
    }

    /// <summary>Each model's node, texture and clip counts, so both sides prove they decoded the same thing.</summary>
    private static int Size(Model m) => m.Nodes.Count * 10_000 + m.Textures.Count * 100 + m.Clips.Count;

    [BenchmarkCategory("Model"), Benchmark(Baseline = true)]
    public int DecodeTheModelFilesDirectly()
    {
        int n = 0;
        for (int i = 0; i < _modelFiles.Length; i++) n += Size(ModelReader.Read(File.ReadAllBytes(_modelFiles[i]), ModelNames[i]));
        return n;
    }

    [BenchmarkCategory("Model"), Benchmark]
    public int FirstModelLoadsFromTheBundle()
    {
        int n = 0;
        foreach (var p in _modelPaths) n += Size(_m.LoadModelSync(p)!);
        return n;
    }
}
