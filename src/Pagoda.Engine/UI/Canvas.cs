using Pagoda.Engine.Core;
using Pagoda.Engine.Math;
using Pagoda.Engine.Platform;

namespace Pagoda.Engine.UI;

/// <summary>
/// The root of a UI tree. A root canvas in a screen-space mode sizes its rect transform to
/// the screen divided by <see cref="ScaleFactor"/> and scales it by that factor, placed so
/// that its world space is screen pixels (bottom-left origin, y up). With
/// <see cref="CanvasScaleMode.ScaleWithScreenSize"/> (the default) the factor fits
/// <see cref="ReferenceResolution"/> (1280 × 720), matched by height. Canvases draw in
/// <see cref="SortingOrder"/> order after the cameras. A nested canvas draws as part of its
/// parent unless <see cref="OverrideSorting"/> makes it a unit of its own.
/// </summary>
public sealed class Canvas : Behaviour
{
    private int _sortingOrder;
    private bool _overrideSorting;
    private RenderMode _renderMode = RenderMode.ScreenSpaceOverlay;

    internal readonly List<Graphic> DrawOrder = new();
    internal readonly List<RaycastTargetInfo> Targets = new();
    internal int RegistrationOrder;
    internal bool IsUnit;
    // The sum of the versions of the transforms above, when this unit was last walked.
    internal long SeenAncestors;

    public RenderMode RenderMode
    {
        get => _renderMode;
        set { if (_renderMode == value) return; _renderMode = value; CanvasRegistry.Current.Invalidate(); }
    }

    /// <summary>The camera a screen-space-camera or world canvas is seen through (also what screen-point conversions use).</summary>
    public Render.Camera? WorldCamera { get; set; }

    public int SortingOrder
    {
        get => _sortingOrder;
        set { if (_sortingOrder == value) return; _sortingOrder = value; CanvasRegistry.Current.Invalidate(); }
    }

    /// <summary>For a nested canvas: draw as its own unit in <see cref="SortingOrder"/> instead of within its parent.</summary>
    public bool OverrideSorting
    {
        get => _overrideSorting;
        set { if (_overrideSorting == value) return; _overrideSorting = value; CanvasRegistry.Current.Invalidate(); }
    }

    public CanvasScaleMode ScaleMode { get; set; } = CanvasScaleMode.ScaleWithScreenSize;

    public Vector2 ReferenceResolution { get; set; } = new(1280, 720);

    /// <summary>0 matches the width, 1 (default) the height; values between blend logarithmically.</summary>
    public float MatchWidthOrHeight { get; set; } = 1f;

    /// <summary>Pixels per canvas unit. Computed for <see cref="CanvasScaleMode.ScaleWithScreenSize"/>; set it for constant pixel size.</summary>
    public float ScaleFactor { get; set; } = 1f;

    /// <summary>Sprite pixels per canvas unit at scale 1 (native sizes of sprites use it).</summary>
    public float ReferencePixelsPerUnit { get; set; } = 100f;

    public RectTransform RectTransform =>
        Transform as RectTransform ?? throw new InvalidOperationException($"Canvas '{Name}' needs a RectTransform; create its object with typeof(RectTransform).");

    /// <summary>True when no enabled canvas sits above this one.</summary>
    public bool IsRootCanvas => ParentCanvas() == null;

    /// <summary>The top-most enabled canvas of this tree (this one when it is a root).</summary>
    public Canvas RootCanvas
    {
        get { var c = this; for (var p = ParentCanvas(); p != null; p = p.ParentCanvas()) c = p; return c; }
    }

    /// <summary>The graphics of this canvas unit in draw order (back to front), as of the last canvas pass.</summary>
    public IReadOnlyList<Graphic> Graphics { get { CanvasRegistry.Current.Refresh(); return DrawOrder; } }

    /// <summary>Raycast targets of this canvas unit, front to back, as of the last canvas pass.</summary>
    public IReadOnlyList<RaycastTargetInfo> RaycastTargets { get { CanvasRegistry.Current.Refresh(); return Targets; } }

    private Canvas? ParentCanvas()
    {
        for (var t = Transform.Parent; t != null; t = t.Parent)
        {
            var c = t.GameObject.GetComponent<Canvas>();
            if (c != null && c.IsActiveAndEnabled) return c;
        }
        return null;
    }

    /// <summary>The local point of this canvas's rect under a screen point (pixels, bottom-left origin).</summary>
    public Vector2 ScreenToCanvas(Vector2 screenPoint)
    {
        var p = Transform.InverseTransformPoint(ScreenToWorld(screenPoint));
        return new Vector2(p.x, p.y);
    }

    /// <summary>The screen point (pixels, bottom-left origin) of a local point of this canvas.</summary>
    public Vector2 CanvasToScreen(Vector2 canvasPoint) => WorldToScreen(Transform.TransformPoint(new Vector3(canvasPoint.x, canvasPoint.y, 0)));

    /// <summary>Screen position of a world point of this canvas's tree. In screen-space modes world units are pixels.</summary>
    public Vector2 WorldToScreen(Vector3 world)
    {
        if (_renderMode == RenderMode.WorldSpace && WorldCamera != null)
        {
            var s = WorldCamera.WorldToScreenPoint(world);
            return new Vector2(s.x, s.y);
        }
        return new Vector2(world.x, world.y);
    }

    /// <summary>The world point of this canvas's plane under a screen point.</summary>
    public Vector3 ScreenToWorld(Vector2 screenPoint)
    {
        if (_renderMode == RenderMode.WorldSpace && WorldCamera != null)
        {
            var ray = WorldCamera.ScreenPointToRay(new Vector3(screenPoint.x, screenPoint.y, 0));
            var plane = Transform.Position; var n = Transform.Forward;
            var denom = Vector3.Dot(n, ray.direction);
            if (MathF.Abs(denom) < 1e-6f) return plane;
            return ray.GetPoint(Vector3.Dot(plane - ray.origin, n) / denom);
        }
        return new Vector3(screenPoint.x, screenPoint.y, Transform.Position.z);
    }

    /// <summary>
    /// Converts a screen point into the local space of <paramref name="rect"/> (whatever canvas it
    /// is on); false when the rect is not under a canvas. <paramref name="camera"/> is used only
    /// for world-space canvases.
    /// </summary>
    public static bool ScreenPointToLocalPointInRectangle(RectTransform rect, Vector2 screenPoint, Render.Camera? camera, out Vector2 localPoint)
    {
        localPoint = Vector2.zero;
        var canvas = rect.GameObject.GetComponentInParent<Canvas>();
        if (canvas == null) return false;
        Vector3 world;
        var root = canvas.RootCanvas;
        if (root._renderMode == RenderMode.WorldSpace && (camera ?? root.WorldCamera) is { } cam)
        {
            var ray = cam.ScreenPointToRay(new Vector3(screenPoint.x, screenPoint.y, 0));
            var n = rect.Forward; var o = rect.Position;
            var denom = Vector3.Dot(n, ray.direction);
            if (MathF.Abs(denom) < 1e-6f) return false;
            world = ray.GetPoint(Vector3.Dot(o - ray.origin, n) / denom);
        }
        else world = new Vector3(screenPoint.x, screenPoint.y, rect.Position.z);
        var p = rect.InverseTransformPoint(world);
        localPoint = new Vector2(p.x, p.y);
        return true;
    }

    /// <summary>Applies the screen size to a root canvas; true when anything changed.</summary>
    internal bool ApplyScaler(int screenWidth, int screenHeight)
    {
        if (_renderMode == RenderMode.WorldSpace || Transform is not RectTransform rt || !IsRootCanvas) return false;
        float factor = ScaleFactor;
        if (ScaleMode == CanvasScaleMode.ScaleWithScreenSize && ReferenceResolution.x > 0 && ReferenceResolution.y > 0)
        {
            float logW = MathF.Log2(screenWidth / ReferenceResolution.x);
            float logH = MathF.Log2(screenHeight / ReferenceResolution.y);
            factor = MathF.Pow(2, logW + (logH - logW) * Mathf.Clamp01(MatchWidthOrHeight));
        }
        if (!(factor > 0) || float.IsInfinity(factor)) factor = 1f;
        var size = new Vector2(screenWidth / factor, screenHeight / factor);
        var pos = new Vector2(screenWidth * 0.5f, screenHeight * 0.5f);
        var scale = new Vector3(factor, factor, 1f);
        bool changed = false;
        if (ScaleFactor != factor) { ScaleFactor = factor; changed = true; }
        if (rt.AnchorMin != new Vector2(0.5f, 0.5f) || rt.AnchorMax != new Vector2(0.5f, 0.5f)) { rt.AnchorMin = rt.AnchorMax = new Vector2(0.5f, 0.5f); changed = true; }
        if (!rt.Pivot.Equals(new Vector2(0.5f, 0.5f))) { rt.Pivot = new Vector2(0.5f, 0.5f); changed = true; }
        if (!rt.SizeDelta.Equals(size)) { rt.SizeDelta = size; changed = true; }
        if (!rt.AnchoredPosition3D.Equals(new Vector3(pos.x, pos.y, 0))) { rt.AnchoredPosition3D = new Vector3(pos.x, pos.y, 0); changed = true; }
        if (!rt.LocalScale.Equals(scale)) { rt.LocalScale = scale; changed = true; }
        if (!rt.LocalRotation.Equals(Quaternion.identity)) { rt.LocalRotation = Quaternion.identity; changed = true; }
        return changed;
    }

    /// <summary>Brings every canvas up to date now: scalers, draw lists, and rebuilds of dirty graphics.</summary>
    public static void ForceUpdateCanvases() => CanvasRegistry.Current.UpdateNow();

    protected override void OnEnable()
    {
        CanvasRegistry.Current.Add(this);
        ApplyScaler(Screen.Width, Screen.Height);
    }

    protected override void OnDisable() => CanvasRegistry.Current.Remove(this);

    protected override void OnDestroy() => CanvasRegistry.Current.Remove(this);
}
