using BenchmarkDotNet.Attributes;
using Pagoda.Engine.Core;
using Pagoda.Engine.Math;
using Pagoda.Engine.Services;
using Pagoda.Engine.Testing;
using Pagoda.Engine.UI;
using Pagoda.Tools.Art;

namespace Pagoda.Bench.UI;

/// <summary>
/// A canvas of 20 sample swordsmen playing "run": whole engine frames of 1/60 s, as the window
/// steps them (clip advance, bone posing, mesh fill, draw list), beside the raw baseline of 20
/// graphics that refill the same triangles from a copy each frame without posing anything.
/// Run: ./pagoda bench --filter '*SkeletonFrameBench*'
/// </summary>
[MemoryDiagnoser]
[MedianColumn]
public class SkeletonFrameBench
{
    private const int Figures = 20;

    /// <summary>Refills a fixed mesh every frame: the fill and draw cost without the skeleton.</summary>
    private sealed class BakedGraphic : Graphic
    {
        public UIVertex[] Vertices = [];
        public int[] Indices = [];
        protected override void Update() => SetVerticesDirty();
        protected override void OnPopulateMesh(MeshBuilder mesh) => mesh.AddStream(Vertices, Indices);
    }

    private EngineTestHost _host = null!;

    private static SkeletonData Swordsman() =>
        SkeletonData.Parse(System.Text.Encoding.UTF8.GetBytes(SkeletonArt.Build("swordsman")), "swordsman");

    [GlobalSetup(Target = nameof(SkeletonsPlaying))]
    public void SetupSkeletons()
    {
        _host = new EngineTestHost();
        var canvas = NewCanvas();
        var data = Swordsman();
        for (int i = 0; i < Figures; i++)
        {
            var g = Figure(canvas, i).AddComponent<SkeletonGraphic>();
            g.SkeletonData = data;
            g.StartingAnimation = "run";
        }
        _host.Step(3);
    }

    [GlobalSetup(Target = nameof(PrebakedMeshes))]
    public void SetupBaked()
    {
        _host = new EngineTestHost();
        var canvas = NewCanvas();
        var pose = Figure(canvas, 0).AddComponent<SkeletonGraphic>();
        pose.SkeletonData = Swordsman();
        pose.Rebuild();
        var vertices = pose.Mesh.Vertices.ToArray();
        var indices = pose.Mesh.Indices.ToArray();
        EngineObject.DestroyImmediate(pose.GameObject);
        for (int i = 0; i < Figures; i++)
        {
            var g = Figure(canvas, i).AddComponent<BakedGraphic>();
            g.Vertices = vertices;
            g.Indices = indices;
        }
        _host.Step(3);
    }

    private static Transform NewCanvas() => new GameObject("Canvas", typeof(RectTransform)).AddComponent<Canvas>().Transform;

    private static GameObject Figure(Transform canvas, int i)
    {
        var go = new GameObject("figure" + i, typeof(RectTransform));
        go.Transform.SetParent(canvas, false);
        var rt = (RectTransform)go.Transform;
        rt.SizeDelta = new Vector2(200, 220);
        rt.AnchoredPosition = new Vector2(-560 + (i % 10) * 120, -300 + (i / 10) * 260);
        return go;
    }

    [GlobalCleanup]
    public void Cleanup() => _host.Dispose();

    [Benchmark]
    public void SkeletonsPlaying() => _host.Step(1, 1f / 60f);

    [Benchmark(Baseline = true)]
    public void PrebakedMeshes() => _host.Step(1, 1f / 60f);
}
