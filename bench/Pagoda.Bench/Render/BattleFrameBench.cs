using BenchmarkDotNet.Attributes;
using Pagoda.Bench.Pack;
using Pagoda.Engine.Core;
using Pagoda.Engine.Platform;
using Pagoda.Engine.Raylib;
using Pagoda.Engine.Render;
using Pagoda.Engine.Scenes;
using Pagoda.Engine.Testing;
using Pagoda.Tools.Pack;

namespace Pagoda.Bench.Render;

/// <summary>
/// The battle scene's frame in a real 1280 × 720 window: the app's Battle scene loaded from the
/// checkout with the sample game packed beside it (backdrop, parallax bands, soldiers, the
/// swordsman, its script host running), whole frames with the camera's radial blur on (a hit)
/// against the same frames with it off. <see cref="Paced"/> opens the window as the app does
/// (vsync, 60 frames a second), so a frame that fits takes one refresh and one that does not
/// shows its overrun; unpaced, a frame costs only its work.
/// Needs a display: `xvfb-run -a ./pagoda bench --filter '*BattleFrame*'`.
/// </summary>
[MemoryDiagnoser]
[MedianColumn]
public class BattleFrameBench
{
    private EngineTestHost _host = null!;
    private RaylibBackend _backend = null!;
    private RadialBlurEffect _blur = null!;
    private string _data = null!;

    /// <summary>True: the window paces frames as the app's does (its defaults); false: vsync off, no frame cap.</summary>
    [Params(true, false)]
    public bool Paced { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        var repo = PackBenchData.RepoRoot;
        _data = Path.Combine(Path.GetTempPath(), "pagoda-battle-bench-" + Guid.NewGuid().ToString("N")[..8]);
        Packer.Run(new PackOptions(Path.Combine(repo, "game", "content"), _data, "1.0.0", "http://127.0.0.1:1/app_ver_info.txt", false));
        _host = new EngineTestHost(1280, 720, dataPath: _data);
        // The packed bundles are where the packer put them, beside the scenes.
        Application.PackagedDataPath = Path.Combine(_data, "Packaged");
        _backend = Paced
            ? new RaylibBackend(1280, 720, "Pagoda bench")
            : new RaylibBackend(1280, 720, "Pagoda bench", vsync: false, targetFps: 0);
        _host.Loop.Backend = _backend;
        // The scene's own components (the painted backdrop, the attack control) live in the app.
        ComponentRegistry.Register(typeof(Pagoda.App.Gallery.SceneProp));
        ComponentRegistry.Register(typeof(Pagoda.App.Gallery.BattleAttack));
        LoadABManager.InstallResolvers();
        var scene = Path.Combine(repo, "src", "Pagoda.App", "Data", "Scenes", "Battle.scene.json");
        SceneManager.AddToBuild("Battle", () => SceneDocument.Load(scene));
        SceneManager.LoadSceneImmediate("Battle");
        _host.Step(30);
        _blur = GameObject.Find("Scene Camera")!.GetComponent<RadialBlurEffect>()!;
        // Measure the whole scene or nothing: its art, skeletons and blur shader come from the bundles.
        if (_blur._Material == null || GameObject.Find("Canvas/Soldiers/Hero")?.GetComponent<Pagoda.Engine.Services.SkeletonGraphic>()?.AnimationState == null)
            throw new InvalidOperationException("the battle scene's assets did not load from " + Application.PackagedDataPath);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _backend.Dispose();
        _host.Dispose();
        try { Directory.Delete(_data, true); } catch (IOException) { }
    }

    [Benchmark(Baseline = true)]
    public void FrameWithEffectsOff()
    {
        _blur.Enabled = false;
        _host.Loop.Step(1f / 60f);
    }

    [Benchmark]
    public void FrameWithEffectsOn()
    {
        _blur.Enabled = true;
        _host.Loop.Step(1f / 60f);
    }
}
