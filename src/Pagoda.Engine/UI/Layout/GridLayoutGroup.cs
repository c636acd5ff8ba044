/*
 * Turns the number of children, the cell size and the spacing into column and row counts, reports
 * the size those need, and then writes the children's rects. CalculateLayoutInputHorizontal has to
 * come first in a pass, because its base call refills RectChildren, which the later steps read.
 * The flexible row count depends on the rect's width, so the vertical calculation must follow the
 * horizontal layout. SetLayoutVertical works the counts out again from the current rect and writes
 * both x and y of each cell. Setters that change a value call SetDirty to ask for a new pass.
 */
using Pagoda.Engine.Core;
using Pagoda.Engine.Math;

namespace Pagoda.Engine.UI.Layout;

/// <summary>
/// Places children in a grid of equal cells. Cells fill the main axis
/// (<see cref="StartAxis"/>) from <see cref="StartCorner"/> first; the number of columns or
/// rows comes from <see cref="Constraint"/>: as many as fit the rect (flexible), or a fixed
/// column or row count. The grid as a whole sits in the rect by
/// <see cref="LayoutGroup.ChildAlignment"/>.
/// </summary>
public class GridLayoutGroup : LayoutGroup
{
    /// <summary>
    /// The numeric values matter: SetCellsAlongAxis takes the value modulo 2 as "right" and divided
    /// by 2 as "lower", so reordering the members would flip the grid.
    /// </summary>
    public enum Corner { UpperLeft = 0, UpperRight = 1, LowerLeft = 2, LowerRight = 3 }
    public enum Axis { Horizontal = 0, Vertical = 1 }
    public enum ConstraintMode { Flexible = 0, FixedColumnCount = 1, FixedRowCount = 2 }

    private Corner _startCorner = Corner.UpperLeft;
    private Axis _startAxis = Axis.Horizontal;
    private Vector2 _cellSize = new(100, 100);
    private Vector2 _spacing = Vector2.zero;
    private ConstraintMode _constraint = ConstraintMode.Flexible;
    /// <summary>
    /// Used only in the two fixed modes. The setter clamps it to 1 or more, which the divisions by
    /// it rely on.
    /// </summary>
    private int _constraintCount = 2;

    public Corner StartCorner { get => _startCorner; set { if (!_startCorner.Equals(value)) { _startCorner = value; SetDirty(); } } }
    public Axis StartAxis { get => _startAxis; set { if (!_startAxis.Equals(value)) { _startAxis = value; SetDirty(); } } }
    public Vector2 CellSize { get => _cellSize; set { if (!_cellSize.Equals(value)) { _cellSize = value; SetDirty(); } } }
    public Vector2 Spacing { get => _spacing; set { if (!_spacing.Equals(value)) { _spacing = value; SetDirty(); } } }
    public ConstraintMode Constraint { get => _constraint; set { if (!_constraint.Equals(value)) { _constraint = value; SetDirty(); } } }

    /// <summary>The fixed column or row count; at least 1.</summary>
    public int ConstraintCount { get => _constraintCount; set { value = System.Math.Max(1, value); if (_constraintCount != value) { _constraintCount = value; SetDirty(); } } }

    public override void CalculateLayoutInputHorizontal()
    {
        base.CalculateLayoutInputHorizontal();
        int n = RectChildren.Count;
        int minColumns, preferredColumns;
        switch (_constraint)
        {
            case ConstraintMode.FixedColumnCount:
                minColumns = preferredColumns = _constraintCount;
                break;
            case ConstraintMode.FixedRowCount:
                // Rounds up to whole columns: 7 children in 3 rows give 2.33, so 3. Subtracting
                // 0.001 keeps float error just above a whole number from adding a column; 6 in 3
                // rows still gives 2.
                minColumns = preferredColumns = (int)MathF.Ceiling(n / (float)_constraintCount - 0.001f);
                break;
            default:
                // With no fixed count, one column is the least that works, and the preferred width
                // aims at a roughly square grid: 10 children prefer 4 columns.
                minColumns = 1;
                preferredColumns = (int)MathF.Ceiling(MathF.Sqrt(n));
                break;
        }
        // Each column brings one spacing, but there is one gap fewer than columns, so one spacing
        // comes off: 3 columns of 100 with spacing 10 and no padding need 320. The -1 means no
        // flexible wish.
        SetLayoutInputForAxis(
            Padding.Horizontal + (_cellSize.x + _spacing.x) * minColumns - _spacing.x,
            Padding.Horizontal + (_cellSize.x + _spacing.x) * preferredColumns - _spacing.x,
            -1, 0);
    }

    public override void CalculateLayoutInputVertical()
    {
        int n = RectChildren.Count;
        int minRows;
        switch (_constraint)
        {
            case ConstraintMode.FixedColumnCount:
                minRows = (int)MathF.Ceiling(n / (float)_constraintCount - 0.001f);
                break;
            case ConstraintMode.FixedRowCount:
                minRows = _constraintCount;
                break;
            default:
                // The horizontal layout has already run, so this width includes what a size fitter
                // or parent group set. Adding one spacing to the room makes up for the last column
                // having no gap: a width of 320 with cells of 100 and spacing 10 gives 330 / 110,
                // so 3 columns. The 0.001 stops float error from dropping a column that fits
                // exactly.
                float width = RectTransform.Rect.width;
                int columns = System.Math.Max(1, (int)MathF.Floor((width - Padding.Horizontal + _spacing.x + 0.001f) / (_cellSize.x + _spacing.x)));
                minRows = (int)MathF.Ceiling(n / (float)columns);
                break;
        }
        float space = Padding.Vertical + (_cellSize.y + _spacing.y) * minRows - _spacing.y;
        SetLayoutInputForAxis(space, space, -1, 1);
    }

    public override void SetLayoutHorizontal() => SetCellsAlongAxis(0);

    public override void SetLayoutVertical() => SetCellsAlongAxis(1);

    /// <summary>
    /// The horizontal pass only sizes the cells: the vertical wishes, and with them a size
    /// fitter's height, are known only after it, and positions depend on the final rect.
    /// </summary>
    private void SetCellsAlongAxis(int axis)
    {
        var children = RectChildren;
        int n = children.Count;
        if (axis == 0)
        {
            foreach (var child in children)
            {
                var top = new Vector2(0, 1);
                // With both anchors on one point, SizeDelta is the cell's size itself. Writing
                // only differences leaves a settled grid's transforms untouched.
                if (child.AnchorMin != top) child.AnchorMin = top;
                if (child.AnchorMax != top) child.AnchorMax = top;
                if (!child.SizeDelta.Equals(_cellSize)) child.SizeDelta = _cellSize;
            }
            return;
        }

        var rect = RectTransform.Rect;
        int cellsX = 1, cellsY = 1;
        if (_constraint == ConstraintMode.FixedColumnCount)
        {
            cellsX = _constraintCount;
            // Integer division rounded up: 7 children in 3 columns take 2 full rows and 1 partial
            // row, so 3.
            if (n > cellsX) cellsY = n / cellsX + (n % cellsX > 0 ? 1 : 0);
        }
        else if (_constraint == ConstraintMode.FixedRowCount)
        {
            cellsY = _constraintCount;
            if (n > cellsY) cellsX = n / cellsY + (n % cellsY > 0 ? 1 : 0);
        }
        else
        {
            // A cell plus spacing of zero or less can't be divided into the room, so the count
            // becomes unlimited and the children share one line on that axis.
            cellsX = _cellSize.x + _spacing.x <= 0 ? int.MaxValue
                : System.Math.Max(1, (int)MathF.Floor((rect.width - Padding.Horizontal + _spacing.x + 0.001f) / (_cellSize.x + _spacing.x)));
            cellsY = _cellSize.y + _spacing.y <= 0 ? int.MaxValue
                : System.Math.Max(1, (int)MathF.Floor((rect.height - Padding.Vertical + _spacing.y + 0.001f) / (_cellSize.y + _spacing.y)));
        }
        // The clamps below use n as their upper bound with a lower bound of 1, and Math.Clamp
        // throws when the maximum is under the minimum.
        if (n == 0) return;

        int cornerX = (int)_startCorner % 2;
        int cornerY = (int)_startCorner / 2;
        int perMainAxis, actualX, actualY;
        if (_startAxis == Axis.Horizontal)
        {
            perMainAxis = cellsX;
            // Counts the cells in use, not the cells available, so alignment works on the visible
            // block: 2 children in a 3-column grid are aligned as 2 columns wide.
            actualX = System.Math.Clamp(cellsX, 1, n);
            actualY = System.Math.Clamp(cellsY, 1, (int)MathF.Ceiling(n / (float)perMainAxis));
        }
        else
        {
            perMainAxis = cellsY;
            actualY = System.Math.Clamp(cellsY, 1, n);
            actualX = System.Math.Clamp(cellsX, 1, (int)MathF.Ceiling(n / (float)perMainAxis));
        }

        float requiredX = actualX * _cellSize.x + (actualX - 1) * _spacing.x;
        float requiredY = actualY * _cellSize.y + (actualY - 1) * _spacing.y;
        // GetStartOffset adds the padding itself, so the required sizes leave it out.
        float startX = GetStartOffset(0, requiredX);
        float startY = GetStartOffset(1, requiredY);

        for (int i = 0; i < n; i++)
        {
            int x, y;
            if (_startAxis == Axis.Horizontal) { x = i % perMainAxis; y = i / perMainAxis; }
            else { x = i / perMainAxis; y = i % perMainAxis; }
            // Mirrors the index within the used cells. With 3 columns filled along the horizontal
            // axis, child 3 is at x 0, y 1; starting from the right, its x becomes 3 - 1 - 0 = 2.
            // Rows count downwards because SetChildAlongAxis measures from the top edge, so only
            // the lower corners flip y.
            if (cornerX == 1) x = actualX - 1 - x;
            if (cornerY == 1) y = actualY - 1 - y;
            SetChildAlongAxis(children[i], 0, startX + (_cellSize.x + _spacing.x) * x, _cellSize.x);
            SetChildAlongAxis(children[i], 1, startY + (_cellSize.y + _spacing.y) * y, _cellSize.y);
        }
    }
}
