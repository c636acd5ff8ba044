using Pagoda.Engine.Picking;
using Pagoda.Engine.Render;

namespace Pagoda.Framework.Tests.Scene;

/// <summary>
/// The drag camera on a 1080-pixel-wide headless screen, driven through the engine's gestures:
/// the drag offsets and their clamping, the glide that stops short, follow after the focus glide,
/// re-homing with the bounds, and the four-corner area test.
/// </summary>
public sealed class SceneMgrTests : IDisposable
{
    private readonly EngineTestHost _host = new(1080, 720);

    public void Dispose() => _host.Dispose();

    internal static void Near(Vector3 expected, Vector3 actual, float within = 1e-4f) =>
        Assert.True(Vector3.Distance(expected, actual) <= within, $"expected {expected}, got {actual}");

    /// <summary>A camera at <paramref name="at"/> and the drag camera over it, set up as a scene file would (camera given before it wakes).</summary>
    private static SceneMgr Mgr(Vector3 at, float xMin = 0, float xMax = 20, float yMin = -20, float yMax = 20)
    {
        var cam = new GameObject("Main Camera");
        cam.AddComponent<Camera>();
        cam.Transform.Position = at;
        var go = new GameObject("SceneMgr");
        go.SetActive(false);
        var m = go.AddComponent<SceneMgr>();
        m.CameraTran = cam.Transform;
        (m.xMin, m.xMax, m.yMin, m.yMax) = (xMin, xMax, yMin, yMax);
        go.SetActive(true);
        return m;
    }

    /// <summary>One move of <paramref name="by"/> pixels with one finger (left button) or two (right button).</summary>
    private void Drag(Vector2 by, int fingers = 1)
    {
        var from = new Vector2(300, 300);
        int button = fingers == 1 ? 0 : 1;
        InputSimulator.MoveTo(from); InputSimulator.ButtonDown(from, button); _host.Step();
        InputSimulator.MoveTo(from + by); _host.Step();
        InputSimulator.ButtonUp(from + by, button); _host.Step();
    }

    public static TheoryData<float, float, float, int, float, float> Drags => new()
    {
        // camera x, drag dx, drag dy, fingers → where the camera glides (x, z)
        { 10, 54, 0, 1, 5, 0 },     // 54 / 1080 × 100 = 5 to the left
        { 2, 54, 0, 1, 0, 0 },      // clamped at xMin 0
        { 10, -540, 0, 1, 20, 0 },  // clamped at xMax 20
        { 10, 0, 54, 1, 10, -5 },   // upwards: smaller z, scaled by the width too
        { 10, 54, 0, 2, 10, 0 },    // two fingers do not pan
    };

    [Theory]
    [MemberData(nameof(Drags))]
    public void A_drag_glides_the_camera_by_its_offset_within_the_bounds(float camX, float dx, float dy, int fingers, float x, float z)
    {
        var m = Mgr(new Vector3(camX, 8, 0));
        Drag(new Vector2(dx, dy), fingers);
        _host.Step(120);
        var p = m.CameraTran!.Position;
        Assert.Equal(x, p.x, 0.011f);
        Assert.Equal(z, p.z, 0.011f);
        Assert.Equal(8f, p.y);
        Assert.Equal(Vector3.zero, m.curPos);
    }

    [Fact]
    public void A_drag_over_the_ui_is_the_ui_s_and_does_not_move_the_camera()
    {
        var m = Mgr(new Vector3(10, 8, 0));
        var canvas = Pagoda.Tests.Support.UITestKit.Canvas();
        var window = Pagoda.Tests.Support.UITestKit.Box("Window", canvas, new Vector2(300, 300), new Vector2(200, 200));
        _host.Step();
        Drag(new Vector2(54, 0));
        Assert.Equal(Vector3.zero, m.curPos);
        window.RaycastTarget = false;
        Drag(new Vector2(54, 0));
        Assert.Equal(new Vector3(5, 8, 0), m.curPos);
    }

    [Fact]
    public void The_glide_ends_within_a_hundredth_of_the_target_without_snapping_onto_it()
    {
        var m = Mgr(new Vector3(10, 8, 0));
        Drag(new Vector2(54, 0));
        Assert.Equal(new Vector3(5, 8, 0), m.curPos);
        // Each frame closes a sixth of the gap (dt 1/60 × 10): about 35 frames to within 0.01.
        int frames = 0;
        while (m.curPos != Vector3.zero && frames < 200) { _host.Step(); frames++; }
        float x = m.CameraTran!.Position.x;
        Assert.InRange(frames, 30, 40);
        Assert.True(x > 5f && x - 5f <= 0.01f, $"camera x {x}");
        _host.Step(10);
        Assert.Equal(x, m.CameraTran.Position.x); // nothing moves it any more
    }

    [Fact]
    public void Follow_starts_after_the_focus_glide_and_tracks_the_marker_until_drags_are_back()
    {
        var m = Mgr(new Vector3(0, 10, 0), -50, 50, -50, 50);
        var marker = new GameObject("Marker").Transform;
        marker.LocalPosition = new Vector3(3, 4, 0);
        m.focusTarget = marker;
        m.removeDrag();
        _host.Step(3); // 0.05 s: still gliding
        Assert.False(m.isFollow);
        _host.Step(4); // past 0.1 s
        Assert.True(m.isFollow);
        Near(new Vector3(3, 10, 4), m.CameraTran!.LocalPosition);

        marker.LocalPosition = new Vector3(6, 1, 0);
        _host.Step();
        Near(new Vector3(6, 10, 1), m.CameraTran.LocalPosition);
        Drag(new Vector2(108, 0)); // drags do nothing while following
        _host.Step(30);
        Near(new Vector3(6, 10, 1), m.CameraTran.LocalPosition);

        m.addDrag();
        Assert.False(m.isFollow);
        Drag(new Vector2(108, 0));
        _host.Step(120);
        Assert.Equal(-4f, m.CameraTran.Position.x, 0.011f);
    }

    [Fact]
    public void RemoveDrag_without_a_focus_object_fails_after_dropping_the_drags()
    {
        var m = Mgr(new Vector3(10, 8, 0));
        Assert.Throws<InvalidOperationException>(m.removeDrag);
        Assert.Null(m.tweener);
        Drag(new Vector2(54, 0));
        _host.Step(60);
        Assert.Equal(10f, m.CameraTran!.Position.x);
        Assert.False(m.isFollow);
    }

    [Fact]
    public void Without_a_camera_every_operation_fails()
    {
        var go = new GameObject("SceneMgr");
        var m = go.AddComponent<SceneMgr>();
        Assert.True(_host.Logged("CameraTran is not set"));
        Assert.Throws<InvalidOperationException>(() => m.SetInitPos(Vector3.one));
        m.focusTarget = go.Transform;
        Assert.Throws<InvalidOperationException>(m.removeDrag);
    }

    [Fact]
    public void SetInitPos_carries_the_bounds_along_with_the_new_home_and_enabling_returns_there()
    {
        var m = Mgr(new Vector3(0, 5, 0), 0, 10, 0, 5);
        m.SetInitPos(new Vector3(3, 5, -2));
        Assert.Equal((3f, 13f, -2f, 3f), (m.xMin, m.xMax, m.yMin, m.yMax));
        Assert.Equal(new Vector3(3, 5, -2), m.backPos);

        m.CameraTran!.Position = new Vector3(9, 5, 1);
        m.Enabled = false;
        m.Enabled = true;
        Assert.Equal(new Vector3(3, 5, -2), m.CameraTran.Position);
    }

    [Fact]
    public void Disabling_and_enabling_in_follow_mode_brings_the_drags_back_once()
    {
        var m = Mgr(new Vector3(10, 8, 0));
        m.focusTarget = new GameObject("Marker").Transform;
        m.removeDrag();
        m.Enabled = false;
        m.Enabled = true;
        m.addDrag(); // already subscribed: a drag must still pan once, not twice
        Drag(new Vector2(54, 0));
        _host.Step(120);
        Assert.Equal(5f, m.CameraTran!.Position.x, 0.011f);
    }

    private static readonly Vector3[] Square = [new(0, 0, 0), new(2, 0, 0), new(0, 0, 2), new(2, 0, 2)];

    public static TheoryData<Vector3[], Vector3, bool> Areas => new()
    {
        { Square, new(1, 0, 1), true },
        { Square, new(2, 0, 1), false },    // on a side
        { Square, new(0, 0, 0), false },    // on a corner
        { Square, new(3, 0, 1), false },
        { Square, new(1, 0, -0.5f), false },
        { [new(0, 0, 0), new(4, 0, 0), new(1, 0, 3), new(3, 0, 3)], new(2, 0, 2.9f), true }, // a trapezium
        { [new(0, 0, 0), new(1, 0, 0), new(2, 0, 0), new(3, 0, 0)], new(1, 0, 0), false },   // collinear
        { Square[..3], new(1, 0, 1), false },
        { [.. Square, new(1, 0, 1)], new(1, 0, 1), false },
    };

    [Theory]
    [MemberData(nameof(Areas))]
    public void IsInRectArea_is_strictly_inside_four_corners(Vector3[] rect, Vector3 pos, bool inside)
    {
        Assert.Equal(inside, ScenePass.IsInRectArea(rect, pos));
        Assert.Equal(inside, MainLogic.IsInRectArea(rect, pos));
    }
}
