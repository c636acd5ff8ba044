using Pagoda.Engine.Assets;
using Pagoda.Engine.Math;

namespace Pagoda.Engine.Render;

/// <summary>
/// One renderer's mesh in a frame's <see cref="DrawList"/>: local-to-world matrix, texture,
/// tint and how the mesh's uvs map into the texture (uv * scale + offset). A material with a
/// shader rides along so the backend draws through its program.
/// </summary>
public readonly struct WorldDraw
{
    public WorldDraw(Mesh mesh, Matrix4x4 model, Texture? texture, Color32 color, Vector4 uvScaleOffset, bool transparent, bool lit, Material? material = null)
    {
        Mesh = mesh; Model = model; Texture = texture; Color = color; UvScaleOffset = uvScaleOffset; Transparent = transparent; Lit = lit;
        Material = material?.Shader != null ? material : null;
    }

    /// <summary>The renderer's material when it has a shader (null: the backend's plain program).</summary>
    public Material? Material { get; }

    public Mesh Mesh { get; }
    public Matrix4x4 Model { get; }
    public Texture? Texture { get; }
    public Color32 Color { get; }

    /// <summary>(scale u, scale v, offset u, offset v).</summary>
    public Vector4 UvScaleOffset { get; }

    /// <summary>Blended and drawn without writing depth.</summary>
    public bool Transparent { get; }

    /// <summary>Shaded by the view's light (meshes); sprites are not.</summary>
    public bool Lit { get; }
}
