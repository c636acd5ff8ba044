/*
 * Sends simulated mouse, wheel, key and touch input through whole frames and compares the exact
 * order of events that UI objects receive. Most tests place recorders on boxes, run the input with
 * Click, Drag or InputSimulator plus host.Step, and check the recorded strings. Recorders can
 * share one list, which makes the order across several objects visible. The host must exist before
 * anything is built, since the tests reach the event system through EventSystem.Current.
 */
using Pagoda.Engine.UI;
using Pagoda.Engine.UI.Events;
using static Pagoda.Tests.Support.UITestKit;

namespace Pagoda.Engine.Tests.UI;

public class EventsPointerTests
{
    /// <summary>Logs every event it receives as "name:event".</summary>
    private sealed class Recorder : Behaviour,
        IPointerEnterHandler, IPointerExitHandler, IPointerDownHandler, IPointerUpHandler, IPointerClickHandler,
        IInitializePotentialDragHandler, IBeginDragHandler, IDragHandler, IEndDragHandler, IDropHandler, IScrollHandler,
        ISelectHandler, IDeselectHandler, IUpdateSelectedHandler, IMoveHandler, ISubmitHandler, ICancelHandler
    {
        /// <summary>
        /// Replaceable, so that Target can hand several recorders the same list.
        /// </summary>
        public List<string> Log = new();
        public bool Drags = true;
        public PointerEventData? LastClick;
        /// <summary>
        /// The click count and the drag flag are copied during the callback, because the state of
        /// the pointer moves on afterwards: the drag test finds its dragging flag false again once
        /// the drag is over.
        /// </summary>
        public int LastClickCount;
        public bool LastClickDragging;
        private void Add(string e) => Log.Add(Name + ":" + e);
        public void OnPointerEnter(PointerEventData d) => Add("enter");
        public void OnPointerExit(PointerEventData d) => Add("exit");
        public void OnPointerDown(PointerEventData d) => Add("down");
        public void OnPointerUp(PointerEventData d) => Add("up");
        public void OnPointerClick(PointerEventData d) { Add("click"); LastClick = d; LastClickCount = d.clickCount; LastClickDragging = d.dragging; }
        public void OnInitializePotentialDrag(PointerEventData d) => Add("init");
        public void OnBeginDrag(PointerEventData d) => Add("begin");
        public void OnDrag(PointerEventData d) => Add("drag");
        public void OnEndDrag(PointerEventData d) => Add("end");
        public void OnDrop(PointerEventData d) => Add("drop");
        public void OnScroll(PointerEventData d) => Add("scroll " + d.scrollDelta.y);
        public void OnSelect(BaseEventData d) => Add("select");
        public void OnDeselect(BaseEventData d) => Add("deselect");
        public void OnUpdateSelected(BaseEventData d) => Add("update");
        public void OnMove(AxisEventData d) => Add("move " + d.moveDir);
        public void OnSubmit(BaseEventData d) => Add("submit");
        public void OnCancel(BaseEventData d) => Add("cancel");
    }

    /// <summary>
    /// Puts the recorder on the graphic's own object, so that a raycast hit on the box finds it
    /// directly. Without a log argument the recorder keeps its private list.
    /// </summary>
    private static Recorder Target(string name, Component parent, Vector2 center, Vector2 size, List<string>? log = null)
    {
        var img = Box(name, parent, center, size);
        var r = img.GameObject.AddComponent<Recorder>();
        if (log != null) r.Log = log;
        return r;
    }

    private static readonly Vector2 Mid = new(640, 360);

    [Fact]
    public void AClickDeliversEnterDownUpAndOneClick()
    {
        using var host = new EngineTestHost();
        var canvas = Canvas();
        var r = Target("button", canvas, Mid, new Vector2(100, 40));
        Click(host, Mid);
        // The potential drag is announced on every press, right after the down event, even when
        // the pointer never moves.
        Assert.Equal(["button:enter", "button:down", "button:init", "button:up", "button:click"], r.Log);
        Assert.Equal(1, r.LastClickCount);
        Assert.False(r.LastClickDragging);
        // The raycast result in the event data can still be read after the click has been
        // delivered.
        Assert.Same(r.GameObject, r.LastClick!.pointerCurrentRaycast.gameObject);
        Assert.Equal(Mid, r.LastClick.pointerCurrentRaycast.screenPosition);
    }

    [Fact]
    public void APressA50PixelDragAndAReleaseDeliverTheDragSequenceAndTheClickCarriesTheDraggingFlag()
    {
        using var host = new EngineTestHost();
        var canvas = Canvas();
        var r = Target("pad", canvas, Mid, new Vector2(300, 300));
        Drag(host, Mid, Mid + new Vector2(50, 0), steps: 5);
        // Entering happens before the press and is not part of the sequence under test.
        var events = r.Log.Where(e => e != "pad:enter").ToList();
        // 10 px per frame: the first move reaches the 10 px threshold, so every move drags.
        Assert.Equal(["pad:down", "pad:init", "pad:begin", "pad:drag", "pad:drag", "pad:drag", "pad:drag", "pad:drag", "pad:up", "pad:click", "pad:drop", "pad:end"], events);
        // The pad handles both press and drag, so it still gets a click after the drag, before
        // drop and end. A handler that wants only plain clicks has to look at this flag.
        Assert.True(r.LastClickDragging);
        Assert.False(EventSystem.Current.MousePointer.dragging);
    }

    [Fact]
    public void MovesBelowTheDragThresholdDoNotBeginADrag()
    {
        using var host = new EngineTestHost();
        var canvas = Canvas();
        var r = Target("pad", canvas, Mid, new Vector2(300, 300));
        // The total distance is the square root of 36 + 49, about 9.2 px, just under the threshold
        // of 10.
        Drag(host, Mid, Mid + new Vector2(6, 7), steps: 3);
        Assert.DoesNotContain("pad:begin", r.Log);
        Assert.Contains("pad:click", r.Log);
        Assert.False(r.LastClickDragging);
    }

    [Fact]
    public void APressThatBecomesADragOfAnEnclosingViewEndsThePressWithoutAClick()
    {
        using var host = new EngineTestHost();
        var canvas = Canvas();
        var log = new List<string>();
        // The view handles drags and the row inside it handles only the press, as with a clickable
        // row in a scrolling list.
        var view = Target("view", canvas, Mid, new Vector2(400, 400), log);
        var row = Box("row", view, Mid, new Vector2(200, 50));
        row.GameObject.AddComponent<ClickOnly>().Log = log;
        Drag(host, Mid, Mid + new Vector2(0, 40), steps: 4);
        // The row takes the press, so the view gets no down event. Once the view's drag begins,
        // the row is sent its up event early and never a click, so scrolling a list doesn't
        // activate the row.
        Assert.Equal(["row:down", "view:init", "view:begin", "row:up", "view:drag", "view:drag", "view:drag", "view:drag", "view:drop", "view:end"],
            log.Where(e => !e.EndsWith(":enter", StringComparison.Ordinal)).ToList());
    }

    /// <summary>
    /// Implements no drag interface on purpose: the search for a drag handler then goes on to the
    /// enclosing view.
    /// </summary>
    private sealed class ClickOnly : Behaviour, IPointerDownHandler, IPointerUpHandler, IPointerClickHandler
    {
        public List<string> Log = new();
        public void OnPointerDown(PointerEventData d) => Log.Add("row:down");
        public void OnPointerUp(PointerEventData d) => Log.Add("row:up");
        public void OnPointerClick(PointerEventData d) => Log.Add("row:click");
    }

    [Fact]
    public void EnterAndExitFollowTheEdgesAndCommonAncestorsAreNotEnteredAgain()
    {
        using var host = new EngineTestHost();
        var canvas = Canvas();
        var log = new List<string>();
        var outer = Target("outer", canvas, Mid, new Vector2(200, 200), log);
        // Inner covers x 615..665 and y 335..385; the sibling covers x 685..715 and y 405..435.
        // Both lie inside outer, which ends at x 740.
        Target("inner", outer, Mid, new Vector2(50, 50), log);
        Target("sibling", outer, Mid + new Vector2(60, 60), new Vector2(30, 30), log);

        // Runs a frame after each move; without it, later moves would replace earlier ones before
        // any event was sent.
        void MoveTo(float x, float y) { InputSimulator.MoveTo(new Vector2(x, y)); host.Step(); }
        MoveTo(100, 100);                 // outside everything
        MoveTo(640 - 99, 360);            // inside outer
        MoveTo(640, 360);                 // into inner
        MoveTo(700, 420);                 // inner -> sibling, both inside outer
        MoveTo(640 + 80, 360);            // back to outer only
        MoveTo(640 + 101, 360);           // just past outer's right edge
        // Going from inner to sibling sends the exit before the enter and nothing to outer, which
        // contains both. Outer is left only when the pointer passes its edge.
        Assert.Equal(["outer:enter", "inner:enter", "inner:exit", "sibling:enter", "sibling:exit", "outer:exit"], log);
    }

    [Fact]
    public void AGraphicThatIsNotARaycastTargetDoesNotBlockAClickButOneThatIsDoes()
    {
        using var host = new EngineTestHost();
        var canvas = Canvas();
        var button = Target("button", canvas, Mid, new Vector2(100, 40));
        // Added after the button under the same canvas, so it is drawn on top and would take the
        // hit.
        var cover = Box("cover", canvas, Mid, new Vector2(300, 300));
        cover.RaycastTarget = false;
        Click(host, Mid);
        Assert.Contains("button:click", button.Log);

        button.Log.Clear();
        // The cover has no click handler and is not a parent of the button, so a hit on it
        // swallows the click.
        cover.RaycastTarget = true;
        Click(host, Mid);
        Assert.DoesNotContain("button:click", button.Log);
        Assert.Same(cover.GameObject, EventSystem.Current.Raycast(Mid).gameObject);
    }

    [Fact]
    public void TheCanvasDrawnLastIsHitFirst()
    {
        // The higher sorting order wins even though the other canvas is created later.
        using var host = new EngineTestHost();
        var back = Canvas("back", sortingOrder: 5);
        var front = Canvas("front", sortingOrder: 1);
        var a = Target("a", back, Mid, new Vector2(100, 100));
        var b = Target("b", front, Mid, new Vector2(100, 100));
        host.Step();
        Assert.Same(a.GameObject, EventSystem.Current.Raycast(Mid).gameObject);
        back.SortingOrder = 0;
        host.Step();
        Assert.Same(b.GameObject, EventSystem.Current.Raycast(Mid).gameObject);
        var all = new List<RaycastResult>();
        EventSystem.Current.RaycastAll(Mid, all);
        // Results are listed front to back, with index giving each one's place in that order.
        Assert.Equal([b.GameObject, a.GameObject], all.Select(h => h.gameObject));
        Assert.Equal([0, 1], all.Select(h => h.index));
    }

    /// <summary>
    /// The two gaps lie on either side of the double-click time: 0.2 s counts as a second click,
    /// 0.5 s starts again at one.
    /// </summary>
    [Theory]
    [InlineData(0.2f, 2)]
    [InlineData(0.5f, 1)]
    public void ASecondPressOnTheSameTargetWithinTheDoubleClickTimeCountsTwo(float gap, int expected)
    {
        using var host = new EngineTestHost();
        var canvas = Canvas();
        var r = Target("button", canvas, Mid, new Vector2(100, 40));
        Click(host, Mid);
        // Two frames are taken off the wait, because the steps around it also use up part of the
        // gap.
        host.RunFor(gap - 2 * host.FrameSeconds);
        InputSimulator.ButtonDown(Mid);
        host.Step();
        InputSimulator.ButtonUp(Mid);
        host.Step();
        Assert.Equal(expected, r.LastClickCount);
    }

    [Fact]
    public void TheWheelGoesToTheScrollHandlerUnderThePointer()
    {
        using var host = new EngineTestHost();
        var canvas = Canvas();
        var list = Target("list", canvas, Mid, new Vector2(200, 200));
        // Lies on top of the list and has no scroll handler, so the event has to climb to its
        // parent.
        Box("row", list, Mid, new Vector2(100, 20));
        InputSimulator.MoveTo(Mid);
        host.Step();
        InputSimulator.Scroll(new Vector2(0, 2));
        host.Step();
        Assert.Contains("list:scroll 2", list.Log);
    }

    [Fact]
    public void PressingSelectsAndKeysGoToTheSelectedObjectUntilEmptySpaceIsPressed()
    {
        using var host = new EngineTestHost();
        var canvas = Canvas();
        var r = Target("field", canvas, Mid, new Vector2(100, 40));
        host.Step();
        // Selected by code, so the log starts with the select event and holds no pointer events
        // from a press.
        EventSystem.Current.SetSelectedGameObject(r.GameObject);
        host.Step(2);
        InputSimulator.PressKey(KeyCode.LeftArrow);
        host.Step();
        InputSimulator.PressKey(KeyCode.Return);
        host.Step();
        InputSimulator.PressKey(KeyCode.Escape);
        host.Step();
        // The field covers x 590..690 and y 340..380, so this press hits nothing and clears the
        // selection.
        Click(host, new Vector2(50, 50));
        host.Step();
        // The selected object gets an update in each frame, ahead of that frame's key event: the
        // third update goes with the move, the fourth with submit and the fifth with cancel.
        // Deselection comes last.
        Assert.Equal(["field:select", "field:update", "field:update", "field:update", "field:move Left", "field:update", "field:submit",
            "field:update", "field:cancel", "field:update", "field:update", "field:deselect"], r.Log);
        Assert.Null(EventSystem.Current.CurrentSelectedGameObject);
    }

    /// <summary>
    /// Marks the update event as used, which is how a text editor claims the keyboard for the
    /// frame.
    /// </summary>
    private sealed class UsesUpdate : Behaviour, IUpdateSelectedHandler, ISubmitHandler
    {
        public int Submits;
        public void OnUpdateSelected(BaseEventData d) => d.Use();
        public void OnSubmit(BaseEventData d) => Submits++;
    }

    [Fact]
    public void AnUpdateSelectedHandlerThatUsesTheEventKeepsNavigationKeysToItself()
    {
        using var host = new EngineTestHost();
        var go = new GameObject("editor");
        var u = go.AddComponent<UsesUpdate>();
        // The object needs no canvas or graphic, because it is selected directly and only key
        // events are sent.
        EventSystem.Current.SetSelectedGameObject(go);
        InputSimulator.PressKey(KeyCode.Return);
        host.Step();
        // The Return press would normally become a submit, but the used update event stops that.
        Assert.Equal(0, u.Submits);
    }

    [Fact]
    public void TouchesDriveThePointerEventsLikeTheMouse()
    {
        using var host = new EngineTestHost();
        var canvas = Canvas();
        var r = Target("button", canvas, Mid, new Vector2(100, 40));
        // A finger id other than 0 is chosen so that the last assertion can tell that it arrives
        // as the pointer id.
        InputSimulator.SetTouches(new Touch { fingerId = 3, position = Mid, phase = TouchPhase.Began });
        host.Step();
        InputSimulator.SetTouches(new Touch { fingerId = 3, position = Mid, phase = TouchPhase.Ended });
        host.Step();
        // Unlike the mouse, a touch leaves the object when it ends, so an exit follows the click.
        Assert.Equal(["button:enter", "button:down", "button:init", "button:up", "button:click", "button:exit"], r.Log);
        Assert.Equal(3, r.LastClick!.pointerId);
    }
}
