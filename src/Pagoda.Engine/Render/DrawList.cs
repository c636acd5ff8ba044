using Pagoda.Engine.Assets;
using Pagoda.Engine.Math;

namespace Pagoda.Engine.Render;

/// <summary>
/// What one frame draws, in order: camera clears (and the copies of image effects), then
/// canvas batches, then the GUI pass's batches. Consecutive triangles with the same target, texture, material and scissor merge
/// into one batch, so the backend binds each texture once per run of graphics that share it.
/// Positions are screen pixels with the origin at the bottom-left. Refilled every frame;
/// the buffers are kept. Main thread only.
/// </summary>
public sealed class DrawList
{
    private DrawVertex[] _vertices = new DrawVertex[1024];
    private int[] _indices = new int[1536];
    private DrawCommand[] _commands = new DrawCommand[64];
    private WorldView[] _views = new WorldView[4];
    private WorldDraw[] _worldDraws = new WorldDraw[256];
    private int _vertexCount, _indexCount, _commandCount, _viewCount, _worldCount;
    private readonly List<Material> _snapshots = new();
    private int _snapshotCount;

    public ReadOnlySpan<DrawVertex> Vertices => _vertices.AsSpan(0, _vertexCount);

    /// <summary>Indices into <see cref="Vertices"/>, three per triangle.</summary>
    public ReadOnlySpan<int> Indices => _indices.AsSpan(0, _indexCount);

    public ReadOnlySpan<DrawCommand> Commands => _commands.AsSpan(0, _commandCount);

    /// <summary>The cameras' views that <see cref="DrawCommandKind.View"/> commands start.</summary>
    public ReadOnlySpan<WorldView> Views => _views.AsSpan(0, _viewCount);

    /// <summary>The world meshes that <see cref="DrawCommandKind.World"/> commands draw.</summary>
    public ReadOnlySpan<WorldDraw> WorldDraws => _worldDraws.AsSpan(0, _worldCount);

    /// <summary>Where the next batches go (null: the screen).</summary>
    public RenderTexture? Target { get; set; }

    public int VertexCount => _vertexCount;

    public int BatchCount
    {
        get { int n = 0; for (int i = 0; i < _commandCount; i++) if (_commands[i].Kind == DrawCommandKind.Triangles) n++; return n; }
    }

    /// <summary>The texture of untextured geometry (opaque white).</summary>
    public static Texture2D WhiteTexture => Texture2D.WhiteTexture;

    /// <summary>The glyph atlas of a font (the default font when null), for drawing text quads.</summary>
    public static Texture2D FontAtlas(Font? font = null) => (font ?? Font.Default).Atlas;

    public void Reset()
    {
        Array.Clear(_worldDraws, 0, _worldCount); // drop last frame's references to meshes and textures
        _vertexCount = _indexCount = _commandCount = _viewCount = _worldCount = _snapshotCount = 0;
        Target = null;
    }

    public void AddClear(RenderTexture? target, Rect viewport, CameraClearFlags flags, Color color)
    {
        if (flags == CameraClearFlags.Nothing) return;
        Push(new DrawCommand(DrawCommandKind.Clear, target, null, null, null, _indexCount, 0, viewport, flags, color));
    }

    /// <summary>
    /// Appends triangles: <paramref name="indices"/> index <paramref name="vertices"/> (from 0).
    /// <paramref name="texture"/> null draws with <see cref="WhiteTexture"/>; <paramref name="scissor"/>
    /// is in target pixels, bottom-left origin.
    /// </summary>
    public void Add(Texture? texture, ReadOnlySpan<DrawVertex> vertices, ReadOnlySpan<int> indices, Rect? scissor = null, object? material = null)
    {
        if (vertices.IsEmpty || indices.Length < 3) return;
        if (scissor is { } s && (s.width <= 0 || s.height <= 0)) return;
        texture ??= Texture2D.WhiteTexture;
        int baseVertex = _vertexCount;
        EnsureVertices(vertices.Length);
        vertices.CopyTo(_vertices.AsSpan(_vertexCount));
        _vertexCount += vertices.Length;
        int n = indices.Length - indices.Length % 3;
        EnsureIndices(n);
        int start = _indexCount;
        for (int i = 0; i < n; i++)
        {
            int ix = indices[i];
            if ((uint)ix >= (uint)vertices.Length) throw new ArgumentOutOfRangeException(nameof(indices), $"Index {ix} is outside the {vertices.Length} vertices given.");
            _indices[_indexCount++] = baseVertex + ix;
        }
        if (_commandCount > 0)
        {
            ref var last = ref _commands[_commandCount - 1];
            if (last.Kind == DrawCommandKind.Triangles && ReferenceEquals(last.Texture, texture) && ReferenceEquals(last.Material, material)
                && ReferenceEquals(last.Target, Target) && Nullable.Equals(last.Scissor, scissor) && last.IndexStart + last.IndexCount == start)
            {
                last = last.WithCount(last.IndexCount + n);
                return;
            }
        }
        Push(new DrawCommand(DrawCommandKind.Triangles, Target, texture, material, scissor, start, n, default, default, default));
    }

    /// <summary>Starts a camera's world pass; the following <see cref="AddWorld"/> calls draw with it.</summary>
    public void AddView(in WorldView view)
    {
        if (_viewCount == _views.Length) Array.Resize(ref _views, _views.Length * 2);
        int index = _viewCount;
        _views[_viewCount++] = view;
        Push(new DrawCommand(DrawCommandKind.View, view.Target, null, null, null, index, 0, view.Viewport, default, default));
    }

    /// <summary>Appends a world mesh to the current view.</summary>
    public void AddWorld(in WorldDraw draw)
    {
        if (_viewCount == 0) throw new InvalidOperationException("A world draw needs a view first (AddView).");
        if (_worldCount == _worldDraws.Length) Array.Resize(ref _worldDraws, _worldDraws.Length * 2);
        int index = _worldCount;
        _worldDraws[_worldCount++] = draw;
        if (_commandCount > 0)
        {
            ref var last = ref _commands[_commandCount - 1];
            if (last.Kind == DrawCommandKind.World && last.IndexStart + last.IndexCount == index) { last = last.WithCount(last.IndexCount + 1); return; }
        }
        Push(new DrawCommand(DrawCommandKind.World, Target, null, null, null, index, 1, default, default, default));
    }

    /// <summary>
    /// Appends a copy of <paramref name="source"/> over the whole of <paramref name="destination"/>
    /// (null: the screen), through pass <paramref name="pass"/> of <paramref name="material"/>
    /// (-1: every pass). The material's values are taken now, so changing them for a later copy
    /// of the same frame does not change this one.
    /// </summary>
    public void AddCopy(Texture source, RenderTexture? destination, Material? material, int pass)
    {
        ArgumentNullException.ThrowIfNull(source);
        Material? snapshot = null;
        if (material != null)
        {
            if (_snapshotCount == _snapshots.Count) _snapshots.Add(new Material(material) { Name = "Copy" });
            else _snapshots[_snapshotCount].CopyPropertiesFrom(material);
            snapshot = _snapshots[_snapshotCount++];
        }
        Push(new DrawCommand(DrawCommandKind.Copy, destination, source, snapshot, null, _indexCount, 0, default, default, default, pass));
    }

    private void Push(in DrawCommand c)
    {
        if (_commandCount == _commands.Length) Array.Resize(ref _commands, _commands.Length * 2);
        _commands[_commandCount++] = c;
    }

    private void EnsureVertices(int more)
    {
        if (_vertexCount + more > _vertices.Length) Array.Resize(ref _vertices, System.Math.Max(_vertices.Length * 2, _vertexCount + more));
    }

    private void EnsureIndices(int more)
    {
        if (_indexCount + more > _indices.Length) Array.Resize(ref _indices, System.Math.Max(_indices.Length * 2, _indexCount + more));
    }
}
