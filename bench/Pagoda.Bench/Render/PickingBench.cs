using BenchmarkDotNet.Attributes;
using Pagoda.Engine.Core;
using Pagoda.Engine.Math;
using Pagoda.Engine.Picking;
using Pagoda.Engine.Render;
using Pagoda.Engine.Testing;

namespace Pagoda.Bench.Render;

/// <summary>
/// Picking among 1,000 box colliders per pointer move (<see cref="Physics.ObjectAt"/>: camera
/// ray, layer test, bounds test, exact box test), beside a raw baseline that tests the same
/// ray against the boxes' world bounds kept in an array.
/// </summary>
[MemoryDiagnoser]
[MedianColumn]
public class PickingBench
{
    private EngineTestHost _host = null!;
    private Camera _camera = null!;
    private Bounds[] _bounds = null!;
    private int _move;

    [GlobalSetup]
    public void Setup()
    {
        _host = new EngineTestHost(1280, 720);
        _camera = new GameObject("Main Camera") { Tag = "MainCamera" }.AddComponent<Camera>();
        _camera.Transform.Position = new Vector3(0, 15, -30);
        _camera.Transform.Rotation = Quaternion.Euler(25, 0, 0);
        _bounds = new Bounds[1_000];
        for (int i = 0; i < 1_000; i++)
        {
            var go = new GameObject("box" + i);
            go.Transform.Position = new Vector3(i % 40 - 20, 0, i / 40 * 2f);
            go.Transform.Rotation = Quaternion.Euler(0, i * 7, 0);
            _bounds[i] = go.AddComponent<BoxCollider>().Bounds;
        }
        _host.Step(2);
    }

    [GlobalCleanup]
    public void Cleanup() => _host.Dispose();

    private Vector2 NextPoint()
    {
        _move++;
        return new Vector2(100 + _move * 37 % 1080, 100 + _move * 53 % 520);
    }

    /// <summary>One pointer move: the object under the new point.</summary>
    [Benchmark]
    public GameObject? ObjectAt() => Physics.ObjectAt(NextPoint());

    [Benchmark(Baseline = true)]
    public int RawBounds()
    {
        var p = NextPoint();
        var ray = _camera.ScreenPointToRay(new Vector3(p.x, p.y, 0));
        int best = -1; float bestDistance = float.PositiveInfinity;
        for (int i = 0; i < _bounds.Length; i++)
            if (_bounds[i].IntersectRay(ray, out var d) && d < bestDistance) { bestDistance = d; best = i; }
        return best;
    }
}
