/*
 * Drives a RecyclingList inside a real canvas and ScrollRect. Make builds the objects, runs one
 * frame and loads the data; the tests then scroll, resize or jump and look at the active cells and
 * the content's size. Rows is the data source: it answers the list's questions about count and
 * size, and notes in Filled each index it is asked to fill. Changes to Rows or to the spacing are
 * followed by ReloadData before anything is checked.
 */
using Pagoda.Engine.Services;
using Pagoda.Engine.UI;
using Pagoda.Engine.UI.Controls;

namespace Pagoda.Engine.Tests.Services;

public sealed class RecyclingListTests : IDisposable
{
    private readonly EngineTestHost _host = new();

    public void Dispose() => _host.Dispose();

    private sealed class Rows : IRecyclingListDelegate
    {
        public int Count = 1000;
        public Func<int, float> Size = _ => 40;
        public RecyclingCell Template = null!;
        public readonly List<int> Filled = new();
        public int GetNumberOfCells(RecyclingList list) => Count;
        public float GetCellViewSize(RecyclingList list, int dataIndex) => Size(dataIndex);
        public RecyclingCell? GetCellView(RecyclingList list, int dataIndex, int cellIndex)
        {
            Filled.Add(dataIndex);
            var cell = list.GetCellView(Template);
            // Set on every call, because the list may return a used cell that still bears its
            // former row's name.
            cell.Name = "row " + dataIndex;
            return cell;
        }
    }

    /// <summary>
    /// The view length serves as both width and height, so it holds along whichever axis scrolls.
    /// </summary>
    private (RecyclingList list, Rows rows, RectTransform content) Make(bool vertical = true, float view = 200)
    {
        var canvas = new GameObject("Canvas", typeof(RectTransform)).AddComponent<Canvas>();
        var go = new GameObject("List", typeof(RectTransform));
        go.Transform.SetParent(canvas.Transform, false);
        ((RectTransform)go.Transform).SizeDelta = new Vector2(view, view);
        var scroll = go.AddComponent<ScrollRect>();
        scroll.Horizontal = !vertical;
        scroll.Vertical = vertical;
        var content = new GameObject("Content", typeof(RectTransform));
        content.Transform.SetParent(go.Transform, false);
        scroll.Content = (RectTransform)content.Transform;
        var template = new GameObject("Template", typeof(RectTransform)).AddComponent<RecyclingCell>();
        template.GameObject.SetActive(false);
        var list = go.AddComponent<RecyclingList>();
        var rows = new Rows { Template = template };
        list.Delegate = rows;
        _host.Step();
        list.ReloadData();
        return (list, rows, (RectTransform)content.Transform);
    }

    [Fact]
    public void Only_the_rows_in_view_have_cells_and_scrolled_out_cells_are_reused()
    {
        var (list, rows, content) = Make();
        Assert.Equal(40f * 1000, content.SizeDelta.y);
        // A view of 200 holds five rows of 40. Each was asked for once, although Make both ran a
        // frame and called ReloadData.
        Assert.Equal([0, 1, 2, 3, 4], rows.Filled);
        for (int step = 0; step < 200; step++)
        {
            // Steps of 37 against rows of 40 keep shifting the offset: five rows fit when aligned,
            // and six show in part otherwise.
            list.ScrollPosition += 37;
            _host.Step();
            Assert.InRange(list.ActiveCells.Count, 5, 6);
        }
        Assert.InRange(list.CreatedCells, 5, 7);
        // 200 steps of 37 end at 7400, which is row 185, far beyond the handful of cells created.
        int first = (int)(list.ScrollPosition / 40);
        Assert.True(list.ActiveCells.ContainsKey(first));
        var cell = list.ActiveCells[first];
        Assert.Equal("row " + first, cell.Name);
        Assert.Equal(-40f * first, ((RectTransform)cell.Transform).AnchoredPosition.y);
    }

    [Fact]
    public void Rows_of_their_own_sizes_and_a_horizontal_list_lay_out_along_their_axis()
    {
        var (list, rows, content) = Make(vertical: false, view: 300);
        rows.Count = 3;
        // Gives widths 50, 150 and 250; with two gaps of 10 the content is 470 wide, and the third
        // row starts at 50 + 10 + 150 + 10 = 220.
        rows.Size = i => 50 + 100 * i;
        list.spacing = 10;
        list.ReloadData();
        Assert.Equal(50 + 150 + 250 + 20f, content.SizeDelta.x);
        var third = (RectTransform)list.ActiveCells[2].Transform;
        Assert.Equal((220f, 250f), (third.AnchoredPosition.x, third.SizeDelta.x));
    }

    [Fact]
    public void An_animated_jump_follows_the_given_curve_and_ends_on_the_row()
    {
        var (list, _, _) = Make();
        var seen = new List<float>();
        // Row 100 starts at 100 * 40 = 4000. The curve gets start, end and a progress t, and
        // squaring t makes the start slow.
        list.JumpToDataIndex(100, 0.5f, (a, b, t) => a + (b - a) * t * t);
        while (list.IsJumping) { _host.Step(); seen.Add(list.ScrollPosition); }
        Assert.Equal(4000f, seen[^1]);
        // The limit is 200, so the first frame must stay below a t of about 0.22.
        Assert.True(seen[0] < 4000f * 0.05f, "an ease-in starts slowly");
        Assert.True(list.ActiveCells.ContainsKey(100));
        // Past the last row and with no duration: the jump is immediate and stops at the content's
        // length less the view, 39800.
        list.JumpToDataIndex(5000);
        Assert.Equal(40f * 1000 - 200, list.ScrollPosition);
    }
}
