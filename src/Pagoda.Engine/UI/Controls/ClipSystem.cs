using Pagoda.Engine.Core;
using Pagoda.Engine.Math;

namespace Pagoda.Engine.UI.Controls;

/// <summary>
/// Gives the maskable graphics under rect masks their clip rects, once per frame in the
/// layout phase after the layout pass (so masks see this frame's rects). A graphic that left
/// every mask gets its clip cleared. Clip rects are in the local units of the canvas the
/// graphic draws in, as the canvas registry expects.
/// </summary>
internal sealed class ClipSystem
{
    private readonly List<RectMask> _masks = new();
    private HashSet<MaskableGraphic> _clipped = new();
    private HashSet<MaskableGraphic> _clippedBefore = new();
    private readonly Vector3[] _corners = new Vector3[4];

    public ClipSystem()
    {
        // The layout pass registers first, so its handler runs before this one.
        _ = Layout.LayoutSystem.Current;
        EngineRuntime.Current.Phases.Add(FramePhase.Layout, Run);
    }

    public static ClipSystem Current => EngineRuntime.Current.GetService<ClipSystem>();

    public void Add(RectMask mask)
    {
        if (!_masks.Contains(mask)) _masks.Add(mask);
    }

    public void Remove(RectMask mask) => _masks.Remove(mask);

    /// <summary>Applies every mask's clip now (the frame does this in the layout phase).</summary>
    public void Run()
    {
        (_clipped, _clippedBefore) = (_clippedBefore, _clipped);
        _clipped.Clear();
        for (int i = 0; i < _masks.Count; i++)
        {
            var m = _masks[i];
            if (!m.IsActiveAndEnabled || m.Transform is not RectTransform || HasMaskAbove(m)) continue;
            Visit(m.Transform, null, UnitOf(m.Transform), null);
        }
        foreach (var g in _clippedBefore)
            if (!_clipped.Contains(g) && !g.IsDestroyed) g.ClipRect = null;
        _clippedBefore.Clear();
    }

    private static bool HasMaskAbove(RectMask m)
    {
        for (var t = m.Transform.Parent; t != null; t = t.Parent)
        {
            var comps = t.GameObject.Components;
            for (int i = 0; i < comps.Count; i++)
                if (comps[i] is RectMask other && other.IsActiveAndEnabled) return true;
        }
        return false;
    }

    // The canvas whose local space a graphic at t is drawn in: the nearest canvas that sorts on its own, or the root.
    private static Canvas? UnitOf(Transform t)
    {
        Canvas? last = null;
        for (var p = t; p != null; p = p.Parent)
        {
            var c = p.GameObject.GetComponent<Canvas>();
            if (c == null || !c.IsActiveAndEnabled) continue;
            if (c.OverrideSorting) return c;
            last = c;
        }
        return last;
    }

    // The clip in the unit's space is carried down and converted again only where a mask or a unit starts.
    private void Visit(Transform t, Rect? worldClip, Canvas? unit, Rect? local)
    {
        var comps = t.GameObject.Components;
        bool changed = false;
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is Canvas c && c.IsActiveAndEnabled && c.OverrideSorting && c != unit) { unit = c; changed = true; }
            if (comps[i] is RectMask m && m.IsActiveAndEnabled && t is RectTransform rt)
            {
                var r = WorldRect(rt, m.Padding);
                worldClip = worldClip is { } outer ? Intersect(outer, r) : r;
                changed = true;
            }
        }
        if (changed) local = worldClip is { } w && unit != null ? ToUnit(w, unit) : null;
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is not MaskableGraphic g) continue;
            g.ClipRect = local;
            _clipped.Add(g);
        }
        for (int i = 0; i < t.ChildCount; i++)
        {
            var child = t.GetChild(i);
            if (child.GameObject.ActiveSelf) Visit(child, worldClip, unit, local);
        }
    }

    private Rect WorldRect(RectTransform rt, Vector4 padding)
    {
        var r = rt.Rect;
        r = Rect.MinMaxRect(r.xMin - padding.x, r.yMin - padding.y, r.xMax + padding.z, r.yMax + padding.w);
        var m = rt.LocalToWorldMatrix;
        _corners[0] = new Vector3(r.xMin, r.yMin, 0); _corners[1] = new Vector3(r.xMin, r.yMax, 0);
        _corners[2] = new Vector3(r.xMax, r.yMax, 0); _corners[3] = new Vector3(r.xMax, r.yMin, 0);
        return Bounds(m, _corners);
    }

    private Rect ToUnit(Rect world, Canvas unit)
    {
        var m = unit.Transform.WorldToLocalMatrix;
        _corners[0] = new Vector3(world.xMin, world.yMin, 0); _corners[1] = new Vector3(world.xMin, world.yMax, 0);
        _corners[2] = new Vector3(world.xMax, world.yMax, 0); _corners[3] = new Vector3(world.xMax, world.yMin, 0);
        return Bounds(m, _corners);
    }

    private static Rect Bounds(Matrix4x4 m, Vector3[] corners)
    {
        float x0 = float.MaxValue, y0 = float.MaxValue, x1 = float.MinValue, y1 = float.MinValue;
        for (int i = 0; i < 4; i++)
        {
            var p = m.MultiplyPoint(corners[i]);
            x0 = MathF.Min(x0, p.x); x1 = MathF.Max(x1, p.x);
            y0 = MathF.Min(y0, p.y); y1 = MathF.Max(y1, p.y);
        }
        return Rect.MinMaxRect(x0, y0, x1, y1);
    }

    private static Rect Intersect(Rect a, Rect b)
    {
        float x0 = MathF.Max(a.xMin, b.xMin), y0 = MathF.Max(a.yMin, b.yMin);
        float x1 = MathF.Min(a.xMax, b.xMax), y1 = MathF.Min(a.yMax, b.yMax);
        return Rect.MinMaxRect(x0, y0, MathF.Max(x0, x1), MathF.Max(y0, y1));
    }
}
