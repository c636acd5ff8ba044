using Pagoda.Engine.Math;
using Pagoda.Engine.Render;

namespace Pagoda.Engine.UI;

/// <summary>
/// Adds the canvases' graphics to the frame's draw list: the canvas units in sorting order, each
/// unit's graphics in draw order, moved to screen space and tinted (cached per graphic until its
/// mesh, tint or matrix changes). The registry hooks it into the render pipeline.
/// </summary>
internal static class CanvasDrawing
{
    public static void Draw(CanvasRegistry registry, DrawList list)
    {
        var units = registry.CanvasesInDrawOrder;
        for (int u = 0; u < units.Count; u++)
        {
            var graphics = units[u].DrawOrder;
            for (int g = 0; g < graphics.Count; g++) Emit(graphics[g], list);
        }
    }

    private static void Emit(Graphic g, DrawList list)
    {
        var mesh = g.MeshData;
        if (mesh.VertexCount == 0 || mesh.IndexCount == 0) return;
        var tint = g.TintColor;
        if (tint.a <= 0f) return;
        Rect? scissor = (g as MaskableGraphic)?.ScreenClip;
        if (scissor is { } s && !s.Overlaps(g.ScreenBounds)) return;
        if (g.ScreenMeshVersion != g.MeshVersion || g.ScreenTint != tint || !g.ScreenMatrix.m.Equals(g.ToScreen.m)) ToScreen(g, tint);
        list.Add(g.DrawTexture, g.ScreenVertices.AsSpan(0, mesh.VertexCount), mesh.Indices, scissor, g.Material);
    }

    private static void ToScreen(Graphic g, Color tint)
    {
        var src = g.MeshData.Vertices;
        if (g.ScreenVertices.Length < src.Length) g.ScreenVertices = new DrawVertex[System.Math.Max(src.Length, g.ScreenVertices.Length * 2)];
        var dst = g.ScreenVertices;
        var m = g.ToScreen.m;
        bool tinted = tint != Color.white;
        for (int i = 0; i < src.Length; i++)
        {
            ref readonly var v = ref src[i];
            float x = v.position.x, y = v.position.y, z = v.position.z;
            // Row-vector storage: screen = p * M (see Matrix4x4).
            float sx = x * m.M11 + y * m.M21 + z * m.M31 + m.M41;
            float sy = x * m.M12 + y * m.M22 + z * m.M32 + m.M42;
            var c = v.color;
            if (tinted)
                c = new Color32((byte)(c.r * Mathf.Clamp01(tint.r) + 0.5f), (byte)(c.g * Mathf.Clamp01(tint.g) + 0.5f),
                    (byte)(c.b * Mathf.Clamp01(tint.b) + 0.5f), (byte)(c.a * Mathf.Clamp01(tint.a) + 0.5f));
            dst[i] = new DrawVertex(sx, sy, v.uv0.x, v.uv0.y, c);
        }
        g.ScreenMeshVersion = g.MeshVersion;
        g.ScreenMatrix = g.ToScreen;
        g.ScreenTint = tint;
    }
}
