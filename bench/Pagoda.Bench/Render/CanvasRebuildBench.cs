using BenchmarkDotNet.Attributes;
using Pagoda.Engine.Assets;
using Pagoda.Engine.Core;
using Pagoda.Engine.Math;
using Pagoda.Engine.Render;
using Pagoda.Engine.Testing;
using Pagoda.Engine.UI;

namespace Pagoda.Bench.Render;

/// <summary>
/// A canvas of 1,000 images (simple, sliced and filled) and 200 texts of about 20 characters,
/// beside a small second canvas with one image and 200 world objects outside any canvas:
/// a full rebuild (every graphic dirty, meshes filled, draw list built) against frames where
/// nothing changed, where one image moves (in the small canvas, or in the big one), and where
/// every world object moves. Frames are whole engine frames, as the window steps them. Glyphs
/// come from the box rasteriser; after the first rebuild every glyph is a cache hit either way,
/// so the layout cost is the real one.
/// Run: ./pagoda bench --filter '*CanvasRebuildBench*'
/// </summary>
[MemoryDiagnoser]
[MedianColumn]
public class CanvasRebuildBench
{
    private EngineTestHost _host = null!;
    private readonly List<Graphic> _graphics = new();
    private readonly List<Transform> _world = new();
    private RectTransform _hudImage = null!;
    private int _frame;

    [GlobalSetup]
    public void Setup()
    {
        _host = new EngineTestHost();
        var canvas = new GameObject("Canvas", typeof(RectTransform)).AddComponent<Canvas>();
        var tex = new Texture2D(64, 64);
        tex.Fill(new Color32(200, 100, 50, 255));
        tex.Apply();
        var sprite = Sprite.Create(tex, new Rect(0, 0, 64, 64), new Vector2(0.5f, 0.5f), 100, new Vector4(8, 8, 8, 8));
        for (int row = 0; row < 20; row++)
        {
            var panel = new GameObject("row" + row, typeof(RectTransform));
            panel.Transform.SetParent(canvas.Transform, false);
            for (int i = 0; i < 50; i++)
            {
                var go = new GameObject("img", typeof(RectTransform));
                go.Transform.SetParent(panel.Transform, false);
                var rt = (RectTransform)go.Transform;
                rt.SizeDelta = new Vector2(24, 24); rt.AnchoredPosition = new Vector2(-600 + i * 25, -340 + row * 34);
                var img = go.AddComponent<Image>();
                img.Sprite = sprite;
                img.Type = (i % 3) switch { 0 => ImageType.Simple, 1 => ImageType.Sliced, _ => ImageType.Filled };
                img.FillAmount = 0.7f;
                _graphics.Add(img);
            }
            for (int i = 0; i < 10; i++)
            {
                var go = new GameObject("text", typeof(RectTransform));
                go.Transform.SetParent(panel.Transform, false);
                var rt = (RectTransform)go.Transform;
                rt.SizeDelta = new Vector2(120, 30); rt.AnchoredPosition = new Vector2(-600 + i * 125, -330 + row * 34);
                var text = go.AddComponent<Text>();
                text.FontSize = 16;
                text.Value = $"Item {row * 10 + i} 物品 level";
                _graphics.Add(text);
            }
        }
        var hud = new GameObject("Hud", typeof(RectTransform)).AddComponent<Canvas>();
        hud.SortingOrder = 1;
        var marker = new GameObject("marker", typeof(RectTransform));
        marker.Transform.SetParent(hud.Transform, false);
        marker.AddComponent<Image>().Sprite = sprite;
        _hudImage = (RectTransform)marker.Transform;
        _hudImage.SizeDelta = new Vector2(24, 24);
        for (int i = 0; i < 200; i++)
        {
            var parent = new GameObject("unit" + i);
            var child = new GameObject("part");
            child.Transform.SetParent(parent.Transform, false);
            _world.Add(parent.Transform);
        }
        _host.Step();
    }

    [GlobalCleanup]
    public void Cleanup() => _host.Dispose();

    [Benchmark]
    public int FullRebuild()
    {
        foreach (var g in _graphics) g.SetVerticesDirty();
        var registry = CanvasRegistry.Current;
        registry.UpdateNow();
        RenderPipeline.Current.BuildFrame();
        return registry.LastRebuildCount;
    }

    [Benchmark(Baseline = true)]
    public void FrameWithoutChanges() => _host.Step();

    /// <summary>One image of the small canvas moves every frame; the big canvas stands still.</summary>
    [Benchmark]
    public void FrameWithOneMovingImageElsewhere()
    {
        _hudImage.AnchoredPosition = new Vector2(_frame++ & 63, 0);
        _host.Step();
    }

    /// <summary>One image of the big canvas moves every frame: its canvas is walked, nothing is rebuilt.</summary>
    [Benchmark]
    public void FrameWithOneMovingImage()
    {
        var rt = _graphics[0].RectTransform;
        rt.AnchoredPosition = new Vector2(-600 + (_frame++ & 1), rt.AnchoredPosition.y + 0.001f);
        _host.Step();
    }

    /// <summary>200 world objects outside any canvas move every frame.</summary>
    [Benchmark]
    public void FrameWithMovingWorldObjects()
    {
        float x = _frame++ & 63;
        for (int i = 0; i < _world.Count; i++) _world[i].LocalPosition = new Vector3(x, i, 0);
        _host.Step();
    }
}
