using Pagoda.Engine.Math;

namespace Pagoda.Engine.UI;

/// <summary>
/// The vertex and index buffer a graphic fills when it rebuilds. Buffers grow and are kept,
/// so rebuilding a graphic of the same size allocates nothing. Indices form triangles
/// (three per triangle) over the vertices. Main thread only.
/// </summary>
public sealed class MeshBuilder
{
    private UIVertex[] _vertices;
    private int[] _indices;
    private int _vertexCount, _indexCount;

    public MeshBuilder(int vertexCapacity = 4, int indexCapacity = 6)
    {
        _vertices = new UIVertex[System.Math.Max(4, vertexCapacity)];
        _indices = new int[System.Math.Max(6, indexCapacity)];
    }

    public int VertexCount => _vertexCount;
    public int IndexCount => _indexCount;

    /// <summary>The vertices added so far (valid until the next change).</summary>
    public ReadOnlySpan<UIVertex> Vertices => _vertices.AsSpan(0, _vertexCount);

    /// <summary>The triangle indices added so far (valid until the next change).</summary>
    public ReadOnlySpan<int> Indices => _indices.AsSpan(0, _indexCount);

    /// <summary>Empties the mesh, keeping the buffers.</summary>
    public void Clear() { _vertexCount = 0; _indexCount = 0; }

    public void AddVertex(in UIVertex v)
    {
        if (_vertexCount == _vertices.Length) Array.Resize(ref _vertices, _vertices.Length * 2);
        _vertices[_vertexCount++] = v;
    }

    /// <summary>Adds a vertex with the UI defaults for the attributes not given.</summary>
    public void AddVertex(Vector3 position, Color32 color, Vector2 uv0) => AddVertex(UIVertex.At(position, color, uv0));

    public void AddVertex(Vector3 position, Color32 color, Vector2 uv0, Vector2 uv1, Vector3 normal, Vector4 tangent)
    {
        var v = UIVertex.At(position, color, uv0);
        v.uv1 = uv1; v.normal = normal; v.tangent = tangent;
        AddVertex(v);
    }

    /// <summary>Adds one triangle over existing vertices (indices from the first vertex of the mesh).</summary>
    public void AddTriangle(int a, int b, int c)
    {
        EnsureIndices(3);
        _indices[_indexCount++] = a; _indices[_indexCount++] = b; _indices[_indexCount++] = c;
    }

    /// <summary>Adds four vertices in the given order, then triangles (0, 1, 2) and (2, 3, 0) from the first of them.</summary>
    public void AddQuad(ReadOnlySpan<UIVertex> quad)
    {
        if (quad.Length < 4) throw new ArgumentException("A quad needs four vertices.", nameof(quad));
        int start = _vertexCount;
        for (int i = 0; i < 4; i++) AddVertex(quad[i]);
        AddTriangle(start, start + 1, start + 2);
        AddTriangle(start + 2, start + 3, start);
    }

    /// <summary>Adds a quad of four default vertices with the given corners, colour and UVs.</summary>
    public void AddQuad(Vector3 p0, Vector3 p1, Vector3 p2, Vector3 p3, Color32 color, Vector2 uv0, Vector2 uv1, Vector2 uv2, Vector2 uv3)
    {
        int start = _vertexCount;
        AddVertex(p0, color, uv0); AddVertex(p1, color, uv1); AddVertex(p2, color, uv2); AddVertex(p3, color, uv3);
        AddTriangle(start, start + 1, start + 2);
        AddTriangle(start + 2, start + 3, start);
    }

    /// <summary>Appends <paramref name="vertices"/> and <paramref name="indices"/> (indices into that list, offset by the vertices already present).</summary>
    public void AddStream(List<UIVertex> vertices, List<int> indices)
    {
        ArgumentNullException.ThrowIfNull(vertices);
        ArgumentNullException.ThrowIfNull(indices);
        AddStream(System.Runtime.InteropServices.CollectionsMarshal.AsSpan(vertices), System.Runtime.InteropServices.CollectionsMarshal.AsSpan(indices));
    }

    /// <summary>Appends vertices and triangle indices counted from the first appended vertex.</summary>
    public void AddStream(ReadOnlySpan<UIVertex> vertices, ReadOnlySpan<int> indices)
    {
        int start = _vertexCount;
        EnsureVertices(vertices.Length);
        vertices.CopyTo(_vertices.AsSpan(_vertexCount));
        _vertexCount += vertices.Length;
        EnsureIndices(indices.Length);
        for (int i = 0; i < indices.Length; i++) _indices[_indexCount++] = start + indices[i];
    }

    /// <summary>Appends a triangle list: every three vertices form a triangle of their own.</summary>
    public void AddTriangleList(List<UIVertex> vertices)
    {
        ArgumentNullException.ThrowIfNull(vertices);
        var span = System.Runtime.InteropServices.CollectionsMarshal.AsSpan(vertices);
        int start = _vertexCount;
        int n = span.Length - span.Length % 3;
        EnsureVertices(n);
        span[..n].CopyTo(_vertices.AsSpan(_vertexCount));
        _vertexCount += n;
        EnsureIndices(n);
        for (int i = 0; i < n; i++) _indices[_indexCount++] = start + i;
    }

    /// <summary>Fills <paramref name="output"/> (cleared first) with three vertices per triangle, shared vertices repeated.</summary>
    public void GetTriangleList(List<UIVertex> output)
    {
        ArgumentNullException.ThrowIfNull(output);
        output.Clear();
        if (output.Capacity < _indexCount) output.Capacity = _indexCount;
        for (int i = 0; i < _indexCount; i++) output.Add(_vertices[_indices[i]]);
    }

    /// <summary>Copies vertex <paramref name="index"/> into <paramref name="vertex"/>.</summary>
    public void GetVertex(ref UIVertex vertex, int index)
    {
        if ((uint)index >= (uint)_vertexCount) throw new ArgumentOutOfRangeException(nameof(index));
        vertex = _vertices[index];
    }

    /// <summary>Overwrites vertex <paramref name="index"/>.</summary>
    public void SetVertex(UIVertex vertex, int index)
    {
        if ((uint)index >= (uint)_vertexCount) throw new ArgumentOutOfRangeException(nameof(index));
        _vertices[index] = vertex;
    }

    /// <summary>Direct access to a vertex for in-place edits by the engine's own generators.</summary>
    internal ref UIVertex VertexRef(int index) => ref _vertices[index];

    private void EnsureVertices(int more)
    {
        if (_vertexCount + more <= _vertices.Length) return;
        Array.Resize(ref _vertices, System.Math.Max(_vertices.Length * 2, _vertexCount + more));
    }

    private void EnsureIndices(int more)
    {
        if (_indexCount + more <= _indices.Length) return;
        Array.Resize(ref _indices, System.Math.Max(_indices.Length * 2, _indexCount + more));
    }
}
