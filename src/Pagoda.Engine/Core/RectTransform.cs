using Pagoda.Engine.Math;

namespace Pagoda.Engine.Core;

/// <summary>
/// A transform laid out in its parent's rectangle: anchors (fractions of the parent's
/// rect), a pivot (fraction of its own rect), a size delta and an anchored position.
/// Units are canvas units; y points up.
/// </summary>
public sealed class RectTransform : Transform
{
    private Vector2 _anchorMin = new(0.5f, 0.5f);
    private Vector2 _anchorMax = new(0.5f, 0.5f);
    private Vector2 _pivot = new(0.5f, 0.5f);
    private Vector2 _sizeDelta = new(100, 100);
    private Vector2 _anchoredPosition;
    private float _z;

    internal RectTransform() { }

    public enum Axis { Horizontal = 0, Vertical = 1 }
    public enum Edge { Left = 0, Right = 1, Top = 2, Bottom = 3 }

    public Vector2 AnchorMin { get => _anchorMin; set { _anchorMin = value; Changed(); } }
    public Vector2 AnchorMax { get => _anchorMax; set { _anchorMax = value; Changed(); } }
    public Vector2 Pivot { get => _pivot; set { _pivot = value; Changed(); } }
    public Vector2 SizeDelta { get => _sizeDelta; set { _sizeDelta = value; Changed(); } }
    public Vector2 AnchoredPosition { get => _anchoredPosition; set { _anchoredPosition = value; Changed(); } }

    public Vector3 AnchoredPosition3D
    {
        get => new(_anchoredPosition.x, _anchoredPosition.y, _z);
        set { _anchoredPosition = new Vector2(value.x, value.y); _z = value.z; Changed(); }
    }

    private RectTransform? ParentRect => Parent as RectTransform;

    private Vector2 ParentSize => ParentRect?.Rect.size ?? Vector2.zero;

    /// <summary>The rectangle in local space: its minimum corner is at minus pivot times size.</summary>
    public Rect Rect => RectIn(ParentSize);

    /// <summary>The local rect this transform has inside a parent of the given size.</summary>
    internal Rect RectIn(Vector2 parentSize)
    {
        var w = parentSize.x * (_anchorMax.x - _anchorMin.x) + _sizeDelta.x;
        var h = parentSize.y * (_anchorMax.y - _anchorMin.y) + _sizeDelta.y;
        return new Rect(-_pivot.x * w, -_pivot.y * h, w, h);
    }

    /// <summary>Where the anchored position is measured from, in the parent's local space.</summary>
    private Vector2 AnchorReference => ParentRect is { } p ? AnchorReferenceIn(p.Rect) : Vector2.zero;

    private Vector2 AnchorReferenceIn(Rect parentRect)
    {
        var a = new Vector2(_anchorMin.x + (_anchorMax.x - _anchorMin.x) * _pivot.x, _anchorMin.y + (_anchorMax.y - _anchorMin.y) * _pivot.y);
        return new Vector2(parentRect.x + parentRect.width * a.x, parentRect.y + parentRect.height * a.y);
    }

    /// <summary>The local position inside a parent with the given rect (a root has none: pass null).</summary>
    internal Vector3 LocalPositionIn(Rect? parentRect)
    {
        var r = parentRect is { } pr ? AnchorReferenceIn(pr) : Vector2.zero;
        return new Vector3(r.x + _anchoredPosition.x, r.y + _anchoredPosition.y, _z);
    }

    // What the canvas pass last computed for this transform, reused while nothing above it changed.
    internal int CanvasVersion = -1;
    internal Rect CanvasParentRect;
    internal Rect CanvasRect;
    internal Matrix4x4 CanvasToScreen;

    public override Vector3 LocalPosition
    {
        get { var r = AnchorReference; return new Vector3(r.x + _anchoredPosition.x, r.y + _anchoredPosition.y, _z); }
        set { var r = AnchorReference; _anchoredPosition = new Vector2(value.x - r.x, value.y - r.y); _z = value.z; Changed(); }
    }

    /// <summary>Lower-left corner offset from the lower-left anchor.</summary>
    public Vector2 OffsetMin
    {
        get => _anchoredPosition - Vector2.Scale(_sizeDelta, _pivot);
        set
        {
            var d = value - OffsetMin;
            _sizeDelta -= d;
            _anchoredPosition += Vector2.Scale(d, Vector2.one - _pivot);
            Changed();
        }
    }

    /// <summary>Upper-right corner offset from the upper-right anchor.</summary>
    public Vector2 OffsetMax
    {
        get => _anchoredPosition + Vector2.Scale(_sizeDelta, Vector2.one - _pivot);
        set
        {
            var d = value - OffsetMax;
            _sizeDelta += d;
            _anchoredPosition += Vector2.Scale(d, _pivot);
            Changed();
        }
    }

    public void SetSizeWithCurrentAnchors(Axis axis, float size)
    {
        var ps = ParentSize;
        var sd = _sizeDelta;
        if (axis == Axis.Horizontal) sd.x = size - ps.x * (_anchorMax.x - _anchorMin.x);
        else sd.y = size - ps.y * (_anchorMax.y - _anchorMin.y);
        SizeDelta = sd;
    }

    /// <summary>Stretches to fill the parent (anchors 0..1, no offsets).</summary>
    public void Stretch()
    {
        _anchorMin = Vector2.zero; _anchorMax = Vector2.one; _sizeDelta = Vector2.zero; _anchoredPosition = Vector2.zero;
        Changed();
    }

    /// <summary>The four corners in local space: bottom-left, top-left, top-right, bottom-right.</summary>
    public void GetLocalCorners(Span<Vector3> corners)
    {
        var r = Rect;
        corners[0] = new Vector3(r.xMin, r.yMin, 0);
        corners[1] = new Vector3(r.xMin, r.yMax, 0);
        corners[2] = new Vector3(r.xMax, r.yMax, 0);
        corners[3] = new Vector3(r.xMax, r.yMin, 0);
    }

    /// <summary>The four corners in world space, in the order of <see cref="GetLocalCorners"/>.</summary>
    public void GetWorldCorners(Span<Vector3> corners)
    {
        GetLocalCorners(corners);
        var m = LocalToWorldMatrix;
        for (int i = 0; i < 4; i++) corners[i] = m.MultiplyPoint(corners[i]);
    }

    public Vector3[] GetWorldCorners()
    {
        var c = new Vector3[4];
        GetWorldCorners(c);
        return c;
    }
}
