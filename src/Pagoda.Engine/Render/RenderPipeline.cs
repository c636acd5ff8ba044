using Pagoda.Engine.UI;

namespace Pagoda.Engine.Render;

/// <summary>
/// Builds each frame's <see cref="DrawList"/> in <see cref="FramePhase.Render"/>: the cameras
/// in depth order clear their targets (and hand the list to <see cref="DrawingWorld"/> for
/// world geometry), then the canvas units in sorting order add their graphics. The GUI pass
/// adds its batches to the same list afterwards; the backend draws it when the frame ends.
/// Headless runs build the same list. Main thread only; get it with <see cref="Current"/>.
/// </summary>
public sealed class RenderPipeline
{
    private readonly List<Camera> _cameras = new();
    private bool _camerasSorted = true;
    private static readonly Comparison<Camera> s_byDepth = (a, b) => a.Depth.CompareTo(b.Depth);

    public RenderPipeline()
    {
        EngineRuntime.Current.FrameLoop.AddPhaseHandler(FramePhase.Render, BuildFrame);
    }

    public static RenderPipeline Current => EngineRuntime.Current.GetService<RenderPipeline>();

    /// <summary>This frame's commands (valid from the render phase until the next frame's).</summary>
    public DrawList DrawList { get; } = new();

    /// <summary>Raised per camera after its clear, for world renderers to add their geometry.</summary>
    public event Action<Camera, DrawList>? DrawingWorld;

    /// <summary>Colour the screen is cleared to when no camera draws to it.</summary>
    public Color EmptyScreenColor { get; set; } = Color.black;

    public IReadOnlyList<Camera> Cameras
    {
        get { SortCameras(); return _cameras; }
    }

    public Camera? MainCamera
    {
        get
        {
            SortCameras();
            foreach (var c in _cameras) if (c.GameObject.Tag == "MainCamera") return c;
            return _cameras.Count > 0 ? _cameras[0] : null;
        }
    }

    internal void AddCamera(Camera c) { if (!_cameras.Contains(c)) { _cameras.Add(c); _camerasSorted = false; } }
    internal void RemoveCamera(Camera c) => _cameras.Remove(c);
    internal void CamerasChanged() => _camerasSorted = false;

    private void SortCameras()
    {
        if (_camerasSorted) return;
        // Stable order for equal depths: keep the order of enabling.
        var copy = _cameras.ToArray();
        var keys = new (float, int)[copy.Length];
        for (int i = 0; i < copy.Length; i++) keys[i] = (copy[i].Depth, i);
        Array.Sort(keys, copy);
        _cameras.Clear(); _cameras.AddRange(copy);
        _camerasSorted = true;
    }

    /// <summary>Fills the draw list for this frame (the render phase).</summary>
    public void BuildFrame()
    {
        var list = DrawList;
        list.Reset();
        SortCameras();
        // The whole screen starts cleared, so areas no camera covers are defined.
        list.AddClear(null, new Rect(0, 0, Screen.Width, Screen.Height), CameraClearFlags.SolidColor, EmptyScreenColor);
        for (int i = 0; i < _cameras.Count; i++)
        {
            var cam = _cameras[i];
            if (!cam.IsActiveAndEnabled) continue;
            list.Target = cam.TargetTexture;
            list.AddClear(cam.TargetTexture, cam.PixelRect, cam.ClearFlags, cam.ClearColor);
            try { DrawingWorld?.Invoke(cam, list); }
            catch (Exception e) { Log.Exception(e); }
        }
        list.Target = null;

        if (!EngineRuntime.Current.TryGetService<CanvasRegistry>(out var registry) || registry == null) return;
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
