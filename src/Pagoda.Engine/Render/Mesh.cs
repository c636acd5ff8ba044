/*
 * Holds triangle geometry as plain arrays that callers fill directly, and builds the four
 * primitive shapes in code. The arrays and the bounds are linked only by RecalculateBounds, so
 * code that sets or edits vertices has to call it before the bounds are read. CreatePrimitive
 * picks a private builder, which returns bare arrays, then names the mesh and computes its bounds.
 * MeshRenderer reads the result for drawing and for its own bounds.
 */
using Pagoda.Engine.Core;
using Pagoda.Engine.Math;

namespace Pagoda.Engine.Render;

/// <summary>
/// Triangles in an object's local space: positions, normals, uvs (v up) and three indices a
/// triangle. After editing the arrays call <see cref="RecalculateBounds"/>. Main thread only.
/// </summary>
public sealed class Mesh : EngineObject
{
    /// <summary>
    /// Stored as given, so a mesh made by ModelGeometry uses that part's own arrays, and an
    /// in-place edit shows in every instance sharing it.
    /// </summary>
    public Vector3[] Vertices { get; set; } = Array.Empty<Vector3>();
    public Vector3[] Normals { get; set; } = Array.Empty<Vector3>();
    public Vector2[] Uv { get; set; } = Array.Empty<Vector2>();
    public int[] Triangles { get; set; } = Array.Empty<int>();

    /// <summary>The local axis-aligned bounds of <see cref="Vertices"/>.</summary>
    public Bounds Bounds { get; private set; }

    public void RecalculateBounds()
    {
        if (Vertices.Length == 0) { Bounds = default; return; }
        Vector3 min = Vertices[0], max = min;
        foreach (var v in Vertices) { min = Vector3.Min(min, v); max = Vector3.Max(max, v); }
        // Bounds takes a centre and a full size: corners at -0.5 and 0.5 give centre 0 and size 1.
        Bounds = new Bounds((min + max) * 0.5f, max - min);
    }

    internal override void DestroyNow() => IsDestroyed = true;

    /// <summary>Builds one of the primitive meshes.</summary>
    public static Mesh CreatePrimitive(PrimitiveType type)
    {
        // Builds a new mesh on each call, so editing one primitive leaves the others unchanged.
        var m = type switch
        {
            PrimitiveType.Cube => Cube(),
            PrimitiveType.Sphere => Sphere(24, 16),
            PrimitiveType.Plane => Square(10f, true),
            PrimitiveType.Quad => Square(1f, false),
            _ => throw new ArgumentOutOfRangeException(nameof(type), type, "Unknown primitive."),
        };
        m.Name = type.ToString();
        m.RecalculateBounds();
        return m;
    }

    private static Mesh Cube()
    {
        // Four vertices a face, so each face keeps its own normal.
        var normals = new[] { Vector3.right, Vector3.left, Vector3.up, Vector3.down, Vector3.forward, Vector3.back };
        var v = new Vector3[24]; var n = new Vector3[24]; var uv = new Vector2[24]; var t = new int[36];
        for (int f = 0; f < 6; f++)
        {
            var nf = normals[f];
            // Two axes across the face, chosen so u x v points along the normal.
            var a = System.Math.Abs(nf.y) > 0.5f ? Vector3.right : Vector3.up;
            // The first axis must not be parallel to the normal, or this product would be zero.
            var b = Vector3.Cross(nf, a);
            for (int i = 0; i < 4; i++)
            {
                // Corners 0 to 3 get signs (-1,-1), (1,-1), (1,1), (-1,1), walking round the
                // face's edge.
                float su = (i == 1 || i == 2) ? 1 : -1, sv = i >= 2 ? 1 : -1;
                v[f * 4 + i] = (nf + a * su + b * sv) * 0.5f;
                n[f * 4 + i] = nf;
                uv[f * 4 + i] = new Vector2((su + 1) * 0.5f, (sv + 1) * 0.5f);
            }
            int o = f * 4, k = f * 6;
            // Splits the face along its 0-2 diagonal; face 1 writes 4, 5, 6, 4, 6, 7 from index 6.
            t[k] = o; t[k + 1] = o + 1; t[k + 2] = o + 2; t[k + 3] = o; t[k + 4] = o + 2; t[k + 5] = o + 3;
        }
        return new Mesh { Vertices = v, Normals = n, Uv = uv, Triangles = t };
    }

    private static Mesh Sphere(int slices, int stacks)
    {
        // One extra column repeats the first column's positions with u = 1, so the texture doesn't
        // wrap backwards across the seam. With 24 slices and 16 stacks that is 25 * 17 = 425
        // vertices.
        int count = (slices + 1) * (stacks + 1);
        var v = new Vector3[count]; var n = new Vector3[count]; var uv = new Vector2[count];
        for (int s = 0; s <= stacks; s++)
        {
            float phi = MathF.PI * s / stacks; // 0 at the top
            for (int i = 0; i <= slices; i++)
            {
                float theta = 2 * MathF.PI * i / slices;
                var dir = new Vector3(MathF.Sin(phi) * MathF.Cos(theta), MathF.Cos(phi), MathF.Sin(phi) * MathF.Sin(theta));
                int k = s * (slices + 1) + i;
                v[k] = dir * 0.5f; n[k] = dir; uv[k] = new Vector2((float)i / slices, 1f - (float)s / stacks);
            }
        }
        var t = new int[slices * stacks * 6];
        int w = 0;
        for (int s = 0; s < stacks; s++)
            for (int i = 0; i < slices; i++)
            {
                // Must match the row layout used above: b is the vertex one row below a, 25
                // further on for 24 slices.
                int a = s * (slices + 1) + i, b = a + slices + 1;
                t[w++] = a; t[w++] = b; t[w++] = a + 1;
                t[w++] = a + 1; t[w++] = b; t[w++] = b + 1;
            }
        return new Mesh { Vertices = v, Normals = n, Uv = uv, Triangles = t };
    }

    private static Mesh Square(float size, bool horizontal)
    {
        // Centres the square on the origin: size 10 spans -5 to 5, while the uvs still run 0 to 1.
        float h = size * 0.5f;
        var v = horizontal
            ? new[] { new Vector3(-h, 0, -h), new Vector3(h, 0, -h), new Vector3(h, 0, h), new Vector3(-h, 0, h) }
            : new[] { new Vector3(-h, -h, 0), new Vector3(h, -h, 0), new Vector3(h, h, 0), new Vector3(-h, h, 0) };
        var normal = horizontal ? Vector3.up : Vector3.back;
        return new Mesh
        {
            Vertices = v,
            Normals = new[] { normal, normal, normal, normal },
            Uv = new[] { new Vector2(0, 0), new Vector2(1, 0), new Vector2(1, 1), new Vector2(0, 1) },
            Triangles = new[] { 0, 1, 2, 0, 2, 3 },
        };
    }
}
