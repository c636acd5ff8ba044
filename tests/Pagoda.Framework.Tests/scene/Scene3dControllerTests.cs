using Pagoda.Engine.Render;
using Pagoda.Engine.UI;
using Pagoda.Lua;
using static Pagoda.Tests.Support.UITestKit;

namespace Pagoda.Framework.Tests.Scene;

/// <summary>
/// The sideways slide over a wide backdrop. The camera is orthographic and looks along −z at the
/// backdrop's back, 64 pixels to a world unit on the 1280-pixel screen, so with the camera at x = c
/// a backdrop edge at world x projects to 640 + 64 (c − x). The backdrop is 40 units wide (edges
/// at ±20) and the margin 32 pixels: the right edge stays beyond the screen while c &gt; −9.5, the
/// left one while c &lt; 9.5.
/// </summary>
[Collection(NetEngineCollection.Name)]
public sealed class Scene3dControllerTests : IDisposable
{
    private readonly EngineTestHost _host = new(1280, 720);
    private readonly LuaState _lua = new();
    private readonly Camera _camera;
    private readonly Transform _backdrop;

    public Scene3dControllerTests()
    {
        LuaBinder.Bind(_lua);
        _lua.Start();
        _camera = new GameObject("Scene Camera").AddComponent<Camera>();
        _camera.Orthographic = true;
        _camera.OrthographicSize = 5.625f;
        _camera.Transform.Position = new Vector3(0, 0, 10);
        _camera.Transform.EulerAngles = new Vector3(0, 180, 0);
        var go = new GameObject("Backdrop");
        go.AddComponent<MeshRenderer>().Mesh = Mesh.CreatePrimitive(PrimitiveType.Quad);
        go.Transform.LocalScale = new Vector3(40, 10, 1);
        _backdrop = go.Transform;
    }

    public void Dispose()
    {
        _lua.Dispose();
        _host.Dispose();
    }

    /// <summary>The controller configured from a script as the game does it; `moved` and `started` count its notices.</summary>
    private Scene3dController Configure(float move = 1f, float reset = 0.2f)
    {
        _lua["focus"] = _backdrop;
        _lua["cam"] = _camera;
        _lua.DoString($"""
            moved, started = 0, 0
            ctrl = GameObject.New("Controller"):AddComponent("Scene3dController")
            ctrl.focusTrans = focus
            ctrl.sceneCamera = cam
            ctrl.v3MoveSpeed = Vector3.New({move}, 0, 0)
            ctrl.v3ResetSpeed = Vector3.New({reset}, 0, 0)
            ctrl.boundaryOffsetX = 32
            ctrl.OnStart = function() started = started + 1 end
            ctrl.OnMoved = function() moved = moved + 1 end
            """);
        return (Scene3dController)_lua["ctrl"]!;
    }

    private double Moved => Convert.ToDouble(_lua["moved"]);
    private float CameraX => _camera.Transform.Position.x;

    /// <summary>Presses at the screen centre, then moves the pointer by <paramref name="dx"/> pixels a frame for <paramref name="frames"/> frames.</summary>
    private void Drag(float dx, int frames, bool release = true)
    {
        var p = new Vector2(640, 360);
        InputSimulator.ButtonDown(p);
        _host.Step();
        for (int i = 0; i < frames; i++)
        {
            p += new Vector2(dx, 0);
            InputSimulator.MoveTo(p);
            _host.Step();
        }
        if (!release) return;
        InputSimulator.ButtonUp(p + new Vector2(dx, 0));
        _host.Step();
    }

    public static TheoryData<string, float, float, int, float, double> Slides => new()
    {
        // case, camera x at the start, pointer step (px a frame), dragging frames, camera x after, moved notices
        { "no touch over a covering backdrop", 0f, 0f, 0, 0f, 0 },
        { "held still: a notice every dragging frame, no step", 0f, 0f, 3, 0f, 4 },
        { "a drag to the left steps the camera by -v3MoveSpeed", 0f, -10f, 5, -5f, 6 },
        { "a drag to the right steps it by +v3MoveSpeed", 2f, 10f, 4, 6f, 5 },
        { "only the direction counts, not the distance", 0f, -300f, 2, -2f, 3 },
        { "at the right edge the drag and the step-back settle inside the margin", 0f, -10f, 30, -9.4f, double.NaN },
        { "at the left edge likewise", 0f, 10f, 30, 9.4f, double.NaN },
        { "beyond the edge the drag to the left does nothing more", -9.4f, -10f, 3, -9.4f, double.NaN },
        { "beyond the edge a drag back to the right still steps", -9.4f, 10f, 3, -6.4f, 4 },
    };

    [Theory]
    [MemberData(nameof(Slides))]
    public void The_camera_slides_in_fixed_steps_within_the_edges(string name, float start, float dx, int frames, float expected, double moved)
    {
        _camera.Transform.Position = new Vector3(start, 0, 10);
        var ctrl = Configure();
        if (frames > 0 || dx != 0) Drag(dx, frames);
        else _host.Step();

        Assert.True(MathF.Abs(CameraX - expected) < 1e-3f, $"{name}: camera at {CameraX}, expected {expected}");
        if (!double.IsNaN(moved)) Assert.Equal(moved, Moved);
        Assert.Equal(1.0, Convert.ToDouble(_lua["started"]));
        Assert.Equal(40f, ctrl.focusMeshWidth);
        // Whatever happened, the backdrop still covers the screen with the margin on both sides.
        ctrl.ConvertFocusPositionToScreenBoundary();
        Assert.True(ctrl.v3ScreenPosR.x >= 1280 + 32 && ctrl.v3ScreenPosL.x <= -32, $"{name}: edges at {ctrl.v3ScreenPosL.x} .. {ctrl.v3ScreenPosR.x}");
    }

    [Fact]
    public void Releasing_stops_the_steps_in_that_frame_and_a_release_alone_is_no_dragging_frame()
    {
        Configure();
        Drag(-10f, 3, release: false);
        Assert.Equal(-3f, CameraX, 3);
        InputSimulator.ButtonUp(new Vector2(500, 360)); // further left, in the release frame
        _host.Step();
        _host.Step();
        Assert.Equal(-3f, CameraX, 3);
        Assert.Equal(4.0, Moved);
    }

    public static TheoryData<string, float, float, float, float, double> StepBacks => new()
    {
        // case, backdrop width, camera x at the start, v3ResetSpeed.x, camera x after one frame, moved notices
        { "a camera past the right edge steps back in one frame until the margin holds", 40f, -12f, 0.2f, -9.4f, 13 },
        { "past the left edge it steps the other way", 40f, 12f, 0.2f, 9.4f, 13 },
        { "inside the edges nothing moves", 40f, 9f, 0.2f, 9f, 0 },
        { "a backdrop narrower than the screen: the pass that undoes itself ends the frame", 10f, 0f, 0.2f, 0f, 2 },
        { "a step wider than the slack: the pass that undoes the one before ends the frame", 21.2f, -0.3f, 0.5f, -0.3f, 2 },
        { "a zero step: the pass that moves nothing ends the frame", 40f, -12f, 0f, -12f, 1 },
    };

    [Theory]
    [MemberData(nameof(StepBacks))]
    public void The_step_back_restores_the_margin_and_always_ends(string name, float width, float start, float reset, float expected, double moved)
    {
        _backdrop.LocalScale = new Vector3(width, 10, 1);
        _camera.Transform.Position = new Vector3(start, 0, 10);
        Configure(reset: reset);
        _host.Step();

        Assert.True(MathF.Abs(CameraX - expected) < 1e-3f, $"{name}: camera at {CameraX}, expected {expected}");
        Assert.Equal(moved, Moved);
    }

    [Fact]
    public void A_backdrop_without_a_mesh_fails_with_an_error_naming_it()
    {
        _backdrop.GameObject.GetComponent<MeshRenderer>()!.Mesh = null;
        Configure();
        _host.Step();
        Assert.True(_host.Logged("Backdrop carries no mesh"));
        Assert.Equal(0.0, Convert.ToDouble(_lua["started"]));
    }

    [Fact]
    public void Screen_points_convert_into_a_panel_through_the_canvas_camera_or_give_zero_without_one()
    {
        Configure();
        var lone = new GameObject("Lone", typeof(RectTransform));
        _lua["lone"] = lone.Transform;
        Assert.Equal([0.0, 0.0, 0.0], _lua.DoString("local v = ctrl:ConvertScreenPointToUILocalPosition('UI Camera', lone, Vector3.New(700, 400, 0)) return v.x, v.y, v.z"));

        var canvas = Canvas();
        canvas.RenderMode = RenderMode.ScreenSpaceCamera;
        canvas.WorldCamera = new GameObject("UI Camera").AddComponent<Camera>();
        var panel = Box<Image>("Panel", canvas, new Vector2(640, 360), new Vector2(200, 100));
        _host.Step();
        _lua["panel"] = panel.Transform;
        var byPath = _lua.DoString("local v = ctrl:ConvertScreenPointToUILocalPosition('UI Camera', panel, Vector3.New(700, 400, 0)) return v.x, v.y, v.z");
        var byCanvas = _lua.DoString("local v = ctrl:ConvertScreenPointToUILocalPosition('nothing here', panel, Vector3.New(700, 400, 0)) return v.x, v.y, v.z");
        Assert.Equal(60.0, Convert.ToDouble(byPath[0]), 2);
        Assert.Equal(40.0, Convert.ToDouble(byPath[1]), 2);
        Assert.Equal(0.0, byPath[2]);
        Assert.Equal(byPath, byCanvas);
    }
}
