using BenchmarkDotNet.Attributes;
using Pagoda.Engine.Assets;
using Pagoda.Engine.Core;
using Pagoda.Engine.Math;
using Pagoda.Engine.Render;
using Pagoda.Engine.Testing;

namespace Pagoda.Bench.Render;

/// <summary>
/// The CPU side of a world frame: 1,000 mesh renderers and 2,000 sprites seen by a camera that
/// moves every frame (<see cref="Frame"/>: the whole frame loop step, culling, sorting and the
/// draw list), beside a raw baseline that writes the same draws into the list in a fixed order
/// with no culling or sorting.
/// </summary>
[MemoryDiagnoser]
[MedianColumn]
public class WorldRenderBench
{
    private EngineTestHost _host = null!;
    private Camera _camera = null!;
    private readonly List<(Mesh Mesh, Matrix4x4 Model, Texture? Texture, bool Transparent)> _raw = new();

    public sealed class Orbit : Behaviour
    {
        private float _t;
        protected override void Update()
        {
            _t += Time.DeltaTime;
            Transform.Position = new Vector3(MathF.Sin(_t) * 5f, 12f, -40f + MathF.Cos(_t) * 5f);
            Transform.Rotation = Quaternion.Euler(15f, MathF.Sin(_t * 0.5f) * 10f, 0f);
        }
    }

    [GlobalSetup]
    public void Setup()
    {
        _host = new EngineTestHost(1280, 720);
        _camera = new GameObject("Main Camera") { Tag = "MainCamera" }.AddComponent<Camera>();
        _camera.GameObject.AddComponent<Orbit>();
        var cube = Mesh.CreatePrimitive(PrimitiveType.Cube);
        var material = new Material((Shader?)null) { Color = new Color(0.8f, 0.6f, 0.4f, 1f) };
        for (int i = 0; i < 1_000; i++)
        {
            var go = new GameObject("mesh" + i);
            go.Transform.Position = new Vector3(i % 40 - 20, 0, i / 40 * 2f);
            var r = go.AddComponent<MeshRenderer>();
            r.Mesh = cube; r.Material = material;
            _raw.Add((cube, go.Transform.LocalToWorldMatrix, null, false));
        }
        var tex = new Texture2D(16, 16);
        var sprite = Sprite.Create(tex);
        var quad = Mesh.CreatePrimitive(PrimitiveType.Quad);
        for (int i = 0; i < 2_000; i++)
        {
            var go = new GameObject("sprite" + i);
            go.Transform.Position = new Vector3(i % 50 - 25, 2 + i % 7, i / 50 * 1.2f);
            var s = go.AddComponent<SpriteRenderer>();
            s.Sprite = sprite; s.SortingOrder = i % 5;
            _raw.Add((quad, go.Transform.LocalToWorldMatrix, tex, true));
        }
        _host.Step(3);
    }

    [GlobalCleanup]
    public void Cleanup() => _host.Dispose();

    /// <summary>One frame as the app runs it (headless backend: everything up to the GL calls).</summary>
    [Benchmark]
    public void Frame() => _host.Loop.Step(1f / 60f);

    /// <summary>The same draws written straight into a draw list.</summary>
    [Benchmark(Baseline = true)]
    public void RawDrawList()
    {
        var list = RenderPipeline.Current.DrawList;
        list.Reset();
        list.AddView(new WorldView(null, _camera.PixelRect, _camera.WorldToCameraMatrix, _camera.ProjectionMatrix, Vector3.down));
        foreach (var (mesh, model, texture, transparent) in _raw)
            list.AddWorld(new WorldDraw(mesh, model, texture, new Color32(255, 255, 255, 255), new Vector4(1, 1, 0, 0), transparent, !transparent));
    }
}
