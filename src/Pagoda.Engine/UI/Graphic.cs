using System.Collections;
using Pagoda.Engine.Assets;
using Pagoda.Engine.Core;
using Pagoda.Engine.Math;
using Pagoda.Engine.Render;

namespace Pagoda.Engine.UI;

/// <summary>
/// Base of everything drawn on a canvas. A graphic keeps its mesh (in its rect transform's
/// local space) between frames and fills it again only when marked dirty: by
/// <see cref="SetVerticesDirty"/>, a colour change, or its rect's size or pivot changing.
/// The fill is <see cref="OnPopulateMesh"/> followed by every <see cref="IMeshModifier"/> on
/// the object, in component order. The canvas registry does the rebuilds in
/// <see cref="FramePhase.CanvasRebuild"/>. Main thread only.
/// </summary>
public abstract class Graphic : Behaviour
{
    private static readonly List<IMeshModifier> s_modifiers = new();
    private Color _color = Color.white;
    private object? _material;
    private bool _raycastTarget = true;
    private Action? _dirtyVertices, _dirtyMaterial;
    private FrameTask? _fade;

    internal readonly MeshBuilder MeshData = new();
    internal bool VerticesDirty = true;
    internal bool InDirtyList;
    internal int MeshVersion;
    internal Rect LastRect;
    internal Canvas? CanvasInternal;

    // Screen-space copy of the mesh, refreshed when the mesh, the transform or the tint changes.
    internal DrawVertex[] ScreenVertices = Array.Empty<DrawVertex>();
    internal Matrix4x4 ScreenMatrix;
    internal int ScreenMeshVersion = -1;
    internal Color ScreenTint;
    internal Matrix4x4 ToScreen = Matrix4x4.identity;
    internal Rect ScreenBounds;
    internal Rect BoundsRect = new(float.NaN, 0, 0, 0);
    internal Matrix4x4 BoundsMatrix;

    /// <summary>The colour of the mesh; built into the vertex colours, so a change rebuilds the mesh.</summary>
    public virtual Color Color
    {
        get => _color;
        set { if (_color == value) return; _color = value; SetVerticesDirty(); }
    }

    /// <summary>The material to draw with (null: the default UI material).</summary>
    public virtual object? Material
    {
        get => _material;
        set { if (ReferenceEquals(_material, value)) return; _material = value; SetMaterialDirty(); }
    }

    /// <summary>Whether the event system can hit this graphic.</summary>
    public bool RaycastTarget
    {
        get => _raycastTarget;
        set { if (_raycastTarget == value) return; _raycastTarget = value; CanvasRegistry.Current.Invalidate(); }
    }

    /// <summary>The texture the mesh samples; null draws with the shared white texture.</summary>
    public virtual Texture? MainTexture => null;

    /// <summary>The texture the renderer actually binds.</summary>
    public Texture DrawTexture => MainTexture ?? Texture2D.WhiteTexture;

    /// <summary>
    /// A colour multiplied into the drawn vertices without rebuilding the mesh (what colour
    /// tints and cross-fades change). Opaque white by default.
    /// </summary>
    public Color TintColor { get; set; } = Color.white;

    public RectTransform RectTransform =>
        Transform as RectTransform ?? throw new InvalidOperationException($"Graphic '{Name}' needs a RectTransform; create its object with typeof(RectTransform).");

    /// <summary>The canvas this graphic was last drawn or hit-tested in (null when it is on none).</summary>
    public Canvas? Canvas => CanvasInternal;

    /// <summary>The mesh as last built (local space of the rect transform).</summary>
    public MeshBuilder Mesh => MeshData;

    /// <summary>Draw position among the graphics of its canvas (0 = drawn first); -1 when not on a canvas.</summary>
    public int Depth { get; internal set; } = -1;

    /// <summary>Where the graphic covers the screen (axis-aligned bounds, pixels, bottom-left origin) as of the last canvas pass.</summary>
    public Rect ScreenRect => ScreenBounds;

    /// <summary>Asks for the mesh to be filled again at the next canvas rebuild.</summary>
    public virtual void SetVerticesDirty()
    {
        VerticesDirty = true;
        if (!InDirtyList && IsActiveAndEnabled) CanvasRegistry.Current.MarkDirty(this);
        _dirtyVertices?.Invoke();
    }

    /// <summary>Tells the renderer the texture or material changed.</summary>
    public virtual void SetMaterialDirty()
    {
        CanvasRegistry.Current.Invalidate();
        _dirtyMaterial?.Invoke();
    }

    public void SetAllDirty() { SetVerticesDirty(); SetMaterialDirty(); }

    /// <summary>Runs <paramref name="callback"/> every time the geometry is marked dirty.</summary>
    public void RegisterDirtyVerticesCallback(Action callback) => _dirtyVertices += callback;
    public void UnregisterDirtyVerticesCallback(Action callback) => _dirtyVertices -= callback;
    public void RegisterDirtyMaterialCallback(Action callback) => _dirtyMaterial += callback;
    public void UnregisterDirtyMaterialCallback(Action callback) => _dirtyMaterial -= callback;

    /// <summary>Fills the mesh now (the canvas normally does this for dirty graphics).</summary>
    public void Rebuild()
    {
        VerticesDirty = false;
        var rt = Transform as RectTransform;
        LastRect = rt?.Rect ?? default;
        MeshData.Clear();
        if (rt != null) OnPopulateMesh(MeshData);
        s_modifiers.Clear();
        GameObject.GetComponents(s_modifiers);
        for (int i = 0; i < s_modifiers.Count; i++)
        {
            var m = s_modifiers[i];
            try { m.ModifyMesh(MeshData); }
            catch (Exception e) { Log.Exception(e); }
        }
        s_modifiers.Clear();
        MeshVersion++;
    }

    /// <summary>Fills <paramref name="mesh"/> (already cleared). The default is one quad over the rect in <see cref="Color"/>.</summary>
    protected virtual void OnPopulateMesh(MeshBuilder mesh)
    {
        var r = GetPixelAdjustedRect();
        Color32 c = Color;
        mesh.AddQuad(new Vector3(r.xMin, r.yMin), new Vector3(r.xMin, r.yMax), new Vector3(r.xMax, r.yMax), new Vector3(r.xMax, r.yMin), c,
            new Vector2(0, 0), new Vector2(0, 1), new Vector2(1, 1), new Vector2(1, 0));
    }

    /// <summary>Sizes the rect to the graphic's natural pixel size (images and raw images; others keep their size).</summary>
    public virtual void SetNativeSize() { }

    /// <summary>The rect transform's local rect.</summary>
    public Rect GetPixelAdjustedRect() => (Transform as RectTransform)?.Rect ?? default;

    /// <summary>
    /// Whether <paramref name="screenPoint"/> (pixels, bottom-left origin) falls on this graphic
    /// as last laid out: inside its rect and inside its clip. Subclasses may refine it.
    /// </summary>
    public virtual bool Raycast(Vector2 screenPoint)
    {
        if (Transform is not RectTransform rt) return false;
        var local = ToScreen.inverse.MultiplyPoint(new Vector3(screenPoint.x, screenPoint.y, 0));
        var r = rt.Rect;
        if (local.x < r.xMin || local.x > r.xMax || local.y < r.yMin || local.y > r.yMax) return false;
        return this is not MaskableGraphic mg || mg.IsInsideClip(screenPoint);
    }

    /// <summary>Fades <see cref="TintColor"/> to <paramref name="target"/> over <paramref name="duration"/> seconds.</summary>
    public void CrossFadeColor(Color target, float duration, bool ignoreTimeScale, bool useAlpha)
    {
        var from = TintColor;
        if (!useAlpha) target.a = from.a;
        StartFade(from, target, duration, ignoreTimeScale);
    }

    /// <summary>Fades the alpha of <see cref="TintColor"/> over <paramref name="duration"/> seconds.</summary>
    public void CrossFadeAlpha(float alpha, float duration, bool ignoreTimeScale)
    {
        var from = TintColor; var to = from; to.a = alpha;
        StartFade(from, to, duration, ignoreTimeScale);
    }

    private void StartFade(Color from, Color to, float duration, bool ignoreTimeScale)
    {
        _fade?.Stop();
        _fade = null;
        if (duration <= 0 || !IsActiveAndEnabled) { TintColor = to; return; }
        _fade = StartTask(Fade(from, to, duration, ignoreTimeScale));
    }

    private IEnumerator Fade(Color from, Color to, float duration, bool ignoreTimeScale)
    {
        float t = 0;
        while (t < duration)
        {
            t += ignoreTimeScale ? Time.UnscaledDeltaTime : Time.DeltaTime;
            TintColor = Color.Lerp(from, to, t / duration);
            yield return null;
        }
        TintColor = to;
    }

    protected override void OnEnable()
    {
        CanvasRegistry.Current.Invalidate();
        SetAllDirty();
    }

    protected override void OnDisable()
    {
        CanvasRegistry.Current.Invalidate();
    }

    protected override void OnDestroy()
    {
        CanvasRegistry.Current.Invalidate();
    }
}
