/*
 * Exercises CustomET.EventTrigger, which hands UI events to single assignable delegates and falls
 * back on the entry list of its base class. Wired builds an image whose delegates append a word to
 * a log, and the tests compare that log with the expected order. Some events come from simulated
 * clicks and drags through the host; others are raised by calling the handler directly, which
 * gives full control of the event data. Each test has its own host, disposed at the end.
 */
using Pagoda.Engine.UI;
using Pagoda.Engine.UI.Events;
using static Pagoda.Tests.Support.UITestKit;
using Trigger = CustomET.EventTrigger;

namespace Pagoda.Framework.Tests.UI;

public sealed class EventTriggerTests : IDisposable
{
    /// <summary>
    /// Field initialisers run from top to bottom, so the host exists before the canvas is built.
    /// </summary>
    private readonly EngineTestHost _host = new();
    private readonly Canvas _canvas = Canvas();

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// Places the target at (640, 360), the point the click test presses. The list is captured by
    /// the delegates, so clearing it keeps the wiring intact.
    /// </summary>
    private (Trigger t, List<string> log) Wired()
    {
        var img = Box<Image>("Target", _canvas, new Vector2(640, 360), new Vector2(200, 200));
        var t = Trigger.Get(img.GameObject);
        var log = new List<string>();
        t.onClick = _ => log.Add("click");
        t.onClickNoDrag = _ => log.Add("clickNoDrag");
        t.onClickWithData = _ => log.Add("clickWithData");
        t.onDown = _ => log.Add("down");
        t.onUp = _ => log.Add("up");
        t.onBeginDrag = _ => log.Add("begin");
        t.onDrag = _ => log.Add("drag");
        t.onEndDrag = _ => log.Add("end");
        _host.Step();
        return (t, log);
    }

    [Fact]
    public void Get_adds_one_trigger_and_then_returns_it()
    {
        var go = new GameObject("g");
        var t = Trigger.Get(go);
        Assert.Same(t, Trigger.Get(go));
        Assert.Single(go.GetComponents<Trigger>());
    }

    [Fact]
    public void A_plain_click_runs_the_three_click_delegates_in_order()
    {
        var (_, log) = Wired();
        Click(_host, new Vector2(640, 360));
        Assert.Equal(["down", "up", "click", "clickNoDrag", "clickWithData"], log);
    }

    [Fact]
    public void A_press_that_drags_fires_the_drag_delegates_and_its_click_skips_the_no_drag_one()
    {
        var (t, log) = Wired();
        // Both ends lie within the 200-pixel-wide image, so press and release happen over the same
        // target.
        Drag(_host, new Vector2(620, 360), new Vector2(670, 360));
        Assert.Equal("down", log[0]);
        Assert.Contains("begin", log);
        Assert.Contains("drag", log);
        Assert.Contains("end", log);
        Assert.Contains("up", log);
        Assert.DoesNotContain("clickNoDrag", log);

        log.Clear();
        // Calling the handler with dragging set fixes the flag that decides the matter: onClick
        // and onClickWithData still run, onClickNoDrag is left out.
        t.OnPointerClick(new PointerEventData(EventSystem.Current) { dragging = true });
        Assert.Equal(["click", "clickWithData"], log);
    }

    [Fact]
    public void Assigning_replaces_the_delegate_and_move_passes_the_triggers_own_object()
    {
        var (t, log) = Wired();
        // The delegate is a plain slot: after the assignment OnPointerLogic logs only "second",
        // and the "down" from Wired is gone.
        t.onDown = _ => log.Add("second");
        t.OnPointerLogic(new PointerEventData(EventSystem.Current));
        Assert.Equal(["second"], log);

        GameObject? seen = null;
        t.onMove = (go, _) => seen = go;
        new GameObject("selected other");
        t.OnMove(new AxisEventData(EventSystem.Current));
        Assert.Same(t.GameObject, seen);

        int selects = 0;
        // The different weights tell the two delegates apart: one select adds 1 and one update
        // adds 10, so 11 means each ran once.
        t.onSelect = () => selects++;
        t.onUpdateSelect = () => selects += 10;
        t.OnSelect(new BaseEventData(EventSystem.Current));
        t.OnUpdateSelected(new BaseEventData(EventSystem.Current));
        Assert.Equal(11, selects);
    }

    [Fact]
    public void The_base_entries_still_serve_the_events_without_a_delegate_and_not_the_others()
    {
        var (t, log) = Wired();
        // Scroll has no delegate in Wired, PointerClick has three. Both get a base entry, yet only
        // the scroll entry reaches the log, because a click with delegates does not go on to the
        // entries.
        foreach (var kind in new[] { EventTriggerType.Scroll, EventTriggerType.PointerClick })
        {
            var entry = new Pagoda.Engine.UI.Events.EventTrigger.Entry { EventId = kind };
            entry.Callback.AddListener(_ => log.Add("entry " + kind));
            t.Triggers.Add(entry);
        }
        var e = new PointerEventData(EventSystem.Current);
        t.OnScroll(e);
        t.OnPointerClick(e);
        Assert.Equal(["entry Scroll", "click", "clickNoDrag", "clickWithData"], log);

        PointerEventData? passed = null;
        t.OnDropPass(e, d => passed = d);
        // A null handler must be accepted without an exception, and the event received by the
        // first call stays in place.
        t.OnDropPass(e, null);
        Assert.Same(e, passed);
    }
}
