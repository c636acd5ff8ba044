using Pagoda.Engine.Render;

namespace Pagoda.Framework.Tests.Scene;

/// <summary>
/// The main-city camera on a 1500-pixel-wide headless screen: the pan rule inside the
/// four-cornered area, the pull back into it, and the pinch zoom within 30 to 80 degrees.
/// </summary>
public sealed class MainSceneMgrTests : IDisposable
{
    private readonly EngineTestHost _host = new(1500, 720);

    public void Dispose() => _host.Dispose();

    // The area at the camera's height 5: x from -10 to 10, z from -10 to 10, corners in the order (0,0), (1,0), (0,1), (1,1).
    private static List<Vector3> Area() => [new(-10, 5, -10), new(10, 5, -10), new(-10, 5, 10), new(10, 5, 10)];

    private static MainSceneMgr Mgr(Vector3 at, float fov = 60)
    {
        var cam = new GameObject("Main Camera");
        cam.AddComponent<Camera>().FieldOfView = fov;
        cam.Transform.Position = at;
        var go = new GameObject("MainSceneMgr");
        go.SetActive(false);
        var m = go.AddComponent<MainSceneMgr>();
        m.CameraTran = cam.Transform;
        m.CameraRect = Area();
        go.SetActive(true);
        return m;
    }

    public static TheoryData<Vector3, Vector3, Vector2, Vector3, Vector3> Pans => new()
    {
        // camera, gap before, drag (pixels) → target, gap after
        { new(0, 5, 0), new(0, 0, 3), new(20, 0), new(-1, 5, 0), new(-1, 0, 0) },           // inside: the gap starts afresh
        { new(-9.5f, 5, 0), new(0, 0, 1), new(20, 0), new(-9.5f, 5, 1.5f), new(0, 0, 1.5f) }, // sideways out: half-rate into depth
        { new(-9.5f, 5, 9.8f), new(0, 0, 1), new(20, 0), new(-9.5f, 5, 10.8f), new(0, 0, 1) }, // neither fits: gap kept
        { new(0, 5, 0), new(0, 0, 0), new(0, 20), new(0, 5, -1), new(0, 0, -1) },            // upwards: smaller z
        { new(0, 5, 9.5f), new(0, 0, 0), new(0, -20), new(0, 5, 9.5f), new(0, 0, 0) },       // depth step out: dropped
    };

    [Theory]
    [MemberData(nameof(Pans))]
    public void A_pan_keeps_inside_the_area_by_the_half_rate_rule(Vector3 camera, Vector3 gapBefore, Vector2 drag, Vector3 target, Vector3 gapAfter)
    {
        var gap = gapBefore;
        var to = MainLogic.PanTarget(camera, drag, 1500, 75, Area(), ref gap);
        SceneMgrTests.Near(target, to);
        SceneMgrTests.Near(gapAfter, gap);
    }

    [Fact]
    public void A_one_finger_drag_pans_and_a_two_finger_drag_does_not()
    {
        var m = Mgr(new Vector3(0, 5, 0));
        _host.Step();
        Drag(new Vector2(20, 0), button: 1);
        Assert.Equal(Vector3.zero, m.CurPos);
        Drag(new Vector2(20, 0));
        SceneMgrTests.Near(new Vector3(-1, 5, 0), m.CurPos);
        _host.Step(120);
        SceneMgrTests.Near(new Vector3(-1, 5, 0), m.CameraTran!.Position, MainSceneMgr.ARRIVED);
        Assert.Equal(Vector3.zero, m.CurPos);
    }

    [Fact]
    public void A_drag_over_the_ui_is_the_ui_s_and_does_not_pan()
    {
        var m = Mgr(new Vector3(0, 5, 0));
        var canvas = Pagoda.Tests.Support.UITestKit.Canvas();
        var window = Pagoda.Tests.Support.UITestKit.Box("Window", canvas, new Vector2(300, 300), new Vector2(200, 200));
        _host.Step();
        Drag(new Vector2(20, 0));
        Assert.Equal(Vector3.zero, m.CurPos);
        window.RaycastTarget = false;
        Drag(new Vector2(20, 0));
        SceneMgrTests.Near(new Vector3(-1, 5, 0), m.CurPos);
    }

    [Fact]
    public void A_glide_out_of_the_area_falls_back_to_the_last_position_inside()
    {
        var m = Mgr(new Vector3(9, 5, 0));
        _host.Step();
        m.CurPos = new Vector3(14, 5, 0);
        _host.Step(300);
        var p = m.CameraTran!.Position;
        Assert.True(MainLogic.IsInRectArea(m.CameraRect, p), $"camera at {p}");
        Assert.Equal(Vector3.zero, m.CurPos);

        m.IsOpenDray = true; // free panning ignores the area
        m.CurPos = new Vector3(14, 5, 0);
        _host.Step(300);
        Assert.Equal(14f, m.CameraTran.Position.x, 0.01f);
    }

    public static TheoryData<float, float, float, float> Pinches => new()
    {
        // field of view, pinch change (pixels), frame seconds → new field of view (SpeedPinch 2)
        { 60, 100, 0.02f, 56 },
        { 31, 100, 0.02f, 30 },
        { 30, 100, 0.02f, 30 },
        { 60, -100, 0.02f, 64 },
        { 79, -100, 0.02f, 80 },
    };

    [Theory]
    [MemberData(nameof(Pinches))]
    public void A_pinch_zooms_by_the_field_of_view_within_its_limits(float fov, float change, float seconds, float expected) =>
        Assert.Equal(expected, MainLogic.PinchFieldOfView(fov, change, seconds, 2), 4);

    [Fact]
    public void The_wheel_pinch_narrows_and_widens_the_camera_only_to_its_limits()
    {
        var m = Mgr(new Vector3(0, 5, 0));
        var cam = m.ZoomCamera;
        _host.Step();
        InputSimulator.MoveTo(new Vector2(750, 360));
        // A wheel step moves the fingers in the frame after it.
        InputSimulator.Scroll(new Vector2(0, 1)); _host.Step(2);
        Assert.Equal(60f - 20f / 60f * 2f, cam.FieldOfView, 3); // one notch spreads the fingers 20 px
        InputSimulator.Scroll(new Vector2(0, 200)); _host.Step(2);
        Assert.Equal(MainLogic.FOV_MIN, cam.FieldOfView);
        InputSimulator.Scroll(new Vector2(0, -400)); _host.Step(2);
        Assert.Equal(MainLogic.FOV_MAX, cam.FieldOfView);
        Assert.Equal(Vector3.zero, m.CurPos); // a pinch does not pan
    }

    [Fact]
    public void Without_a_camera_to_zoom_the_pinch_fails()
    {
        var m = Mgr(new Vector3(0, 5, 0));
        EngineObject.DestroyImmediate(m.CameraTran!.GameObject.GetComponent<Camera>()!);
        Assert.Throws<InvalidOperationException>(() => m.ZoomCamera);
    }

    private void Drag(Vector2 by, int button = 0)
    {
        var from = new Vector2(300, 300);
        InputSimulator.MoveTo(from); InputSimulator.ButtonDown(from, button); _host.Step();
        InputSimulator.MoveTo(from + by); _host.Step();
        InputSimulator.ButtonUp(from + by, button); _host.Step();
    }
}
