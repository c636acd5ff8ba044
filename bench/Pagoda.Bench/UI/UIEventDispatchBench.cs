using System.Reflection;
using BenchmarkDotNet.Attributes;
using Pagoda.Engine.Core;
using Pagoda.Engine.Math;
using Pagoda.Engine.Platform;
using Pagoda.Engine.Testing;
using Pagoda.Engine.UI;
using Pagoda.Engine.UI.Events;

namespace Pagoda.Bench.UI;

/// <summary>
/// Event dispatch on a canvas of 2,000 raycast targets (50 rows of 40 images, each row a
/// panel): one pointer move costs the raycast against the canvas's front-to-back target list
/// plus the exit and enter events along the hierarchy. The pointer visits positions spread
/// over the whole canvas, so front and back targets are hit alike. Only the event pass runs,
/// not the rest of the frame. Goal: under 0.2 ms per move.
/// </summary>
[MemoryDiagnoser]
[MedianColumn]
public class UIEventDispatchBench
{
    private sealed class Hover : Behaviour, IPointerEnterHandler, IPointerExitHandler
    {
        public int Count;
        public void OnPointerEnter(PointerEventData eventData) => Count++;
        public void OnPointerExit(PointerEventData eventData) => Count--;
    }

    private EngineTestHost _host = null!;
    private Action _beginInputFrame = null!;
    private readonly List<Vector2> _points = new();
    private int _next;

    [GlobalSetup]
    public void Setup()
    {
        _host = new EngineTestHost();
        var canvas = new GameObject("Canvas", typeof(RectTransform)).AddComponent<Canvas>();
        for (int row = 0; row < 50; row++)
        {
            var panel = new GameObject("row" + row, typeof(RectTransform));
            panel.Transform.SetParent(canvas.Transform, false);
            panel.AddComponent<Hover>();
            for (int col = 0; col < 40; col++)
            {
                var go = new GameObject("cell", typeof(RectTransform));
                go.Transform.SetParent(panel.Transform, false);
                var rt = (RectTransform)go.Transform;
                rt.SizeDelta = new Vector2(30, 13);
                rt.AnchoredPosition = new Vector2(-624 + col * 32, -343 + row * 14);
                go.AddComponent<Image>();
                go.AddComponent<Hover>();
            }
        }
        for (int i = 0; i < 997; i++)
            _points.Add(new Vector2(20 + (i * 389) % 1240, 10 + (i * 211) % 700));
        // The input state applies queued events once per frame; the bench applies them itself.
        var state = EngineRuntime.Current.GetService<InputState>();
        _beginInputFrame = typeof(InputState).GetMethod("BeginFrame", BindingFlags.Instance | BindingFlags.NonPublic)!.CreateDelegate<Action>(state);
        _ = EventSystem.Current;
        _host.Step(2);
        if (CanvasRegistry.Current.GetRaycastTargets(canvas).Count != 2000) throw new InvalidOperationException("expected 2,000 raycast targets");
    }

    [GlobalCleanup]
    public void Cleanup() => _host.Dispose();

    [Benchmark]
    public GameObject? PointerMove()
    {
        InputSimulator.MoveTo(_points[_next]);
        _next = (_next + 1) % _points.Count;
        _beginInputFrame();
        EventSystem.Current.Process();
        return EventSystem.Current.MousePointer.pointerEnter;
    }

    [Benchmark]
    public GameObject? RaycastOnly()
    {
        var p = _points[_next];
        _next = (_next + 1) % _points.Count;
        return EventSystem.Current.Raycast(p).gameObject;
    }
}
