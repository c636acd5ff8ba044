using Pagoda.Engine.Core;
using Pagoda.Engine.Math;

namespace Pagoda.Engine.UI.Layout;

/// <summary>
/// Base of the components that place their children. The layout pass calls, in order,
/// <see cref="CalculateLayoutInputHorizontal"/> (children's wishes are known by then),
/// <see cref="SetLayoutHorizontal"/>, <see cref="CalculateLayoutInputVertical"/> and
/// <see cref="SetLayoutVertical"/>; subclasses override them and call the base first.
/// Children that are inactive or have no rect transform are not laid out.
/// </summary>
public abstract class LayoutGroup : LayoutBehaviour, ILayoutElement, ILayoutGroup
{
    private RectOffset _padding = new();
    private TextAnchor _childAlignment = TextAnchor.UpperLeft;
    private readonly List<RectTransform> _rectChildren = new();
    private Vector2 _totalMin, _totalPreferred, _totalFlexible;

    /// <summary>Inner margins between this rect's edges and the children.</summary>
    public RectOffset Padding { get => _padding; set { _padding = value ?? new RectOffset(); SetDirty(); } }

    /// <summary>Where the children sit when they take less room than the rect has.</summary>
    public TextAnchor ChildAlignment { get => _childAlignment; set { if (_childAlignment != value) { _childAlignment = value; SetDirty(); } } }

    /// <summary>The children laid out in the current pass, in sibling order.</summary>
    protected List<RectTransform> RectChildren => _rectChildren;

    public virtual float MinWidth => _totalMin.x;
    public virtual float PreferredWidth => _totalPreferred.x;
    public virtual float FlexibleWidth => _totalFlexible.x;
    public virtual float MinHeight => _totalMin.y;
    public virtual float PreferredHeight => _totalPreferred.y;
    public virtual float FlexibleHeight => _totalFlexible.y;
    public virtual int LayoutPriority => 0;

    /// <summary>Collects the children to lay out; subclasses then compute their horizontal wishes.</summary>
    public virtual void CalculateLayoutInputHorizontal()
    {
        _rectChildren.Clear();
        var t = RectTransform;
        for (int i = 0; i < t.ChildCount; i++)
            if (t.GetChild(i) is RectTransform child && child.GameObject.ActiveInHierarchy) _rectChildren.Add(child);
    }

    public abstract void CalculateLayoutInputVertical();
    public abstract void SetLayoutHorizontal();
    public abstract void SetLayoutVertical();

    /// <summary>Records this group's size wishes on one axis (0 horizontal, 1 vertical).</summary>
    protected void SetLayoutInputForAxis(float totalMin, float totalPreferred, float totalFlexible, int axis)
    {
        if (axis == 0) { _totalMin.x = totalMin; _totalPreferred.x = totalPreferred; _totalFlexible.x = totalFlexible; }
        else { _totalMin.y = totalMin; _totalPreferred.y = totalPreferred; _totalFlexible.y = totalFlexible; }
    }

    /// <summary>0, 0.5 or 1: how far along the free room the children sit on an axis.</summary>
    protected float GetAlignmentOnAxis(int axis) =>
        axis == 0 ? (int)_childAlignment % 3 * 0.5f : (int)_childAlignment / 3 * 0.5f;

    /// <summary>
    /// Where the first child starts on an axis, measured from the left (or top) edge, given
    /// the room the children need without the padding.
    /// </summary>
    protected float GetStartOffset(int axis, float requiredSpaceWithoutPadding)
    {
        float required = requiredSpaceWithoutPadding + (axis == 0 ? _padding.Horizontal : _padding.Vertical);
        float available = axis == 0 ? RectTransform.Rect.width : RectTransform.Rect.height;
        float surplus = available - required;
        return (axis == 0 ? _padding.Left : _padding.Top) + surplus * GetAlignmentOnAxis(axis);
    }

    /// <summary>
    /// Places a child on an axis: <paramref name="pos"/> is the distance of its near edge
    /// from this rect's left (or top) edge. The child is anchored to the top-left corner.
    /// Only changed values are written, so a settled layout leaves transforms untouched.
    /// </summary>
    protected static void SetChildAlongAxis(RectTransform rect, int axis, float pos, float size)
    {
        var top = new Vector2(0, 1);
        if (rect.AnchorMin != top) rect.AnchorMin = top;
        if (rect.AnchorMax != top) rect.AnchorMax = top;
        var sd = rect.SizeDelta;
        var ap = rect.AnchoredPosition;
        if (axis == 0)
        {
            sd.x = size;
            ap.x = pos + size * rect.Pivot.x;
        }
        else
        {
            sd.y = size;
            ap.y = -pos - size * (1f - rect.Pivot.y);
        }
        if (!rect.SizeDelta.Equals(sd)) rect.SizeDelta = sd;
        if (!rect.AnchoredPosition.Equals(ap)) rect.AnchoredPosition = ap;
    }
}
