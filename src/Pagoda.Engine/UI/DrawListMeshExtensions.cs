using Pagoda.Engine.Assets;
using Pagoda.Engine.Math;
using Pagoda.Engine.Render;

namespace Pagoda.Engine.UI;

/// <summary>Draw-list helpers for meshes built with <see cref="MeshBuilder"/>.</summary>
public static class DrawListMeshExtensions
{
    // Main thread only, like the draw list itself.
    private static DrawVertex[] s_scratch = new DrawVertex[256];

    /// <summary>
    /// Appends a mesh built with <see cref="MeshBuilder"/> (for example by <see cref="TextGenerator"/>),
    /// its positions moved by <paramref name="offset"/> screen pixels and its colours multiplied by <paramref name="tint"/>.
    /// </summary>
    public static void Add(this DrawList list, Texture? texture, MeshBuilder mesh, Vector2 offset, Rect? scissor = null, Color? tint = null, object? material = null)
    {
        var src = mesh.Vertices;
        if (src.IsEmpty) return;
        if (s_scratch.Length < src.Length) s_scratch = new DrawVertex[System.Math.Max(src.Length, s_scratch.Length * 2)];
        var t = tint ?? Color.white;
        bool tinted = t != Color.white;
        for (int i = 0; i < src.Length; i++)
        {
            var v = src[i];
            var c = v.color;
            if (tinted) c = (Color32)(new Color(c.r / 255f, c.g / 255f, c.b / 255f, c.a / 255f) * t);
            s_scratch[i] = new DrawVertex(v.position.x + offset.x, v.position.y + offset.y, v.uv0.x, v.uv0.y, c);
        }
        list.Add(texture, s_scratch.AsSpan(0, src.Length), mesh.Indices, scissor, material);
    }
}
