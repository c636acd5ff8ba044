using Pagoda.Engine.Core;
using Pagoda.Engine.Math;
using Pagoda.Engine.Platform;
using Pagoda.Engine.Render;

namespace Pagoda.Engine.UI;

/// <summary>
/// The per-run list of canvases and their graphics. It keeps, for each canvas unit, the
/// graphics in draw order and the raycast targets front to back, and rebuilds the meshes of
/// dirty graphics (only those) in <see cref="FramePhase.CanvasRebuild"/>. Each registered
/// canvas watches its tree (<see cref="SubtreeWatch"/>): after transforms moved, only the units
/// with a change at, below or above them are gone through, and only along the marked ways
/// down to what moved (<see cref="Transform.SubtreeChanged"/>), so a still canvas costs nothing
/// for a change in another one or in the world, and one moving image costs about its own
/// subtree. A change of the set of graphics or canvases, of their order, or of a transform's
/// parent or sibling place inside a canvas walks every unit afresh. Main thread only; get it
/// with <see cref="Current"/>.
/// </summary>
public sealed class CanvasRegistry
{
    private const int MaxRebuildPasses = 4;
    private readonly EngineRuntime _rt;
    private readonly List<Canvas> _canvases = new();
    private readonly List<Canvas> _units = new();
    private List<Graphic> _dirty = new();
    private List<Graphic> _rebuilding = new();
    private readonly Vector3[] _corners = new Vector3[4];
    private readonly List<Canvas> _stale = new();
    private bool _structureDirty = true;
    // Set while a unit is gone through for moves only: its graphics and their order stay.
    private bool _movesOnly;
    private bool _targetMoved;
    private int _seenWidth, _seenHeight;
    private int _nextOrder;
    private Matrix4x4 _unitMatrix;
    private static readonly Comparison<Canvas> s_byOrder = (a, b) =>
        a.SortingOrder != b.SortingOrder ? a.SortingOrder.CompareTo(b.SortingOrder) : a.RegistrationOrder.CompareTo(b.RegistrationOrder);

    public CanvasRegistry()
    {
        _rt = EngineRuntime.Current;
        _rt.Phases.Add(FramePhase.Input, ApplyScalers);
        _rt.Phases.Add(FramePhase.CanvasRebuild, UpdateNow);
        RenderPipeline.Current.DrawingScreen += list => CanvasDrawing.Draw(this, list);
    }

    /// <summary>The registry of the current engine run.</summary>
    public static CanvasRegistry Current => EngineRuntime.Current.GetService<CanvasRegistry>();

    /// <summary>Canvas units (root canvases and nested ones with their own sorting) in draw order.</summary>
    public IReadOnlyList<Canvas> CanvasesInDrawOrder { get { Refresh(); return _units; } }

    /// <summary>Raycast targets of one canvas unit, front to back.</summary>
    public IReadOnlyList<RaycastTargetInfo> GetRaycastTargets(Canvas canvas) { Refresh(); return canvas.Targets; }

    /// <summary>Graphics of one canvas unit, back to front.</summary>
    public IReadOnlyList<Graphic> GetGraphics(Canvas canvas) { Refresh(); return canvas.DrawOrder; }

    /// <summary>How many graphics wait for a rebuild.</summary>
    public int DirtyCount => _dirty.Count;

    /// <summary>Graphics rebuilt by the last <see cref="UpdateNow"/>.</summary>
    public int LastRebuildCount { get; private set; }

    /// <summary>Canvas units walked so far in this run (each walk re-places the unit's graphics).</summary>
    public long UnitWalks { get; private set; }

    /// <summary>Marks the draw lists stale (a graphic or canvas appeared, left, or changed order, clip or target flag).</summary>
    public void Invalidate() => _structureDirty = true;

    internal void Add(Canvas c)
    {
        if (_canvases.Contains(c)) return;
        c.RegistrationOrder = _nextOrder++;
        _canvases.Add(c);
        c.Transform.Watch ??= new SubtreeWatch();
        _structureDirty = true;
    }

    internal void Remove(Canvas c)
    {
        if (!_canvases.Remove(c)) return;
        c.DrawOrder.Clear(); c.Targets.Clear(); c.IsUnit = false;
        // An unwatched watch would keep its marks and stop the marking of the canvases above it.
        bool shared = false;
        for (int i = 0; i < _canvases.Count; i++) shared |= _canvases[i].Transform == c.Transform;
        if (!shared) c.Transform.Watch = null;
        _structureDirty = true;
    }

    internal void MarkDirty(Graphic g)
    {
        g.InDirtyList = true;
        _dirty.Add(g);
    }

    /// <summary>Sizes root canvases to the screen.</summary>
    public void ApplyScalers()
    {
        int w = Screen.Width, h = Screen.Height;
        bool sizeChanged = w != _seenWidth || h != _seenHeight;
        _seenWidth = w; _seenHeight = h;
        for (int i = 0; i < _canvases.Count; i++)
        {
            var c = _canvases[i];
            var before = c.ScaleFactor;
            if (c.ApplyScaler(w, h) && (sizeChanged || before != c.ScaleFactor)) MarkTreeDirty(c);
        }
    }

    /// <summary>Brings the scalers and draw lists up to date (cheap when nothing changed).</summary>
    public void Refresh()
    {
        ApplyScalers();
        if (!_structureDirty)
            for (int i = 0; i < _canvases.Count; i++)
                if (_canvases[i].Transform.Watch is { Rearranged: true }) { _structureDirty = true; break; }
        if (_structureDirty)
        {
            Walk();
            ClearWatches();
            for (int u = 0; u < _units.Count; u++) _units[u].SeenAncestors = AncestorVersions(_units[u].Transform);
            _structureDirty = false;
            return;
        }
        _stale.Clear();
        for (int u = 0; u < _units.Count; u++)
            if (Stale(_units[u])) _stale.Add(_units[u]);
        ClearWatches();
        if (_stale.Count == 0) return;
        // Nothing was added, removed or reordered: each unit keeps its graphics in their order
        // and only the moved ones are placed again.
        _movesOnly = true;
        try
        {
            for (int i = 0; i < _stale.Count; i++) WalkUnit(_stale[i]);
        }
        finally
        {
            _movesOnly = false;
        }
    }

    // A unit is walked again when a transform at or below a canvas on its way to the root
    // changed (below its own canvas, or above it inside an enclosing one), or when a
    // transform above it outside any canvas did (the sum of their versions grows).
    private static bool Stale(Canvas unit)
    {
        bool moved = false;
        for (var t = unit.Transform; t != null; t = t.Parent)
            if (t.Watch is { Moved: true }) { moved = true; break; }
        var t0 = unit.Transform;
        if (t0.Parent != null)
        {
            long seen = AncestorVersions(t0);
            if (seen != unit.SeenAncestors) { unit.SeenAncestors = seen; moved = true; }
        }
        return moved;
    }

    private static long AncestorVersions(Transform t)
    {
        long sum = 0;
        for (var p = t.Parent; p != null; p = p.Parent) sum += p.Version;
        return sum;
    }

    private void ClearWatches()
    {
        for (int i = 0; i < _canvases.Count; i++)
            if (_canvases[i].Transform.Watch is { } w) { w.Moved = false; w.Rearranged = false; }
    }

    private static void ForgetGraphics(Canvas c)
    {
        foreach (var g in c.DrawOrder) { g.CanvasInternal = null; g.Depth = -1; }
        c.DrawOrder.Clear(); c.Targets.Clear();
    }

    /// <summary>Refreshes the draw lists and rebuilds every dirty graphic (the canvas-rebuild phase).</summary>
    public void UpdateNow()
    {
        Refresh();
        int rebuilt = 0;
        for (int pass = 0; pass < MaxRebuildPasses && _dirty.Count > 0; pass++)
        {
            (_rebuilding, _dirty) = (_dirty, _rebuilding);
            for (int i = 0; i < _rebuilding.Count; i++)
            {
                var g = _rebuilding[i];
                g.InDirtyList = false;
                if (g.IsDestroyed || !g.VerticesDirty || !g.IsActiveAndEnabled) continue;
                try { g.Rebuild(); rebuilt++; }
                catch (Exception e) { g.VerticesDirty = false; Log.Exception(e); }
            }
            _rebuilding.Clear();
            // A rebuild may change what other graphics look like (a font atlas that grew).
            if (_structureDirty) Refresh();
        }
        LastRebuildCount = rebuilt;
    }

    private void MarkTreeDirty(Canvas c)
    {
        foreach (var g in c.GetComponentsInChildren<Graphic>()) g.SetVerticesDirty();
    }

    private void Walk()
    {
        _units.Clear();
        for (int i = 0; i < _canvases.Count; i++)
        {
            var c = _canvases[i];
            ForgetGraphics(c);
            c.IsUnit = c.IsActiveAndEnabled && c.Transform is RectTransform && (c.OverrideSorting || c.IsRootCanvas);
            if (c.IsUnit) _units.Add(c);
        }
        _units.Sort(s_byOrder);
        for (int u = 0; u < _units.Count; u++) WalkUnit(_units[u]);
    }

    private void WalkUnit(Canvas unit)
    {
        UnitWalks++;
        var t = (RectTransform)unit.Transform;
        _unitMatrix = t.Parent == null ? t.LocalMatrix : t.LocalToWorldMatrix;
        _targetMoved = false;
        // A root canvas is checked like any node; a nested unit's parent may have moved unseen, so it always recomputes.
        if (t.Parent == null) VisitNode(t, Matrix4x4.identity, null, false, unit);
        else VisitNode(t, t.Parent.LocalToWorldMatrix, (t.Parent as RectTransform)?.Rect, true, unit);
        if (_movesOnly)
        {
            if (!_targetMoved) return;
            unit.Targets.Clear();
        }
        var list = unit.DrawOrder;
        for (int i = list.Count - 1; i >= 0; i--)
        {
            var g = list[i];
            if (g.RaycastTarget)
                unit.Targets.Add(new RaycastTargetInfo(g, unit, g.ScreenBounds, (g as MaskableGraphic)?.ScreenClip));
        }
    }

    private void VisitNode(Transform t, Matrix4x4 parentToScreen, Rect? parentRect, bool parentChanged, Canvas unit)
    {
        bool marked = t.SubtreeChanged;
        t.SubtreeChanged = false;
        // Going through moves only: a subtree with nothing moved in it keeps what it has.
        if (_movesOnly && !marked && !parentChanged) return;
        var comps = t.GameObject.Components;
        if (t != unit.Transform)
            for (int i = 0; i < comps.Count; i++)
                if (comps[i] is Canvas nested && nested.IsUnit) return; // drawn as its own unit

        Matrix4x4 toScreen;
        Rect? rect;
        bool changed;
        if (t is RectTransform rt)
        {
            var pr = parentRect ?? default;
            changed = parentChanged || rt.Version != rt.CanvasVersion || !rt.CanvasParentRect.Equals(pr);
            if (changed)
            {
                rt.CanvasRect = rt.RectIn(parentRect?.size ?? Vector2.zero);
                rt.CanvasToScreen = parentToScreen * LocalMatrix(rt.LocalPositionIn(parentRect), rt.LocalRotation, rt.LocalScale);
                rt.CanvasParentRect = pr;
                rt.CanvasVersion = rt.Version;
            }
            toScreen = rt.CanvasToScreen;
            rect = rt.CanvasRect;
        }
        else
        {
            changed = true;
            toScreen = parentToScreen * t.LocalMatrix;
            rect = null;
        }

        if (!_movesOnly)
        {
            for (int i = 0; i < comps.Count; i++)
                if (comps[i] is Graphic g && g.IsActiveAndEnabled) Place(g, toScreen, rect, unit);
        }
        else if (changed)
        {
            for (int i = 0; i < comps.Count; i++)
                if (comps[i] is Graphic g && g.IsActiveAndEnabled && g.CanvasInternal == unit)
                {
                    Locate(g, toScreen, rect);
                    _targetMoved |= g.RaycastTarget;
                }
        }
        var children = t.Children;
        for (int i = 0; i < children.Count; i++)
        {
            var child = children[i];
            if (!child.GameObject.ActiveSelf) continue;
            VisitNode(child, toScreen, rect, changed, unit);
        }
    }

    /// <summary>Translation, rotation and scale; the common unrotated case skips the quaternion.</summary>
    private static Matrix4x4 LocalMatrix(Vector3 p, Quaternion q, Vector3 s)
    {
        if (q.x == 0 && q.y == 0 && q.z == 0)
            return new Matrix4x4(new System.Numerics.Matrix4x4(s.x, 0, 0, 0, 0, s.y, 0, 0, 0, 0, s.z, 0, p.x, p.y, p.z, 1));
        return Matrix4x4.TRS(p, q, s);
    }

    private void Place(Graphic g, Matrix4x4 toScreen, Rect? rect, Canvas unit)
    {
        g.CanvasInternal = unit;
        g.Depth = unit.DrawOrder.Count;
        unit.DrawOrder.Add(g);
        Locate(g, toScreen, rect);
    }

    // Where a graphic is on the screen: its matrix, bounds and clip.
    private void Locate(Graphic g, Matrix4x4 toScreen, Rect? rect)
    {
        g.ToScreen = toScreen;
        if (rect is { } r)
        {
            if (!r.Equals(g.LastRect) && !g.VerticesDirty) g.SetVerticesDirty();
            if (!r.Equals(g.BoundsRect) || !g.BoundsMatrix.m.Equals(toScreen.m))
            {
                _corners[0] = new Vector3(r.xMin, r.yMin, 0); _corners[1] = new Vector3(r.xMin, r.yMax, 0);
                _corners[2] = new Vector3(r.xMax, r.yMax, 0); _corners[3] = new Vector3(r.xMax, r.yMin, 0);
                g.ScreenBounds = Bounds2D(toScreen, _corners);
                g.BoundsRect = r;
                g.BoundsMatrix = toScreen;
            }
        }
        if (g is MaskableGraphic mg)
        {
            if (mg.Maskable && mg.ClipRect is { } clip)
            {
                _corners[0] = new Vector3(clip.xMin, clip.yMin, 0); _corners[1] = new Vector3(clip.xMax, clip.yMax, 0);
                _corners[2] = new Vector3(clip.xMin, clip.yMax, 0); _corners[3] = new Vector3(clip.xMax, clip.yMin, 0);
                mg.ScreenClip = Bounds2D(_unitMatrix, _corners);
            }
            else mg.ScreenClip = null;
        }
    }

    private static Rect Bounds2D(Matrix4x4 m, Vector3[] corners)
    {
        float x0 = float.MaxValue, y0 = float.MaxValue, x1 = float.MinValue, y1 = float.MinValue;
        for (int i = 0; i < 4; i++)
        {
            var p = m.MultiplyPoint(corners[i]);
            if (p.x < x0) x0 = p.x; if (p.x > x1) x1 = p.x;
            if (p.y < y0) y0 = p.y; if (p.y > y1) y1 = p.y;
        }
        return Rect.MinMaxRect(x0, y0, x1, y1);
    }
}
