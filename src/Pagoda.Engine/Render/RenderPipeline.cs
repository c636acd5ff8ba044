using Pagoda.Engine.Core;
using Pagoda.Engine.Math;
using Pagoda.Engine.Platform;

namespace Pagoda.Engine.Render;

/// <summary>
/// Builds each frame's <see cref="DrawList"/> in <see cref="FramePhase.Render"/>: the cameras
/// in depth order clear their targets and draw the world's renderers (<see cref="World"/>;
/// <see cref="DrawingWorld"/> adds more world geometry), then the screen-space layers add theirs (<see cref="DrawingScreen"/>: the canvas layer
/// registers the canvas units in sorting order). The GUI pass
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
        EngineRuntime.Current.Phases.Add(FramePhase.Render, BuildFrame);
    }

    public static RenderPipeline Current => EngineRuntime.Current.GetService<RenderPipeline>();

    /// <summary>The enabled world renderers, drawn by every camera after its clear.</summary>
    public WorldRenderers World { get; } = new();

    /// <summary>This frame's commands (valid from the render phase until the next frame's).</summary>
    public DrawList DrawList { get; } = new();

    /// <summary>Raised per camera after its clear and its renderers, for more world geometry (start with <see cref="DrawList.AddView"/>).</summary>
    public event Action<Camera, DrawList>? DrawingWorld;

    /// <summary>Raised once after every camera has drawn, for screen-space layers (the canvases) to add theirs on top.</summary>
    public event Action<DrawList>? DrawingScreen;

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
        IsBuildingFrame = true;
        SortCameras();
        // The whole screen starts cleared, so areas no camera covers are defined.
        list.AddClear(null, new Rect(0, 0, Screen.Width, Screen.Height), CameraClearFlags.SolidColor, EmptyScreenColor);
        for (int i = 0; i < _cameras.Count; i++)
        {
            var cam = _cameras[i];
            if (!cam.IsActiveAndEnabled) continue;
            // With image effects the camera draws into a temporary picture the effects then pass on.
            var picture = BeginEffects(cam);
            list.Target = picture ?? cam.TargetTexture;
            list.AddClear(list.Target, cam.PixelRect, cam.ClearFlags, cam.ClearColor);
            try { World.Draw(cam, list); DrawingWorld?.Invoke(cam, list); }
            catch (Exception e) { Log.Exception(e); }
            if (picture != null) RunEffects(cam, picture);
        }
        list.Target = null;
        IsBuildingFrame = false;

        // Screen-space layers (the canvases) go on top of every camera's picture.
        try { DrawingScreen?.Invoke(list); }
        catch (Exception e) { Log.Exception(e); }
    }

    /// <summary>True while the cameras draw (image effects run then): copies go into the draw list.</summary>
    public bool IsBuildingFrame { get; private set; }

    private readonly List<IImageEffect> _effects = new();

    private RenderTexture? BeginEffects(Camera cam)
    {
        _effects.Clear();
        cam.GameObject.GetComponents(_effects);
        for (int i = _effects.Count - 1; i >= 0; i--)
            if (_effects[i] is Behaviour { IsActiveAndEnabled: false }) _effects.RemoveAt(i);
        if (_effects.Count == 0) return null;
        var t = cam.TargetTexture;
        return RenderTexture.GetTemporary(t?.Width ?? Screen.Width, t?.Height ?? Screen.Height, 24);
    }

    private void RunEffects(Camera cam, RenderTexture picture)
    {
        var list = DrawList;
        var source = picture;
        for (int i = 0; i < _effects.Count; i++)
        {
            bool last = i == _effects.Count - 1;
            var destination = last ? cam.TargetTexture : RenderTexture.GetTemporary(picture.Width, picture.Height, 0);
            list.Target = destination;
            try { _effects[i].OnImageRendered(source, destination); }
            catch (Exception e) { Log.Exception(e); }
            // The draw list runs in order, so a target given back here may serve a later step of this frame.
            RenderTexture.ReleaseTemporary(source);
            if (destination != null) source = destination;
        }
        _effects.Clear();
    }
}
