using BenchmarkDotNet.Attributes;
using Pagoda.Engine.Core;
using Pagoda.Engine.Math;
using Pagoda.Engine.Scenes;
using Pagoda.Engine.Services;
using Pagoda.Engine.Testing;
using Pagoda.Engine.UI;
using Pagoda.Engine.UI.Controls;
using Pagoda.Lua;

namespace Pagoda.Bench.UI;

/// <summary>
/// A frame while a list scrolls, the way the window paces frames: the gallery's 200-row list
/// (every row a live object in a scroll view) beside a 10,000-row recycling list whose rows
/// are filled by a Lua script through ScrollerController as they come into view, as the
/// widget gallery does. Each frame moves the content 37 units, so a row comes in about every
/// frame.
/// </summary>
[MemoryDiagnoser]
[MedianColumn]
public class UIRecyclingListBench
{
    private EngineTestHost _host = null!;
    private ScrollRect _gallery = null!;
    private RecyclingList _list = null!;
    private LuaState _lua = null!;
    private float _scroll;

    [GlobalSetup(Target = nameof(GalleryListScrollFrame))]
    public void SetupGallery()
    {
        _host = new EngineTestHost();
        GalleryScene.Load(_host);
        _gallery = GalleryScene.List();
        for (int i = 0; i < 120; i++) GalleryListScrollFrame();
    }

    [GlobalSetup(Target = nameof(RecyclingListScrollFrame))]
    public void SetupRecycling()
    {
        _host = new EngineTestHost();
        var canvas = new GameObject("Canvas", typeof(RectTransform)).AddComponent<Canvas>();
        var view = new GameObject("List", typeof(RectTransform));
        view.Transform.SetParent(canvas.Transform, false);
        ((RectTransform)view.Transform).SizeDelta = new Vector2(360, 494);
        view.AddComponent<Image>();
        view.AddComponent<RectMask>();
        var scroll = view.AddComponent<ScrollRectPlus>();
        scroll.Horizontal = false;
        var content = new GameObject("Content", typeof(RectTransform));
        content.Transform.SetParent(view.Transform, false);
        scroll.Content = (RectTransform)content.Transform;
        _list = view.AddComponent<RecyclingList>();
        _list.spacing = 2;
        var row = new GameObject("Row", typeof(RectTransform));
        row.Transform.SetParent(view.Transform, false);
        row.AddComponent<Image>();
        var cell = row.AddComponent<CellView>();
        var text = new GameObject("Text", typeof(RectTransform));
        text.Transform.SetParent(row.Transform, false);
        text.AddComponent<Text>().FontSize = 18;
        row.SetActive(false);
        var ctl = view.AddComponent<ScrollerController>();
        ctl.scroller = _list;
        ctl.cellViewPrefab = cell;
        _host.Step();

        _lua = new LuaState();
        LuaBinder.Bind(_lua);
        _lua.Start();
        _lua.DoString("""
            Rows = { texts = {}, labels = {} }
            for i = 1, 10000 do Rows.texts[i] = "第 " .. i .. " 行 · row " .. i end
            local even, odd = Color.New(0.17, 0.21, 0.28, 1), Color.New(0.22, 0.27, 0.36, 1)
            function Rows:Fill(index, go)
                local label = self.labels[go]
                if not label then
                    label = { image = go:GetComponent("Image"), text = go.transform:Find("Text"):GetComponent("Text") }
                    self.labels[go] = label
                end
                label.image.Color = index % 2 == 0 and even or odd
                label.text.Value = self.texts[index]
            end
            local ctl = GameObject.Find("Canvas/List"):GetComponent("ScrollerController")
            ctl.CellNum = 10000
            ctl.CellSize = 40
            ctl:SetTableAndFunc(Rows, "Fill")
            ctl:LoadData()
            """);
        // Warm: every cell made and every row text seen once by the scroll below.
        for (int i = 0; i < 12_000; i++) RecyclingListScrollFrame();
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _lua?.Dispose();
        _host.Dispose();
    }

    [Benchmark(Baseline = true)]
    public void GalleryListScrollFrame()
    {
        // 200 rows of 40 units: 37 units is this fraction of the scrollable length.
        _scroll = (_scroll + 37f / (200 * 40 + 8 - 300)) % 1f;
        _gallery.VerticalNormalizedPosition = 1f - _scroll;
        _host.Step();
    }

    [Benchmark]
    public void RecyclingListScrollFrame()
    {
        float max = 10_000 * 42f - 2 - 494;
        _scroll = (_scroll + 37f) % max;
        _list.ScrollPosition = _scroll;
        _host.Step();
    }
}
