using Pagoda.Engine.Core;
using Pagoda.Engine.Math;

namespace Pagoda.Engine.Render;

/// <summary>
/// Draws a mesh deformed by morph targets and bones, on the CPU once per drawn frame: each
/// vertex of <see cref="SharedMesh"/> (the bind pose) first moves by its offset in every
/// <see cref="BlendShapes"/> target times that target's weight, then with up to four
/// <see cref="Bones"/> by its bone weights, through each bone's bind pose (the inverse of the
/// bone's bind-time matrix, in the renderer's space). Without bones the morphed vertices stay
/// in the renderer's space. The result goes into this renderer's own <see cref="Mesh"/>, which
/// is drawn and lit like a <see cref="MeshRenderer"/>'s. Main thread only.
/// </summary>
public sealed class SkinnedMeshRenderer : Renderer
{
    private Mesh? _shared;
    private Mesh? _skinned;
    private Matrix4x4[] _palette = [];
    private Vector3[] _morphed = [], _morphedNormals = [];
    private long _skinnedFrame = -1;

    /// <summary>The bind-pose mesh, shared by every instance.</summary>
    public Mesh? SharedMesh
    {
        get => _shared;
        set { _shared = value; _skinned = null; _skinnedFrame = -1; }
    }

    /// <summary>The transforms that move the vertices, as <see cref="BoneIndices"/> number them.</summary>
    public Transform[] Bones { get; set; } = [];

    /// <summary>Per bone: the renderer's space to the bone's space at bind time.</summary>
    public Matrix4x4[] BindPoses { get; set; } = [];

    /// <summary>Four bone numbers per vertex.</summary>
    public int[] BoneIndices { get; set; } = [];

    /// <summary>Four weights per vertex, summing to 1.</summary>
    public float[] BoneWeights { get; set; } = [];

    /// <summary>Morph targets: per target, a position offset per vertex (shared by every instance).</summary>
    public Vector3[][] BlendShapes { get; set; } = [];

    /// <summary>Per target, a normal offset per vertex, or an empty array.</summary>
    public Vector3[][] BlendShapeNormals { get; set; } = [];

    /// <summary>This instance's weight per morph target (0 = the bind pose); animation clips drive them.</summary>
    public float[] BlendShapeWeights { get; set; } = [];

    /// <summary>The skinned mesh of the last drawn frame (the bind pose until the first draw).</summary>
    public Mesh? Mesh
    {
        get
        {
            if (_shared == null) return null;
            if (_skinned == null)
            {
                _skinned = new Mesh
                {
                    Name = _shared.Name + " (skinned)",
                    Vertices = (Vector3[])_shared.Vertices.Clone(),
                    Normals = (Vector3[])_shared.Normals.Clone(),
                    Uv = _shared.Uv,
                    Triangles = _shared.Triangles,
                };
                _skinned.RecalculateBounds();
            }
            return _skinned;
        }
    }

    protected override Bounds GeometryBounds => Mesh?.Bounds ?? default;

    /// <summary>Deforms <see cref="Mesh"/> to the current weights and bone pose (done once per frame when drawn; call it to read the pose sooner).</summary>
    public void Skin()
    {
        var mesh = Mesh;
        var src = _shared;
        if (mesh == null || src == null) return;
        int n = src.Vertices.Length;
        var pos = src.Vertices; var nrm = src.Normals; var outPos = mesh.Vertices; var outNrm = mesh.Normals;
        bool normals = nrm.Length == n && outNrm.Length == n;
        if (Morph(src, n))
        {
            pos = _morphed;
            if (normals) nrm = _morphedNormals;
        }
        var bones = Bones;
        if (bones.Length == 0 || BoneIndices.Length < n * 4 || BoneWeights.Length < n * 4 || BindPoses.Length < bones.Length)
        {
            Array.Copy(pos, outPos, n);
            if (normals) for (int v = 0; v < n; v++) outNrm[v] = nrm[v].normalized;
        }
        else
        {
            if (_palette.Length != bones.Length) _palette = new Matrix4x4[bones.Length];
            var toLocal = Transform.WorldToLocalMatrix;
            for (int b = 0; b < bones.Length; b++)
                _palette[b] = bones[b] != null && !bones[b].IsDestroyed ? toLocal * bones[b].LocalToWorldMatrix * BindPoses[b] : Matrix4x4.identity;
            var idx = BoneIndices; var w = BoneWeights;
            for (int v = 0; v < n; v++)
            {
                Vector3 p = default, q = default;
                for (int k = 0; k < 4; k++)
                {
                    float wk = w[v * 4 + k];
                    if (wk == 0f) continue;
                    int b = idx[v * 4 + k];
                    if ((uint)b >= (uint)_palette.Length) continue;
                    ref readonly var m = ref _palette[b];
                    p += m.MultiplyPoint(pos[v]) * wk;
                    if (normals) q += m.MultiplyVector(nrm[v]) * wk;
                }
                outPos[v] = p;
                if (normals) outNrm[v] = q.normalized;
            }
        }
        mesh.RecalculateBounds();
        _skinnedFrame = Time.FrameCount;
    }

    // The bind pose plus each weighted target's offsets, into the scratch arrays; false when no target weighs in.
    private bool Morph(Mesh src, int n)
    {
        var shapes = BlendShapes; var weights = BlendShapeWeights;
        bool any = false;
        for (int t = 0; t < shapes.Length && t < weights.Length; t++) any |= weights[t] != 0f && shapes[t].Length == n;
        if (!any) return false;
        if (_morphed.Length != n) { _morphed = new Vector3[n]; _morphedNormals = new Vector3[n]; }
        Array.Copy(src.Vertices, _morphed, n);
        bool normals = src.Normals.Length == n;
        if (normals) Array.Copy(src.Normals, _morphedNormals, n);
        for (int t = 0; t < shapes.Length && t < weights.Length; t++)
        {
            float wt = weights[t];
            if (wt == 0f || shapes[t].Length != n) continue;
            var d = shapes[t];
            for (int v = 0; v < n; v++) _morphed[v] += d[v] * wt;
            if (normals && t < BlendShapeNormals.Length && BlendShapeNormals[t].Length == n)
            {
                var dn = BlendShapeNormals[t];
                for (int v = 0; v < n; v++) _morphedNormals[v] += dn[v] * wt;
            }
        }
        return true;
    }

    protected internal override void Emit(DrawList list, in Matrix4x4 model)
    {
        if (_skinnedFrame != Time.FrameCount) Skin();
        var mesh = Mesh;
        if (mesh == null || mesh.Triangles.Length < 3) return;
        list.AddWorld(MaterialDraw(mesh, model, Color.white, IsTransparent, lit: true));
    }
}
