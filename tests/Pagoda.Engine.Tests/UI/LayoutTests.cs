/*
 * Checks where GridLayoutGroup puts its children, how ContentSizeFitter resizes a rect from the
 * sizes a grid or text reports, and when a layout is redone. Tests build bare RectTransform trees
 * without a canvas, set up the components, and call host.Step to let pending layout run; one test
 * forces a rebuild instead. Positions are read through TopLeft, which converts the centre-based,
 * y-up coordinates into offsets from the parent's top-left corner. Expected values can then be
 * worked out as padding plus whole steps of cell size and spacing.
 */
using Pagoda.Engine.UI;
using Pagoda.Engine.UI.Layout;

namespace Pagoda.Engine.Tests.UI;

public class LayoutTests
{
    /// <summary>
    /// Without a parent the panel is a root. SetParent is given false so that the local values are
    /// kept rather than the world position.
    /// </summary>
    private static RectTransform Panel(float w, float h, Transform? parent = null)
    {
        var go = new GameObject("panel", typeof(RectTransform));
        var rt = (RectTransform)go.Transform;
        if (parent != null) rt.SetParent(parent, false);
        rt.SizeDelta = new Vector2(w, h);
        return rt;
    }

    /// <summary>
    /// Children are appended in order, so a list index equals the sibling index the grid lays out
    /// by, until a test reorders them. They start at 10 × 10, which lets a test tell that the grid
    /// has resized them.
    /// </summary>
    private static List<RectTransform> Children(RectTransform parent, int n)
    {
        var list = new List<RectTransform>();
        for (int i = 0; i < n; i++)
        {
            var c = Panel(10, 10, parent);
            c.GameObject.Name = "cell" + i;
            list.Add(c);
        }
        return list;
    }

    // Top-left corner of a child relative to its parent's top-left corner, x right and y down.
    private static Vector2 TopLeft(RectTransform child)
    {
        // LocalPosition runs from pivot to pivot and each Rect is relative to its own pivot, so
        // the edges must be added in. In a 500 × 400 parent, a 100 × 50 cell at local (-195, 165)
        // gives x = -195 - 50 + 250 = 5 and y = 200 - (165 + 25) = 10. The child must have a
        // parent, and neither scale nor rotation is accounted for.
        var parent = (RectTransform)child.Parent!;
        var pr = parent.Rect;
        var r = child.Rect;
        var lp = child.LocalPosition;
        return new Vector2(lp.x + r.xMin - pr.xMin, pr.yMax - (lp.y + r.yMax));
    }

    /// <summary>
    /// The cell step is 100 + 10 = 110 across and 50 + 5 = 55 down, starting at the padding (5,
    /// 10). With three columns, index 4 is column 1, row 1: (115, 65). From the lower right, index
    /// 0 takes the last column and row of the 3 × 3 block that seven cells need: (5 + 2 × 110, 10 +
    /// 2 × 55) = (225, 120).
    /// </summary>
    [Theory]
    // constraint, count, corner, axis, alignment, cell index -> expected top-left of that cell
    [InlineData(GridLayoutGroup.ConstraintMode.FixedColumnCount, 3, GridLayoutGroup.Corner.UpperLeft, GridLayoutGroup.Axis.Horizontal, TextAnchor.UpperLeft, 4, 115f, 65f)]
    [InlineData(GridLayoutGroup.ConstraintMode.FixedColumnCount, 3, GridLayoutGroup.Corner.UpperLeft, GridLayoutGroup.Axis.Horizontal, TextAnchor.UpperLeft, 6, 5f, 120f)]
    [InlineData(GridLayoutGroup.ConstraintMode.FixedRowCount, 2, GridLayoutGroup.Corner.UpperLeft, GridLayoutGroup.Axis.Vertical, TextAnchor.UpperLeft, 3, 115f, 65f)]
    [InlineData(GridLayoutGroup.ConstraintMode.FixedColumnCount, 3, GridLayoutGroup.Corner.LowerRight, GridLayoutGroup.Axis.Horizontal, TextAnchor.UpperLeft, 0, 225f, 120f)]
    // 3 x 3 cells need 330 x 180 with the padding: centring adds half of the 170 x 220 left over.
    [InlineData(GridLayoutGroup.ConstraintMode.FixedColumnCount, 3, GridLayoutGroup.Corner.UpperLeft, GridLayoutGroup.Axis.Horizontal, TextAnchor.MiddleCenter, 0, 90f, 120f)]
    // Flexible: floor((500 - 10 + 10) / 110) = 4 columns, so cell 5 starts the second row.
    [InlineData(GridLayoutGroup.ConstraintMode.Flexible, 1, GridLayoutGroup.Corner.UpperLeft, GridLayoutGroup.Axis.Horizontal, TextAnchor.UpperLeft, 4, 5f, 65f)]
    public void GridPlacesCellsByItsConstraint(GridLayoutGroup.ConstraintMode mode, int count, GridLayoutGroup.Corner corner,
        GridLayoutGroup.Axis axis, TextAnchor align, int index, float x, float y)
    {
        using var host = new EngineTestHost();
        var root = Panel(500, 400);
        var grid = root.GameObject.AddComponent<GridLayoutGroup>();
        grid.Padding = new RectOffset(5, 5, 10, 10);
        grid.CellSize = new Vector2(100, 50);
        grid.Spacing = new Vector2(10, 5);
        grid.Constraint = mode;
        grid.ConstraintCount = count;
        grid.StartCorner = corner;
        grid.StartAxis = axis;
        grid.ChildAlignment = align;
        var cells = Children(root, 7);
        host.Step();
        Assert.Equal(new Vector2(100, 50), cells[index].Rect.size);
        var at = TopLeft(cells[index]);
        Assert.Equal(x, at.x, 3);
        Assert.Equal(y, at.y, 3);
    }

    [Fact]
    public void GridRelaysOutWhenChildrenComeGoOrChangeActivity()
    {
        using var host = new EngineTestHost();
        var root = Panel(400, 400);
        var grid = root.GameObject.AddComponent<GridLayoutGroup>();
        grid.Constraint = GridLayoutGroup.ConstraintMode.FixedColumnCount;
        grid.ConstraintCount = 2;
        grid.CellSize = new Vector2(50, 50);
        var cells = Children(root, 3);
        host.Step();
        // With two columns of 50 × 50 cells, the third child opens the second row.
        Assert.Equal(new Vector2(0, 50), TopLeft(cells[2]));

        cells[0].GameObject.SetActive(false);
        host.Step();
        // An inactive child takes no slot, so the third child moves up into the second one.
        Assert.Equal(new Vector2(50, 0), TopLeft(cells[2]));

        cells[2].SetAsFirstSibling();
        host.Step();
        // Sibling order alone decides the slot; the reordering has to trigger a new layout without
        // any explicit request.
        Assert.Equal(new Vector2(0, 0), TopLeft(cells[2]));

        var extra = Panel(10, 10, root);
        host.Step();
        // Two active children come before the new one, as the inactive cell still does not count,
        // so it gets the third slot.
        Assert.Equal(new Vector2(0, 50), TopLeft(extra));
    }

    [Fact]
    public void ContentSizeFitterTakesTheGridsPreferredHeightAndGrowsFromItsPivot()
    {
        using var host = new EngineTestHost();
        var viewport = Panel(300, 200);
        var content = Panel(0, 0, viewport);
        // Anchored across the viewport's top edge with the pivot on that edge: the width follows
        // the viewport, and a change of height moves the bottom edge only.
        content.AnchorMin = new Vector2(0, 1);
        content.AnchorMax = new Vector2(1, 1);
        content.Pivot = new Vector2(0.5f, 1);
        content.SizeDelta = new Vector2(0, 10);
        var grid = content.GameObject.AddComponent<GridLayoutGroup>();
        grid.Constraint = GridLayoutGroup.ConstraintMode.FixedColumnCount;
        grid.ConstraintCount = 1;
        grid.CellSize = new Vector2(300, 30);
        grid.Spacing = new Vector2(0, 2);
        grid.Padding = new RectOffset(0, 0, 4, 6);
        var fitter = content.GameObject.AddComponent<ContentSizeFitter>();
        fitter.VerticalFit = ContentSizeFitter.FitMode.PreferredSize;
        var rows = Children(content, 200);
        host.Step();

        // Padding, 200 rows and the 199 gaps between them: 4 + 6000 + 398 + 6 = 6408.
        Assert.Equal(4 + 200 * 30 + 199 * 2 + 6, content.Rect.height, 3);
        Assert.Equal(300, content.Rect.width, 3);
        // The top edge stayed at the viewport's top.
        Assert.Equal(100, content.LocalPosition.y, 3);
        Assert.Equal(new Vector2(0, 4 + 199 * 32), TopLeft(rows[199]));

        rows[199].GameObject.SetActive(false);
        host.Step();
        // Hiding one row removes its height and one gap, 30 + 2 = 32, leaving 6376.
        Assert.Equal(4 + 199 * 30 + 198 * 2 + 6, content.Rect.height, 3);
    }

    [Fact]
    public void MinSizeFitUsesTheMinimumAndUnconstrainedLeavesTheAxisAlone()
    {
        using var host = new EngineTestHost();
        var root = Panel(1000, 1000);
        var content = Panel(77, 66, root);
        var grid = content.GameObject.AddComponent<GridLayoutGroup>();
        grid.CellSize = new Vector2(20, 20);
        Children(content, 9);
        var fitter = content.GameObject.AddComponent<ContentSizeFitter>();
        fitter.HorizontalFit = ContentSizeFitter.FitMode.MinSize;
        host.Step();
        // The grid keeps its default spacing and padding, and the result equals a single 20 wide
        // cell. VerticalFit is not set, so the height stays at the 66 it was created with.
        Assert.Equal(20, content.Rect.width, 3);   // flexible grid: at least one column
        Assert.Equal(66, content.Rect.height, 3);

        fitter.HorizontalFit = ContentSizeFitter.FitMode.PreferredSize;
        host.Step();
        Assert.Equal(60, content.Rect.width, 3);   // ceil(sqrt(9)) columns
    }

    /// <summary>
    /// Changes a layout input from inside the layout pass itself, which could make the grid ask for
    /// another layout each time. The counter lets the test see whether that stops.
    /// </summary>
    private sealed class FourColumnsGrid : GridLayoutGroup
    {
        public int HorizontalPasses;

        public override void CalculateLayoutInputHorizontal()
        {
            base.CalculateLayoutInputHorizontal();
            HorizontalPasses++;
            var r = RectTransform.Rect;
            int rows = (int)MathF.Ceiling(RectTransform.ChildCount / 4f);
            // Shares what is left after gaps and padding. For 400 × 300, spacing 10 and ten
            // children in ceil(10 / 4) = 3 rows: (400 - 30) / 4 = 92.5 wide and (300 - 20) / 3 =
            // 93.333 high. The row count is a divisor, so at least one child is expected.
            CellSize = new Vector2((r.width - 3 * Spacing.x - Padding.Horizontal) / 4, (r.height - (rows - 1) * Spacing.y - Padding.Vertical) / rows);
        }
    }

    [Fact]
    public void ASubclassCanSetTheCellSizeInTheHorizontalPassAndTheLayoutSettles()
    {
        using var host = new EngineTestHost();
        var root = Panel(400, 300);
        var grid = root.GameObject.AddComponent<FourColumnsGrid>();
        grid.Spacing = new Vector2(10, 10);
        grid.Constraint = GridLayoutGroup.ConstraintMode.FixedColumnCount;
        grid.ConstraintCount = 4;
        var cells = Children(root, 10);
        // Several steps leave room for follow-up passes caused by the new cell size before
        // anything is checked.
        host.Step(3);
        Assert.Equal(92.5f, cells[9].Rect.width, 3);
        Assert.Equal(93.333f, cells[9].Rect.height, 2);
        // Index 9 is column 1, row 2, so it lies one column step, 92.5 + 10, from the left and two
        // row steps from the top.
        Assert.Equal(102.5f, TopLeft(cells[9]).x, 3);
        Assert.Equal(2 * (93.3333f + 10), TopLeft(cells[9]).y, 3);

        // A settled layout is not redone every frame.
        int passes = grid.HorizontalPasses;
        host.Step(5);
        Assert.Equal(passes, grid.HorizontalPasses);
    }

    [Fact]
    public void MarkLayoutForRebuildAndForceRebuildApplyTheLayout()
    {
        using var host = new EngineTestHost();
        var root = Panel(200, 200);
        var grid = root.GameObject.AddComponent<GridLayoutGroup>();
        grid.CellSize = new Vector2(40, 40);
        var cells = Children(root, 2);
        // Applies the layout within the call: the next check runs before any step. Five 40 wide
        // columns fit into 200, so the second cell sits beside the first.
        LayoutRebuilder.ForceRebuildLayoutImmediate(root);
        Assert.Equal(new Vector2(40, 0), TopLeft(cells[1]));
        host.Step();

        cells[1].SizeDelta = new Vector2(5, 5);   // not an input of the grid: no automatic relayout
        host.Step();
        Assert.Equal(new Vector2(5, 5), cells[1].SizeDelta);
        // Marking the child must reach the grid on its parent, since it is the grid that sets the
        // cell back to 40 × 40 in the next step.
        LayoutRebuilder.MarkLayoutForRebuild(cells[1]);
        host.Step();
        Assert.Equal(new Vector2(40, 40), cells[1].SizeDelta);
    }

    [Fact]
    public void AFitterOnATextFollowsTheTextsPreferredSize()
    {
        using var host = new EngineTestHost();
        var root = Panel(1000, 1000);
        var label = Panel(10, 10, root);
        var text = label.GameObject.AddComponent<Text>();
        text.FontSize = 20;
        text.Value = "short";
        var fitter = label.GameObject.AddComponent<ContentSizeFitter>();
        fitter.HorizontalFit = ContentSizeFitter.FitMode.PreferredSize;
        fitter.VerticalFit = ContentSizeFitter.FitMode.PreferredSize;
        host.Step();
        float w = label.Rect.width;
        // Compared with the text's own preferred width rather than a fixed number, so the check
        // does not depend on the font's metrics.
        Assert.Equal(text.PreferredWidth, w, 3);
        Assert.True(label.Rect.height > 10);

        // Setting the value must by itself cause a new fit. The new string has 19 characters
        // against 5, which leaves a wide margin over the factor of two.
        text.Value = "a much longer label";
        host.Step();
        Assert.True(label.Rect.width > w * 2);
    }
}
