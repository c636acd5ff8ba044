using Pagoda.Engine.Core;
using Pagoda.Engine.Math;

namespace Pagoda.Engine.Assets;

/// <summary>
/// A rectangle of a texture with a pivot, a nine-slice border and a mesh. The rect and
/// border are in texture pixels from the bottom-left; <see cref="Pivot"/> is a fraction of
/// the rect. The mesh (<see cref="Vertices"/>, <see cref="Uv"/>, <see cref="Triangles"/>) is
/// in sprite units (pixels / <see cref="PixelsPerUnit"/>) around the pivot; without a tight
/// mesh it is the rect's two triangles.
/// </summary>
public sealed class Sprite : EngineObject
{
    private Sprite(Texture2D texture, Rect rect, Vector2 pivot, float pixelsPerUnit, Vector4 border)
    {
        Texture = texture; Rect = rect; Pivot = pivot; PixelsPerUnit = pixelsPerUnit > 0 ? pixelsPerUnit : 100f; Border = border;
        var w = rect.width / PixelsPerUnit; var h = rect.height / PixelsPerUnit;
        var x0 = -pivot.x * w; var y0 = -pivot.y * h;
        Vertices = new[] { new Vector2(x0, y0), new Vector2(x0, y0 + h), new Vector2(x0 + w, y0 + h), new Vector2(x0 + w, y0) };
        var o = OuterUv;
        Uv = new[] { new Vector2(o.x, o.y), new Vector2(o.x, o.w), new Vector2(o.z, o.w), new Vector2(o.z, o.y) };
        Triangles = new ushort[] { 0, 1, 2, 2, 3, 0 };
    }

    /// <summary>A sprite over <paramref name="rect"/> of <paramref name="texture"/> (pixels, bottom-left origin).</summary>
    public static Sprite Create(Texture2D texture, Rect rect, Vector2 pivot, float pixelsPerUnit = 100f, Vector4 border = default)
    {
        ArgumentNullException.ThrowIfNull(texture);
        return new Sprite(texture, rect, pivot, pixelsPerUnit, border) { Name = texture.Name };
    }

    /// <summary>A sprite covering the whole texture, pivot at the centre.</summary>
    public static Sprite Create(Texture2D texture) => Create(texture, new Rect(0, 0, texture.Width, texture.Height), new Vector2(0.5f, 0.5f));

    public Texture2D Texture { get; }

    /// <summary>The sprite's area of the texture, in pixels from the bottom-left.</summary>
    public Rect Rect { get; }

    /// <summary>The rect inside the texture actually used (same as <see cref="Rect"/>; atlases that trim keep this distinct).</summary>
    public Rect TextureRect => Rect;

    /// <summary>The pivot as a fraction of the rect (0..1).</summary>
    public Vector2 Pivot { get; }

    public float PixelsPerUnit { get; }

    /// <summary>Nine-slice border in pixels: left, bottom, right, top.</summary>
    public Vector4 Border { get; }

    public Vector2[] Vertices { get; private set; }
    public Vector2[] Uv { get; private set; }
    public ushort[] Triangles { get; private set; }

    /// <summary>The axis-aligned bounds of the mesh in sprite units.</summary>
    public Bounds Bounds
    {
        get
        {
            var min = Vertices.Length > 0 ? Vertices[0] : Vector2.zero; var max = min;
            foreach (var v in Vertices) { min = Vector2.Min(min, v); max = Vector2.Max(max, v); }
            var c = (min + max) * 0.5f; var s = max - min;
            return new Bounds(new Vector3(c.x, c.y, 0), new Vector3(s.x, s.y, 0));
        }
    }

    /// <summary>UVs of the rect: (uMin, vMin, uMax, vMax).</summary>
    public Vector4 OuterUv
    {
        get
        {
            float iw = 1f / Texture.Width, ih = 1f / Texture.Height;
            return new Vector4(Rect.xMin * iw, Rect.yMin * ih, Rect.xMax * iw, Rect.yMax * ih);
        }
    }

    /// <summary>UVs of the rect inside the border: (uMin, vMin, uMax, vMax).</summary>
    public Vector4 InnerUv
    {
        get
        {
            float iw = 1f / Texture.Width, ih = 1f / Texture.Height;
            return new Vector4((Rect.xMin + Border.x) * iw, (Rect.yMin + Border.y) * ih, (Rect.xMax - Border.z) * iw, (Rect.yMax - Border.w) * ih);
        }
    }

    /// <summary>
    /// Replaces the mesh with a tight outline: <paramref name="vertices"/> in pixels relative
    /// to the rect's bottom-left corner, <paramref name="triangles"/> indexing them.
    /// </summary>
    public void OverrideGeometry(Vector2[] vertices, ushort[] triangles)
    {
        ArgumentNullException.ThrowIfNull(vertices);
        ArgumentNullException.ThrowIfNull(triangles);
        foreach (var t in triangles)
            if (t >= vertices.Length) throw new ArgumentException("Triangle index out of range.", nameof(triangles));
        var verts = new Vector2[vertices.Length];
        var uvs = new Vector2[vertices.Length];
        float iw = 1f / Texture.Width, ih = 1f / Texture.Height;
        for (int i = 0; i < vertices.Length; i++)
        {
            var p = vertices[i];
            verts[i] = new Vector2((p.x - Pivot.x * Rect.width) / PixelsPerUnit, (p.y - Pivot.y * Rect.height) / PixelsPerUnit);
            uvs[i] = new Vector2((Rect.xMin + p.x) * iw, (Rect.yMin + p.y) * ih);
        }
        Vertices = verts; Uv = uvs; Triangles = (ushort[])triangles.Clone();
    }

    internal override void DestroyNow() => IsDestroyed = true;
}
