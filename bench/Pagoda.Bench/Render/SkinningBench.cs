using BenchmarkDotNet.Attributes;
using Pagoda.Engine.Core;
using Pagoda.Engine.Math;
using Pagoda.Engine.Render;
using Pagoda.Engine.Testing;
using Pagoda.Tools.Art;
using N = System.Numerics;

namespace Pagoda.Bench.Render;

/// <summary>
/// CPU skinning: 100 sample heroes playing "Walk" in view, their tunics skinned to the hips and
/// legs. <see cref="Frame"/> is the whole frame as the app runs it (animation, skinning when
/// drawn, culling, the draw list); <see cref="SkinOnly"/> deforms every tunic once; the raw
/// baseline does the same vertex sums with fixed matrices in System.Numerics.
/// </summary>
[MemoryDiagnoser]
[MedianColumn]
public class SkinningBench
{
    private const int Heroes = 100;
    private EngineTestHost _host = null!;
    private readonly List<SkinnedMeshRenderer> _skins = new();
    private N.Vector3[] _src = [], _dst = [], _srcN = [], _dstN = [];
    private N.Matrix4x4[] _palette = [];
    private int[] _idx = [];
    private float[] _w = [];

    // The walk's footstep events need a receiver, or each one logs a warning.
    public sealed class Ears : Behaviour
    {
        public void OnAnimationEvent(AnimationEvent e) { }
    }

    [GlobalSetup]
    public void Setup()
    {
        _host = new EngineTestHost(1280, 720);
        var cam = new GameObject("Main Camera") { Tag = "MainCamera" }.AddComponent<Camera>();
        cam.Transform.Position = new Vector3(0, 8, -25);
        cam.Transform.Rotation = Quaternion.Euler(15, 0, 0);
        var hero = ModelReader.Read(ModelArt.Build("hero"), "hero");
        for (int i = 0; i < Heroes; i++)
        {
            var go = hero.Instantiate();
            go.Transform.Position = new Vector3(i % 10 * 2f - 10, 0, i / 10 * 2f);
            go.AddComponent<Ears>();
            go.GetComponent<Animator>()!.Play("Walk");
            _skins.Add(go.GetComponentsInChildren<SkinnedMeshRenderer>(false)[0]);
        }
        var s = _skins[0];
        int n = s.SharedMesh!.Vertices.Length;
        _src = new N.Vector3[n * Heroes]; _dst = new N.Vector3[n * Heroes];
        _srcN = new N.Vector3[n * Heroes]; _dstN = new N.Vector3[n * Heroes];
        _idx = new int[n * Heroes * 4]; _w = new float[n * Heroes * 4];
        for (int h = 0; h < Heroes; h++)
            for (int v = 0; v < n; v++)
            {
                var p = s.SharedMesh.Vertices[v];
                _src[h * n + v] = new N.Vector3(p.x, p.y, p.z);
                var q = s.SharedMesh.Normals[v];
                _srcN[h * n + v] = new N.Vector3(q.x, q.y, q.z);
                for (int k = 0; k < 4; k++) { _idx[(h * n + v) * 4 + k] = s.BoneIndices[v * 4 + k]; _w[(h * n + v) * 4 + k] = s.BoneWeights[v * 4 + k]; }
            }
        _palette = [N.Matrix4x4.CreateRotationX(0.3f), N.Matrix4x4.CreateRotationX(-0.3f), N.Matrix4x4.CreateTranslation(0, 0.1f, 0)];
        _host.Step(3);
    }

    [GlobalCleanup]
    public void Cleanup() => _host.Dispose();

    /// <summary>One frame as the app runs it (headless backend: everything up to the GL calls).</summary>
    [Benchmark]
    public void Frame() => _host.Loop.Step(1f / 60f);

    /// <summary>Every tunic deformed to its bones' pose.</summary>
    [Benchmark]
    public void SkinOnly()
    {
        foreach (var s in _skins) s.Skin();
    }

    /// <summary>The same weighted sums of positions and normals over the same vertices, matrices fixed, no bounds.</summary>
    [Benchmark(Baseline = true)]
    public void RawSkinLoop()
    {
        for (int v = 0; v < _src.Length; v++)
        {
            N.Vector3 p = N.Vector3.Zero, q = N.Vector3.Zero;
            for (int k = 0; k < 4; k++)
            {
                float w = _w[v * 4 + k];
                if (w == 0f) continue;
                ref readonly var m = ref _palette[_idx[v * 4 + k]];
                p += N.Vector3.Transform(_src[v], m) * w;
                q += N.Vector3.TransformNormal(_srcN[v], m) * w;
            }
            _dst[v] = p;
            _dstN[v] = N.Vector3.Normalize(q);
        }
    }
}
