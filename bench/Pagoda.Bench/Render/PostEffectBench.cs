using BenchmarkDotNet.Attributes;
using Pagoda.Bench.Pack;
using Pagoda.Engine.Assets;
using Pagoda.Engine.Core;
using Pagoda.Engine.Math;
using Pagoda.Engine.Raylib;
using Pagoda.Engine.Render;
using Pagoda.Engine.Testing;
using Pagoda.Engine.UI;

namespace Pagoda.Bench.Render;

/// <summary>
/// A full-screen radial blur per frame in a real 1280 × 720 window, paced as the app paces it
/// (vsync, 60 frames a second) or unpaced by <see cref="Paced"/>: whole frames of
/// a camera and a canvas of 100 images, with the framework's RadialBlurEffect and the sample
/// content's two-pass shader on the camera (picture into a target of full or half size by
/// <see cref="DownSample"/>, blur pass, blend pass to the screen) against the same frames
/// without it. Needs a display: `xvfb-run -a ./pagoda bench --filter '*PostEffect*'`.
/// </summary>
[MemoryDiagnoser]
[MedianColumn]
public class PostEffectBench
{
    private EngineTestHost _host = null!;
    private RaylibBackend _backend = null!;
    private RadialBlurEffect _blur = null!;

    /// <summary>The blur's downSampleFactor: 0 (its default, full size) or 1 (half size).</summary>
    [Params(0, 1)]
    public int DownSample { get; set; }

    /// <summary>True: the window paces frames as the app's does (its defaults); false: vsync off, no frame cap.</summary>
    [Params(true, false)]
    public bool Paced { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        _host = new EngineTestHost(1280, 720);
        _backend = Paced
            ? new RaylibBackend(1280, 720, "Pagoda bench")
            : new RaylibBackend(1280, 720, "Pagoda bench", vsync: false, targetFps: 0);
        _host.Loop.Backend = _backend;
        var cam = new GameObject("Main Camera") { Tag = "MainCamera" }.AddComponent<Camera>();
        var source = File.ReadAllText(Path.Combine(PackBenchData.RepoRoot, "game", "content", "Art", "Other", "Shaders", "RadialBlur.shader"));
        _blur = cam.GameObject.AddComponent<RadialBlurEffect>();
        _blur.shader = Shader.Parse(source, "RadialBlur");
        _blur.downSampleFactor = DownSample;
        var canvas = new GameObject("Canvas", typeof(RectTransform)).AddComponent<Canvas>();
        var tex = new Texture2D(64, 64);
        tex.Fill(new Color32(200, 100, 50, 255));
        tex.Apply();
        var sprite = Sprite.Create(tex);
        for (int i = 0; i < 100; i++)
        {
            var go = new GameObject("img", typeof(RectTransform));
            go.Transform.SetParent(canvas.Transform, false);
            var rt = (RectTransform)go.Transform;
            rt.SizeDelta = new Vector2(60, 60); rt.AnchoredPosition = new Vector2(-600 + i % 10 * 120, -300 + i / 10 * 60);
            go.AddComponent<Image>().Sprite = sprite;
        }
        _host.Step(3);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _backend.Dispose();
        _host.Dispose();
    }

    [Benchmark(Baseline = true)]
    public void FrameWithoutEffect()
    {
        _blur.Enabled = false;
        _host.Loop.Step(1f / 60f);
    }

    [Benchmark]
    public void FrameWithRadialBlur()
    {
        _blur.Enabled = true;
        _host.Loop.Step(1f / 60f);
    }
}
