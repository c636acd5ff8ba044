using BenchmarkDotNet.Attributes;
using Pagoda.Engine.Core;
using Pagoda.Engine.Scenes;
using Pagoda.Engine.Testing;
using Pagoda.Engine.UI;
using Pagoda.Engine.UI.Controls;
using Pagoda.Engine.UI.Layout;

namespace Pagoda.Bench.UI;

/// <summary>
/// The gallery scene (controls, a grid, a 200-row list in a page view, a GUI window): a frame
/// with a full rebuild (every layout root marked, every graphic dirty: layout, clips, meshes,
/// draw list, GUI), a frame in which nothing changed, and a frame while the list scrolls.
/// </summary>
[MemoryDiagnoser]
[MedianColumn]
public class UIGalleryRebuildBench
{
    private EngineTestHost _host = null!;
    private Graphic[] _graphics = null!;
    private LayoutBehaviour[] _layouts = null!;
    private ScrollRect _list = null!;
    private float _scroll;

    [GlobalSetup]
    public void Setup()
    {
        _host = new EngineTestHost();
        GalleryScene.Load(_host);
        _graphics = SceneManager.FindAll<Graphic>().ToArray();
        _layouts = SceneManager.FindAll<LayoutBehaviour>().ToArray();
        _list = GalleryScene.List();
        if (_graphics.Length < 400) throw new InvalidOperationException("the gallery has only " + _graphics.Length + " graphics");
    }

    [GlobalCleanup]
    public void Cleanup() => _host.Dispose();

    [Benchmark]
    public int FullRebuild()
    {
        foreach (var l in _layouts) l.SetDirty();
        foreach (var g in _graphics) g.SetVerticesDirty();
        _host.Step();
        return CanvasRegistry.Current.LastRebuildCount;
    }

    [Benchmark]
    public void FrameWithoutChanges() => _host.Step();

    [Benchmark]
    public void FrameWhileTheListScrolls()
    {
        _scroll = (_scroll + 0.01f) % 1f;
        _list.VerticalNormalizedPosition = _scroll;
        _host.Step();
    }
}
