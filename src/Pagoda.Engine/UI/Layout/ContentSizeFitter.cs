using Pagoda.Engine.Core;

namespace Pagoda.Engine.UI.Layout;

/// <summary>
/// Sizes its own rect to the minimum or preferred size its layout elements report (a
/// grid's, a text's), per axis. The size changes around the pivot, so a content rect
/// pivoted at its top grows downwards.
/// </summary>
public class ContentSizeFitter : LayoutBehaviour, ILayoutSelfController
{
    public enum FitMode { Unconstrained = 0, MinSize = 1, PreferredSize = 2 }

    private FitMode _horizontalFit = FitMode.Unconstrained;
    private FitMode _verticalFit = FitMode.Unconstrained;

    public FitMode HorizontalFit { get => _horizontalFit; set { if (_horizontalFit != value) { _horizontalFit = value; SetDirty(); } } }
    public FitMode VerticalFit { get => _verticalFit; set { if (_verticalFit != value) { _verticalFit = value; SetDirty(); } } }

    public virtual void SetLayoutHorizontal() => FitAlongAxis(0);

    public virtual void SetLayoutVertical() => FitAlongAxis(1);

    /// <summary>Also a change of a text on this object, whose preferred size follows its content.</summary>
    internal override long ComputeSignature()
    {
        long h = base.ComputeSignature();
        if (GetComponent<Text>() is { } text) h ^= HashCode.Combine(text.Value, text.FontSize, text.FontStyle, text.LineSpacing, text.Font);
        return h;
    }

    private void FitAlongAxis(int axis)
    {
        var fit = axis == 0 ? _horizontalFit : _verticalFit;
        if (fit == FitMode.Unconstrained) return;
        var rt = RectTransform;
        float size = fit == FitMode.MinSize ? LayoutUtility.GetMinSize(rt, axis) : LayoutUtility.GetPreferredSize(rt, axis);
        var current = axis == 0 ? rt.Rect.width : rt.Rect.height;
        if (current.Equals(size)) return;
        rt.SetSizeWithCurrentAnchors(axis == 0 ? RectTransform.Axis.Horizontal : RectTransform.Axis.Vertical, size);
    }
}
