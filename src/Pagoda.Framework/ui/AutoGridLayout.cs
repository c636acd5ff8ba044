using Pagoda.Engine.Math;
using Pagoda.Engine.UI.Layout;

/// <summary>
/// A grid whose cells are sized so that a fixed number of columns (or rows) fills the rect
/// exactly; the other count follows from the number of children (active or not).
/// </summary>
public class AutoGridLayout : GridLayoutGroup
{
    public bool m_IsColumn;
    public int m_Column;
    public int m_Row;

    public override void CalculateLayoutInputHorizontal()
    {
        base.CalculateLayoutInputHorizontal();
        int n = Transform.ChildCount;
        int columns, rows;
        if (m_IsColumn)
        {
            columns = m_Column < 2 ? 1 : m_Column;
            rows = (n + columns - 1) / columns;
        }
        else
        {
            rows = m_Row < 2 ? 1 : m_Row;
            columns = (n + rows - 1) / rows;
        }
        var rect = RectTransform.Rect;
        // With no children one count is 0 and its cell size not a number; no cell is placed then.
        float width = (rect.width - (columns - 1) * Spacing.x - (Padding.Left + Padding.Right)) / columns;
        float height = (rect.height - (rows - 1) * Spacing.y - (Padding.Top + Padding.Bottom)) / rows;
        CellSize = new Vector2(width, height);
    }
}
