namespace Pagoda.Engine.Tests.Platform;

/// <summary>Real fingers from the window system merged with the mouse standing in for touch.</summary>
public class TouchMergeTests
{
    private static readonly Vector2 A = new(200, 300), B = new(600, 300);

    // The touches as Update sees them (lifted fingers leave the list when the frame ends).
    private sealed class Seen : Behaviour
    {
        public static string Last = "";
        protected override void Update() =>
            Last = string.Join(" ", Enumerable.Range(0, Input.TouchCount).Select(Input.GetTouch).Select(t => $"{t.fingerId}:{t.phase}@{t.position.x},{t.position.y}+{t.deltaPosition.x},{t.deltaPosition.y}"));
    }

    private static string Touches() => Seen.Last;

    private static EngineTestHost Host()
    {
        var host = new EngineTestHost(1280, 720);
        new GameObject("seen").AddComponent<Seen>();
        return host;
    }

    [Fact]
    public void Real_fingers_report_phases_and_movement_and_take_over_from_the_mouse()
    {
        using var host = Host();
        InputSimulator.MoveTo(A); InputSimulator.ButtonDown(A); host.Step();
        Assert.Equal("0:Began@200,300+0,0", Touches());
        Assert.True(Input.TouchesFromMouse);

        // Two fingers land: the mouse's finger lifts in the same frame, the real ones begin.
        InputSimulator.FingerDown(3, A + new Vector2(5, 0)); InputSimulator.FingerDown(4, B); host.Step();
        Assert.Equal("0:Ended@200,300+0,0 3:Began@205,300+0,0 4:Began@600,300+0,0", Touches());
        Assert.False(Input.TouchesFromMouse);

        InputSimulator.FingerMove(4, B + new Vector2(-30, 10)); host.Step();
        Assert.Equal("3:Stationary@205,300+0,0 4:Moved@570,310+-30,10", Touches());

        // The mouse's button is still down, but the fingers keep the list while they touch.
        InputSimulator.FingerUp(3, A); host.Step();
        Assert.Equal("3:Ended@205,300+0,0 4:Stationary@570,310+0,0", Touches());
        InputSimulator.FingerUp(4, B); host.Step();
        Assert.Equal("4:Ended@570,310+0,0", Touches());

        // Fingers gone: the mouse is the finger again.
        host.Step();
        Assert.Equal("0:Began@200,300+0,0", Touches());
        InputSimulator.ButtonUp(A); host.Step(2);
        Assert.Equal("", Touches());
    }

    [Fact]
    public void One_point_at_the_pointer_is_the_window_systems_mouse_and_is_not_counted_twice()
    {
        using var host = Host();
        // Desktop raylib reports the pressed mouse as touch point 0 at the pointer.
        InputSimulator.MoveTo(A); InputSimulator.ButtonDown(A); InputSimulator.FingerDown(0, A); host.Step();
        Assert.Equal("0:Began@200,300+0,0", Touches());
        Assert.True(Input.TouchesFromMouse);
        InputSimulator.MoveTo(B); InputSimulator.FingerMove(0, B); host.Step();
        Assert.Equal("0:Moved@600,300+400,0", Touches());
        InputSimulator.ButtonUp(B); InputSimulator.FingerUp(0, B); host.Step();
        Assert.Equal("0:Ended@600,300+0,0", Touches());
        host.Step();
        Assert.Equal("", Touches());
    }
}
