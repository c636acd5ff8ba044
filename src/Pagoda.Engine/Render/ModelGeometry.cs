using Pagoda.Engine.Assets;
using Pagoda.Engine.Math;

namespace Pagoda.Engine.Render;

/// <summary>
/// Triangles of one model part as CPU data: positions, normals and UVs (v up) per vertex,
/// triangle indices (clockwise seen from the front, as the engine's left-handed world has
/// them), the base colour and the base-colour texture (an index into
/// <see cref="Model.Textures"/>, -1 for none). Instances draw it through a
/// <see cref="MeshRenderer"/> with <see cref="Mesh"/>.
/// </summary>
public sealed class ModelGeometry
{
    public Vector3[] Positions = [];
    public Vector3[] Normals = [];
    public Vector2[] Uvs = [];
    public int[] Indices = [];
    public Color BaseColor = Color.white;
    public int Texture = -1;

    /// <summary>For a skinned part: the model nodes (indices into <see cref="Model.Nodes"/>) that are its bones.</summary>
    public int[] SkinJoints = [];

    /// <summary>Per bone: the part's space to the bone's space at bind time (engine space).</summary>
    public Matrix4x4[] BindPoses = [];

    /// <summary>Four bone numbers (into <see cref="SkinJoints"/>) and four weights per vertex.</summary>
    public int[] BoneIndices = [];
    public float[] BoneWeights = [];

    /// <summary>Morph targets: per target, a position offset (and a normal offset, or none) per vertex; the default weights.</summary>
    public Vector3[][] MorphPositions = [];
    public Vector3[][] MorphNormals = [];
    public float[] MorphWeights = [];

    /// <summary>True when the part is deformed by bones.</summary>
    public bool IsSkinned => SkinJoints.Length > 0 && BoneWeights.Length == Positions.Length * 4 && BoneIndices.Length == BoneWeights.Length;

    /// <summary>True when bones or morph targets deform the part (drawn by a <see cref="SkinnedMeshRenderer"/>).</summary>
    public bool IsDeformed => IsSkinned || MorphPositions.Length > 0;

    /// <summary>The part's name: its node's, with the part number after the first.</summary>
    public string Name = "";

    private Mesh? _mesh;
    private Material? _material;

    /// <summary>The mesh of this part, made on first use and shared by every instance of the model. Main thread.</summary>
    public Mesh Mesh
    {
        get
        {
            if (_mesh != null) return _mesh;
            var m = new Mesh { Name = Name, Vertices = Positions, Normals = Normals, Uv = Uvs, Triangles = Indices };
            m.RecalculateBounds();
            return _mesh = m;
        }
    }

    /// <summary>The material of this part (base colour and texture), made on first use and shared. Main thread.</summary>
    internal Material MaterialOf(Model model) => _material ??= new Material((Shader?)null)
    {
        Name = Name,
        Color = BaseColor,
        MainTexture = Texture >= 0 && Texture < model.Textures.Count ? model.Textures[Texture] : null,
    };
}
