/*
 * Checks MeshBuilder without any engine host: vertex defaults, the index order of quads and
 * triangles, conversion to and from flat triangle lists, appended streams, and reuse of its
 * buffers. Each test fills its own builder and compares counts, indices or vertices read back by
 * GetVertex. Clear comes between phases where a builder is reused, because indices continue from
 * the vertices already present.
 */
using Pagoda.Engine.UI;

namespace Pagoda.Engine.Tests.UI;

public class MeshBuilderTests
{
    /// <summary>
    /// Position and uv carry the same numbers, so a vertex can be recognised wherever it ends up.
    /// </summary>
    private static UIVertex V(float x, float y) => UIVertex.At(new Vector3(x, y, 0), new Color32(10, 20, 30, 40), new Vector2(x, y));

    [Fact]
    public void DefaultVertexHasTheUiDefaults()
    {
        var v = UIVertex.Default;
        Assert.Equal(new Vector3(0, 0, -1), v.normal);
        Assert.Equal(new Vector4(1, 0, 0, -1), v.tangent);
        Assert.Equal(new Color32(255, 255, 255, 255), v.color);
        Assert.Equal(Vector2.zero, v.uv1);
        Assert.Equal(Vector2.zero, v.uv2);
        Assert.Equal(Vector2.zero, v.uv3);
        // A zeroed struct does not get the UI defaults; they come from UIVertex.Default or from
        // the builder.
        var zero = default(UIVertex);
        Assert.Equal(Vector3.zero, zero.normal);
        Assert.Equal(Vector4.zero, zero.tangent);
        // A vertex added from position, colour and uv takes the defaults for the rest.
        var mb = new MeshBuilder();
        mb.AddVertex(new Vector3(1, 2, 0), new Color32(1, 2, 3, 4), new Vector2(0.5f, 0.25f));
        var got = default(UIVertex);
        mb.GetVertex(ref got, 0);
        Assert.Equal(new Vector3(0, 0, -1), got.normal);
        Assert.Equal(new Vector4(1, 0, 0, -1), got.tangent);
        Assert.Equal(new Color32(1, 2, 3, 4), got.color);
    }

    [Fact]
    public void AddQuadAddsFourVerticesAndTwoTrianglesFromTheFirstNewVertex()
    {
        var mb = new MeshBuilder();
        mb.AddVertex(V(9, 9));
        mb.AddQuad(new[] { V(0, 0), V(0, 1), V(1, 1), V(1, 0) });
        Assert.Equal(5, mb.VertexCount);
        // Indices are offset by the one vertex already there: triangles 0, 1, 2 and 2, 3, 0 become
        // 1, 2, 3 and 3, 4, 1.
        Assert.Equal(new[] { 1, 2, 3, 3, 4, 1 }, mb.Indices.ToArray());
        // AddTriangle takes indices as they are and adds no vertices, so the count goes from 6 to
        // 9.
        mb.AddTriangle(0, 1, 2);
        Assert.Equal(9, mb.IndexCount);
    }

    [Fact]
    public void StreamTriangleListAndVertexAccessRoundTrip()
    {
        var mb = new MeshBuilder();
        mb.AddQuad(new[] { V(0, 0), V(0, 1), V(1, 1), V(1, 0) });
        var tris = new List<UIVertex>();
        mb.GetTriangleList(tris);
        Assert.Equal(6, tris.Count);
        Assert.Equal(new Vector3(1, 1, 0), tris[2].position);
        Assert.Equal(new Vector3(1, 1, 0), tris[3].position); // shared vertex repeated
        mb.Clear();
        Assert.Equal(0, mb.VertexCount);
        mb.AddTriangleList(tris);
        // The flat list is not merged back into shared vertices: the quad returns as six vertices
        // with consecutive indices.
        Assert.Equal(6, mb.VertexCount);
        Assert.Equal(new[] { 0, 1, 2, 3, 4, 5 }, mb.Indices.ToArray());

        mb.Clear();
        mb.AddStream(new List<UIVertex> { V(0, 0), V(5, 0), V(0, 5) }, new List<int> { 0, 1, 2 });
        // Stream indices are relative to their own vertices. Three vertices exist already, so 2,
        // 1, 0 is stored as 5, 4, 3.
        mb.AddStream(new List<UIVertex> { V(1, 1), V(6, 1), V(1, 6) }, new List<int> { 2, 1, 0 });
        Assert.Equal(new[] { 0, 1, 2, 5, 4, 3 }, mb.Indices.ToArray());

        var v = default(UIVertex);
        mb.GetVertex(ref v, 4);
        v.color = new Color32(1, 1, 1, 1);
        // GetVertex handed out a copy of the struct, so the new colour reaches the mesh only
        // through SetVertex.
        mb.SetVertex(v, 4);
        var back = default(UIVertex);
        mb.GetVertex(ref back, 4);
        Assert.Equal(new Color32(1, 1, 1, 1), back.color);
        // Six vertices make 5 the last valid index; the count itself is already out of range.
        Assert.Throws<ArgumentOutOfRangeException>(() => mb.SetVertex(v, 6));
    }

    [Fact]
    public void RebuildingTheSameMeshDoesNotAllocate()
    {
        var mb = new MeshBuilder();
        var quad = new[] { V(0, 0), V(0, 1), V(1, 1), V(1, 0) };
        void Fill() { mb.Clear(); for (int i = 0; i < 100; i++) mb.AddQuad(quad); }
        // The first fill grows the buffers before the counter is read. Later fills of the same
        // size must fit into the capacity that Clear leaves in place, and the quad array is
        // created once, outside the measured part.
        Fill();
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int k = 0; k < 10; k++) Fill();
        Assert.Equal(before, GC.GetAllocatedBytesForCurrentThread());
    }
}
