/*
 * Feeds simulated mouse input to the engine and checks the touches made from it and the gestures
 * recognised in them. World builds a host, a camera and a tower in the middle of the view, and a
 * Recorder subscribes to Gestures.Current and keeps the events in the order they arrive. Tests
 * then press, move or scroll, step the host so the input takes effect, and query the Recorder by
 * kind. Where a gesture starts matters: on the tower a one-finger movement is a drag, on empty
 * ground a swipe.
 */
using Pagoda.Engine.Picking;

namespace Pagoda.Engine.Tests.Picking;

public class GesturesTests
{
    private sealed class Recorder
    {
        public readonly List<(string Kind, GestureEvent E)> Events = new();
        public Recorder(Gestures g)
        {
            g.Tap += e => Events.Add(("tap", e)); g.Drag += e => Events.Add(("drag", e));
            g.Swipe += e => Events.Add(("swipe", e)); g.Pinch += e => Events.Add(("pinch", e));
        }
        public IEnumerable<GestureEvent> Of(string kind) => Events.Where(x => x.Kind == kind).Select(x => x.E);
    }

    /// <summary>
    /// The host comes first because the objects and Gestures.Current belong to the engine it runs.
    /// The caller owns the host and has to dispose it.
    /// </summary>
    private static (EngineTestHost Host, Recorder Rec) World()
    {
        var host = new EngineTestHost(1280, 720);
        new GameObject("cam").AddComponent<Pagoda.Engine.Render.Camera>();
        var tower = new GameObject("tower");
        tower.Transform.Position = new Vector3(0, 0, 10);
        tower.AddComponent<BoxCollider>().Size = new Vector3(2, 2, 2);
        return (host, new Recorder(Gestures.Current));
    }

    /// <summary>
    /// Screen points: Centre is the middle of 1280 x 720, where the tower stands, and Empty is a
    /// spot with nothing under it.
    /// </summary>
    private static readonly Vector2 Centre = new(640, 360), Empty = new(100, 100);

    /// <summary>
    /// Presses in one frame, covers the way in equal parts of one frame each, then releases: (0,
    /// 100) in 5 steps moves 20 pixels per frame. The second frame after the release lets the
    /// gesture finish before the test looks.
    /// </summary>
    private static void Move(EngineTestHost host, Vector2 from, Vector2 by, int steps, int button = 0)
    {
        InputSimulator.MoveTo(from); InputSimulator.ButtonDown(from, button); host.Step();
        // The cast avoids integer division, which would give 0 for each step but the last.
        for (int i = 1; i <= steps; i++) { InputSimulator.MoveTo(from + by * (i / (float)steps)); host.Step(); }
        InputSimulator.ButtonUp(from + by, button); host.Step(2);
    }

    [Fact]
    public void The_mouse_stands_in_for_fingers_left_is_one_right_drag_is_two_and_the_wheel_pinches()
    {
        using var host = new EngineTestHost(1280, 720);
        InputSimulator.MoveTo(Empty); InputSimulator.ButtonDown(Empty); host.Step();
        Assert.Equal(TouchPhase.Began, OnlyTouch().phase);
        InputSimulator.MoveTo(Empty + new Vector2(5, 7)); host.Step();
        var t = OnlyTouch();
        Assert.Equal((TouchPhase.Moved, new Vector2(5, 7), new Vector2(105, 107)), (t.phase, t.deltaPosition, t.position));
        host.Step();
        Assert.Equal(TouchPhase.Stationary, Input.GetTouch(0).phase);
        Assert.True(Input.TouchesFromMouse);
        // The lifted finger is Ended during its frame (gestures see it) and gone after it.
        InputSimulator.ButtonUp(Empty + new Vector2(5, 7)); host.Step();
        Assert.Equal(0, Input.TouchCount);

        InputSimulator.ButtonDown(Centre, 1); InputSimulator.MoveTo(Centre); host.Step();
        Assert.Equal(2, Input.TouchCount);
        // The right button sets two fingers 80 pixels apart.
        Assert.Equal(80f, (Input.GetTouch(1).position - Input.GetTouch(0).position).magnitude, 3);
        InputSimulator.ButtonUp(Centre, 1); host.Step(2);
        Assert.Equal(0, Input.TouchCount);

        InputSimulator.MoveTo(Centre); InputSimulator.Scroll(new Vector2(0, 1)); host.Step();
        Assert.Equal(2, Input.TouchCount);
        // The fingers first appear at their starting distance and spread a frame later, by 20
        // pixels for one wheel unit.
        float before = (Input.GetTouch(1).position - Input.GetTouch(0).position).magnitude;
        host.Step();
        Assert.Equal(before + 20f, (Input.GetTouch(1).position - Input.GetTouch(0).position).magnitude, 3);
        // The wheel has no release, so its fingers lift after some idle frames; the two extra
        // frames leave room for the lift itself.
        host.Step(MouseTouchesIdleFrames + 2);
        Assert.Equal(0, Input.TouchCount);
    }

    private const int MouseTouchesIdleFrames = 6;

    /// <summary>
    /// Asserts that there is exactly one touch, so that a stray second finger fails the test
    /// instead of being ignored.
    /// </summary>
    private static Touch OnlyTouch()
    {
        Assert.Equal(1, Input.TouchCount);
        return Input.GetTouch(0);
    }

    [Fact]
    public void A_tap_names_the_object_under_the_finger_and_a_slow_or_moving_press_does_not_tap()
    {
        var (host, rec) = World();
        // A deconstructed tuple cannot be declared with using, so a second variable takes over the
        // disposal.
        using var _ = host;
        InputSimulator.MoveTo(Centre); InputSimulator.ButtonDown(Centre); host.Step();
        InputSimulator.ButtonUp(Centre); host.Step(2);
        var tap = Assert.Single(rec.Of("tap"));
        Assert.Equal(("tower", 1), (tap.PickedObject?.Name, tap.TouchCount));

        InputSimulator.ButtonDown(Empty); host.Step(); InputSimulator.ButtonUp(Empty); host.Step(2);
        // A tap on empty ground is still reported, only without an object.
        Assert.Null(rec.Of("tap").Last().PickedObject);
        rec.Events.Clear();
        // Moves 10 pixels per frame and 40 in all, too far for a tap.
        Move(host, Empty, new Vector2(40, 0), 4);
        Assert.Empty(rec.Of("tap"));
    }

    [Fact]
    public void Swipes_and_drags_report_their_movement_in_pixels_with_y_up_and_their_touch_count()
    {
        var (host, rec) = World();
        using var _ = host;
        Move(host, Empty, new Vector2(30, -60), 6);
        var swipes = rec.Of("swipe").ToArray();
        Assert.NotEmpty(swipes);
        Assert.Empty(rec.Of("drag"));
        // Reported once the finger left the tap slop: the reports add up to the way from there.
        var sum = swipes.Aggregate(Vector2.zero, (a, e) => a + e.Delta);
        // The bracket is the way covered before the first report began. Had that report come at
        // the second step, with position (10, -20) from Empty and delta (5, -10), the bracket
        // would be (5, -10) and the sum (25, -50).
        Assert.Equal(new Vector2(30, -60) - (swipes[0].Position - Empty - swipes[0].Delta), sum);
        Assert.All(swipes, e => Assert.True(e.Delta.y < 0 && e.Delta.x > 0 && e.TouchCount == 1));

        rec.Events.Clear();
        Move(host, Centre, new Vector2(0, 100), 5);
        var drags = rec.Of("drag").ToArray();
        // The first step of 20 pixels already leaves the tap slop, so all five steps are reported,
        // each with its full delta.
        Assert.Equal(5, drags.Length);
        Assert.All(drags, e => Assert.Equal(new Vector2(0, 20), e.Delta));
        Assert.Equal("tower", drags[0].PickedObject?.Name);
        Assert.Empty(rec.Of("swipe"));

        rec.Events.Clear();
        Move(host, Empty, new Vector2(100, 0), 5, button: 1);
        var two = rec.Of("swipe").ToArray();
        Assert.Equal(5, two.Length);
        Assert.All(two, e => Assert.Equal((2, new Vector2(20, 0)), (e.TouchCount, e.Delta)));
        // Both fingers move together, so their distance does not change and no pinch arises.
        Assert.Empty(rec.Of("pinch"));
    }

    [Fact]
    public void Wheel_steps_pinch_and_report_the_change_of_distance()
    {
        var (host, rec) = World();
        using var _ = host;
        InputSimulator.MoveTo(Centre);
        InputSimulator.Scroll(new Vector2(0, 1)); host.Step();
        InputSimulator.Scroll(new Vector2(0, 2)); host.Step();
        InputSimulator.Scroll(new Vector2(0, -1)); host.Step();
        // The last wheel step takes effect a frame late; waiting past the idle time also shows
        // that lifting the fingers adds no tap or swipe.
        host.Step(MouseTouchesIdleFrames + 2);
        var pinches = rec.Of("pinch").Select(e => e.PinchDelta).ToArray();
        // Deltas are 20 pixels per wheel unit and carry the sign of the scroll.
        Assert.Equal(new[] { 20f, 40f, -20f }, pinches);
        Assert.Equal("tower", rec.Of("pinch").First().PickedObject?.Name);
        Assert.Empty(rec.Of("tap"));
        Assert.Empty(rec.Of("swipe"));
    }
}
