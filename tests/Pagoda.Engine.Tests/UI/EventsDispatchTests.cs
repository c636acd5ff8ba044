/*
 * Checks how UI events find their handlers by calling ExecuteEvents directly on small object
 * chains, with no simulated input or graphics involved. The private behaviours record what reaches
 * them, and the tests compare those records with the returned object or flag. Further tests cover
 * the mapping of an axis vector to a move direction and the entries of an EventTrigger. Tests that
 * need objects or event data create the host first and take EventSystem.Current afterwards.
 */
using Pagoda.Engine.UI.Events;

namespace Pagoda.Engine.Tests.UI;

public class EventsDispatchTests
{
    /// <summary>
    /// Log has no default and must be assigned right after AddComponent, before an event arrives.
    /// The entry is written before the optional throw, so a failing handler still shows that it was
    /// called.
    /// </summary>
    private sealed class ClickLog : Behaviour, IPointerClickHandler
    {
        public List<string> Log = null!;
        public bool Throw;
        public void OnPointerClick(PointerEventData eventData)
        {
            Log.Add(Name + "/" + GetType().Name);
            if (Throw) throw new InvalidOperationException("handler failed");
        }
    }

    /// <summary>
    /// Has no click handler, so a click sent to its object has to move on to the parent.
    /// </summary>
    private sealed class DownOnly : Behaviour, IPointerDownHandler
    {
        public int Count;
        public void OnPointerDown(PointerEventData eventData) => Count++;
    }

    /// <summary>
    /// Builds root &gt; mid &gt; leaf without handlers; each test adds its own to decide where
    /// delivery stops.
    /// </summary>
    private static (GameObject Root, GameObject Mid, GameObject Leaf) Chain()
    {
        var root = new GameObject("root");
        var mid = new GameObject("mid");
        var leaf = new GameObject("leaf");
        mid.Transform.SetParent(root.Transform);
        leaf.Transform.SetParent(mid.Transform);
        return (root, mid, leaf);
    }

    [Fact]
    public void HierarchyDeliveryStopsAtTheFirstObjectThatHandlesTheKind()
    {
        using var host = new EngineTestHost();
        var (root, mid, leaf) = Chain();
        var log = new List<string>();
        root.AddComponent<ClickLog>().Log = log;
        mid.AddComponent<ClickLog>().Log = log;
        // A second handler on the same object: both must run, because the search stops at an
        // object, not at a component.
        mid.AddComponent<ClickLog>().Log = log;
        leaf.AddComponent<DownOnly>();
        var data = new PointerEventData(EventSystem.Current);

        var target = ExecuteEvents.ExecuteHierarchy(leaf, data, ExecuteEvents.pointerClickHandler);

        // The return value is the object that handled the event, not the one delivery started
        // from. Root also has a handler but must stay out of the log.
        Assert.Same(mid, target);
        Assert.Equal(["mid/ClickLog", "mid/ClickLog"], log);
        Assert.Same(leaf, ExecuteEvents.GetEventHandler<IPointerDownHandler>(leaf));
        // Nothing in the chain handles drags, so the search runs past the root and returns null.
        Assert.Null(ExecuteEvents.GetEventHandler<IDragHandler>(leaf));
    }

    [Fact]
    public void DisabledHandlersAndInactiveObjectsAreSkippedAndAThrowingHandlerDoesNotStopTheOthers()
    {
        using var host = new EngineTestHost();
        var (root, mid, leaf) = Chain();
        var log = new List<string>();
        root.AddComponent<ClickLog>().Log = log;
        var disabled = mid.AddComponent<ClickLog>();
        disabled.Log = log;
        disabled.Enabled = false;
        // Added before the second handler on the leaf, so two log entries show that the exception
        // did not end the loop over handlers.
        var thrower = leaf.AddComponent<ClickLog>();
        thrower.Log = log;
        thrower.Throw = true;
        leaf.AddComponent<ClickLog>().Log = log;
        var data = new PointerEventData(EventSystem.Current);

        // The result is true even though one of the handlers threw.
        Assert.True(ExecuteEvents.Execute(leaf, data, ExecuteEvents.pointerClickHandler));
        Assert.Equal(["leaf/ClickLog", "leaf/ClickLog"], log);
        Assert.True(host.Logged("handler failed"));

        log.Clear();
        leaf.SetActive(false);
        Assert.False(ExecuteEvents.Execute(leaf, data, ExecuteEvents.pointerClickHandler));
        // Mid has a click handler, but it is disabled and doesn't count, so the search goes on to
        // the root.
        Assert.Same(root, ExecuteEvents.ExecuteHierarchy(mid, data, ExecuteEvents.pointerClickHandler));
        Assert.Equal(["root/ClickLog"], log);
    }

    [Fact]
    public void AHandlerOfTheWrongEventKindIsRefused()
    {
        using var host = new EngineTestHost();
        var go = new GameObject("go");
        go.AddComponent<DownOnly>();
        // A move event is not a PointerEventData, which a pointer-down handler expects. The call
        // must neither reach the handler nor throw; it logs a message that names the wrong type.
        var axis = new AxisEventData(EventSystem.Current);
        ExecuteEvents.Execute(go, axis, ExecuteEvents.pointerDownHandler);
        Assert.Equal(0, go.GetComponent<DownOnly>()!.Count);
        Assert.True(host.Logged("AxisEventData"));
    }

    /// <summary>
    /// The larger absolute value decides: (0.2, -1) gives Down. A tie such as (1, 1) goes to the
    /// horizontal axis, and a vector as short as (0.1, 0.1) gives None.
    /// </summary>
    [Theory]
    [InlineData(1f, 0f, MoveDirection.Right)]
    [InlineData(-1f, 0f, MoveDirection.Left)]
    [InlineData(0f, 1f, MoveDirection.Up)]
    [InlineData(0.2f, -1f, MoveDirection.Down)]
    [InlineData(1f, 1f, MoveDirection.Right)]
    [InlineData(0.1f, 0.1f, MoveDirection.None)]
    public void MoveDirectionFollowsTheLargerAxis(float x, float y, MoveDirection expected) =>
        Assert.Equal(expected, AxisEventData.DirectionOf(new Vector2(x, y)));
}

public class EventsTriggerTests
{
    /// <summary>
    /// Overrides the click without calling the base method, so trigger entries for clicks no longer
    /// run, while other kinds still do.
    /// </summary>
    private sealed class ClickOverride : EventTrigger
    {
        public int Clicks;
        public override void OnPointerClick(PointerEventData eventData) => Clicks++;
    }

    [Fact]
    public void ATriggerRunsItsEntriesByKindAndASubclassCanReplaceOneKind()
    {
        using var host = new EngineTestHost();
        var go = new GameObject("t");
        var trigger = go.AddComponent<ClickOverride>();
        var seen = new List<string>();
        // Scroll is listed twice to show that every entry of a matching kind runs, not just the
        // first. Each callback captures the kind of its own iteration.
        foreach (var kind in new[] { EventTriggerType.PointerClick, EventTriggerType.Scroll, EventTriggerType.Scroll })
        {
            var entry = new EventTrigger.Entry { EventId = kind };
            entry.Callback.AddListener(d => seen.Add(kind.ToString()));
            trigger.Triggers.Add(entry);
        }
        var data = new PointerEventData(EventSystem.Current);
        ExecuteEvents.Execute(go, data, ExecuteEvents.pointerClickHandler);
        ExecuteEvents.Execute(go, data, ExecuteEvents.scrollHandler);
        Assert.Equal(1, trigger.Clicks);
        // The click entry is missing because the override took its place.
        Assert.Equal(["Scroll", "Scroll"], seen);
    }
}
