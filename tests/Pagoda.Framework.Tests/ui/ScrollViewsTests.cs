/*
 * Checks which view reacts when a ScrollRectPlus sits inside other drag handlers. One test calls
 * the drag handlers directly on a view nested in two DragCounter objects and compares the events
 * they recorded; the other sends whole pointer gestures to a vertical list inside a horizontal
 * page and looks at which content moved. The routing choice is made in OnBeginDrag from the drag's
 * delta and is dropped again at the end of the drag, so the handlers have to be called in the
 * order initialise, begin, drag, end.
 */
using Pagoda.Engine.UI;
using Pagoda.Engine.UI.Controls;
using Pagoda.Engine.UI.Events;
using static Pagoda.Tests.Support.UITestKit;

namespace Pagoda.Framework.Tests.UI;

public sealed class ScrollViewsTests : IDisposable
{
    private readonly EngineTestHost _host = new();
    private readonly Canvas _canvas = Canvas();

    public void Dispose() => _host.Dispose();

    /// <summary>Counts the drag events an ancestor receives.</summary>
    private sealed class DragCounter : Behaviour, IInitializePotentialDragHandler, IBeginDragHandler, IDragHandler, IEndDragHandler
    {
        /// <summary>
        /// Names are kept in arrival order, so one comparison checks both the sequence and the
        /// number of events.
        /// </summary>
        public readonly List<string> Seen = new();
        public void OnInitializePotentialDrag(PointerEventData d) => Seen.Add("init");
        public void OnBeginDrag(PointerEventData d) => Seen.Add("begin");
        public void OnDrag(PointerEventData d) => Seen.Add("drag");
        public void OnEndDrag(PointerEventData d) => Seen.Add("end");
    }

    /// <summary>
    /// A view with a single direction passes the drag on only when the other axis is strictly
    /// larger: for a vertical view (10, 2) is routed, while (2, 10) and the tie (5, 5) stay. A view
    /// that scrolls both ways keeps its drags.
    /// </summary>
    [Theory]
    // horizontal, vertical, dx, dy, routed
    [InlineData(false, true, 10, 2, true)]
    [InlineData(false, true, 2, 10, false)]
    [InlineData(false, true, 5, 5, false)]
    [InlineData(true, false, 2, 10, true)]
    [InlineData(true, false, 10, 2, false)]
    [InlineData(true, true, 10, 2, false)]
    [InlineData(true, true, 2, 10, false)]
    public void A_drag_across_the_views_own_direction_goes_to_every_ancestor_handler(bool horizontal, bool vertical, float dx, float dy, bool routed)
    {
        var outer = Box<Image>("Outer", _canvas, new Vector2(640, 360), new Vector2(600, 400)).GameObject.AddComponent<DragCounter>();
        // Two nested ancestors are needed to show that the events do not stop at the nearest
        // handler.
        var middle = Box<Image>("Middle", outer, new Vector2(640, 360), new Vector2(500, 300)).GameObject.AddComponent<DragCounter>();
        var view = Box<Image>("View", middle, new Vector2(640, 360), new Vector2(400, 200)).GameObject.AddComponent<ScrollRectPlus>();
        var own = view.GameObject.AddComponent<DragCounter>();
        view.Horizontal = horizontal;
        view.Vertical = vertical;
        var e = new PointerEventData(EventSystem.Current) { position = new Vector2(640, 360), delta = new Vector2(dx, dy) };

        view.OnInitializePotentialDrag(e);
        view.OnBeginDrag(e);
        // Read between begin and end, because the flag is expected to be false again once the drag
        // is over.
        Assert.Equal(routed, view.GetRouteToParent());
        view.OnDrag(e);
        view.OnDrag(e);
        view.OnEndDrag(e);

        // The initialise event reaches the ancestors in both cases, since it comes before the
        // direction is decided.
        string[] expected = routed ? ["init", "begin", "drag", "drag", "end"] : ["init"];
        Assert.Equal(expected, outer.Seen);
        Assert.Equal(expected, middle.Seen);
        Assert.Empty(own.Seen); // the view's own object is not an ancestor
        Assert.False(view.routeToParent);
    }

    [Fact]
    public void A_sideways_drag_on_a_vertical_list_turns_the_page_view_and_an_upward_one_scrolls_the_list()
    {
        var page = Box<Image>("Page", _canvas, new Vector2(640, 360), new Vector2(600, 400)).GameObject.AddComponent<ScrollRect>();
        var pages = Box<RectTransform>("Pages", page, new Vector2(640, 360), new Vector2(1200, 400));
        page.Content = pages;
        page.Vertical = false;
        // Without inertia the content does not glide on after the release, so positions can be
        // compared straight after each gesture.
        page.Inertia = false;
        var list = Box<Image>("List", pages, new Vector2(640, 360), new Vector2(400, 300)).GameObject.AddComponent<ScrollRectPlus>();
        var rows = Box<RectTransform>("Rows", list, new Vector2(640, 360), new Vector2(400, 1200));
        list.Content = rows;
        list.Horizontal = false;
        list.Inertia = false;
        _host.Step();

        var pagesAt = pages.AnchoredPosition;
        var rowsAt = rows.AnchoredPosition;
        // The movement is (-100, 20), mostly sideways, against the list's own direction.
        Drag(_host, new Vector2(700, 360), new Vector2(600, 380), steps: 2);
        Assert.True(pages.AnchoredPosition.x < pagesAt.x - 20, "the page view moved");
        Assert.Equal(rowsAt, rows.AnchoredPosition);

        // The page's baseline is taken again because the first gesture moved it; the rows have not
        // moved, so theirs still holds.
        pagesAt = pages.AnchoredPosition;
        // The movement is now (10, 100), mostly upward, so the list has to keep it.
        Drag(_host, new Vector2(640, 300), new Vector2(650, 400), steps: 2);
        Assert.Equal(pagesAt.x, pages.AnchoredPosition.x, 1);
        Assert.True(rows.AnchoredPosition.y > rowsAt.y + 20, "the list scrolled");
    }
}
