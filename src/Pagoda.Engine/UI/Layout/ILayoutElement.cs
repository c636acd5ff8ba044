namespace Pagoda.Engine.UI.Layout;

/// <summary>
/// A component that reports the size it wants. Sizes are read after the matching
/// Calculate call of the layout pass (horizontal values after
/// <see cref="CalculateLayoutInputHorizontal"/>, vertical after
/// <see cref="CalculateLayoutInputVertical"/>); a negative value means "no opinion".
/// </summary>
public interface ILayoutElement
{
    void CalculateLayoutInputHorizontal();
    void CalculateLayoutInputVertical();
    float MinWidth { get; }
    float PreferredWidth { get; }
    float FlexibleWidth { get; }
    float MinHeight { get; }
    float PreferredHeight { get; }
    float FlexibleHeight { get; }
    /// <summary>Among the elements of one object, the highest priority's values count.</summary>
    int LayoutPriority { get; }
}
