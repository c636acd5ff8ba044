/*
 * Runs real taps and script code against the two scene cameras. The constructor loads script stubs
 * that record into the global list heard, starts the script host and builds a camera with one
 * tower in front of it. A test then adds a camera component with Place, sends pointer input with
 * Tap and reads the record through Heard, or drives the camera from script text instead. The stub
 * script has to be registered before Start, which packs the scripts into bundles.
 */
using Pagoda.Engine.Render;
using Pagoda.Framework.Tests.Script;

namespace Pagoda.Framework.Tests.Scene;

/// <summary>
/// The scene cameras and the real script host on LuaJIT: taps on picked objects reach
/// GameMgr.EventBrocast and MainMenu.IntoMain.OpenSystem, taps on empty ground reach nothing,
/// and scripts drive SceneMgr through its exported surface.
/// </summary>
[Collection(NetEngineCollection.Name)]
public sealed class SceneScriptTests : IDisposable
{
    private readonly ScriptHostFixture _f = new();

    public SceneScriptTests()
    {
        // Both routes write to the same list, events as name:arguments and opened systems as
        // open:name, so one read shows which route a tap took and in what order.
        _f.Script("Lua/FrameWork/Game.lua", """
            heard = {}
            GameMgr = {}
            function GameMgr.EventBrocast(name, ...) heard[#heard + 1] = name .. ":" .. table.concat({ ... }, ",") end
            MainMenu = { IntoMain = {} }
            function MainMenu.IntoMain.OpenSystem(name) heard[#heard + 1] = "open:" .. name end
            function Main() end
            """);
        _f.Start();
        // A camera at the origin looking down +z; a 2-unit tower 10 units ahead fills the screen's centre.
        var cam = new GameObject("Main Camera");
        cam.AddComponent<Camera>();
        var tower = new GameObject("Tower");
        tower.Transform.Position = new Vector3(0, 0, 10);
        tower.AddComponent<Pagoda.Engine.Picking.BoxCollider>().Size = new Vector3(2, 2, 2);
    }

    public void Dispose() => _f.Dispose();

    /// <summary>
    /// The component is added while its object is inactive, so CameraTran is set before it wakes.
    /// Added to an active object, it would wake without a camera.
    /// </summary>
    private static T Place<T>() where T : Pagoda.Engine.Core.Behaviour
    {
        var go = new GameObject(typeof(T).Name);
        go.SetActive(false);
        var c = go.AddComponent<T>();
        var cam = GameObject.Find("Main Camera")!.Transform;
        if (c is SceneMgr s) s.CameraTran = cam;
        if (c is MainSceneMgr m) m.CameraTran = cam;
        go.SetActive(true);
        return c;
    }

    /// <summary>
    /// Press and release fall in separate frames at the same point, so the gesture has no movement
    /// that could turn it into a drag.
    /// </summary>
    private void Tap(Vector2 at)
    {
        InputSimulator.MoveTo(at); InputSimulator.ButtonDown(at); _f.Host.Step();
        InputSimulator.ButtonUp(at); _f.Host.Step(2);
    }

    /// <summary>
    /// An empty list joins to an empty string, which would split into one blank entry; removing
    /// empty entries makes it an empty array.
    /// </summary>
    private string[] Heard() => [.. _f.Lua.DoString("return table.concat(heard, '|')")[0]!.ToString()!.Split('|', StringSplitOptions.RemoveEmptyEntries)];

    [Fact]
    public void A_tap_on_a_scene_object_reaches_EventBrocast_and_one_on_empty_ground_nothing()
    {
        var m = Place<SceneMgr>();
        Tap(new Vector2(100, 100));
        Assert.Empty(Heard());
        Tap(new Vector2(640, 360));
        Assert.Equal(["click_scene_obj:Tower"], Heard());
        Assert.Equal("Tower", m.tagTran?.Name);
    }

    [Fact]
    public void A_tap_on_a_building_of_the_main_city_opens_its_system_unless_the_UI_takes_it()
    {
        var m = Place<MainSceneMgr>();
        var canvas = UITestKit.Canvas();
        // The button lies over the tower, so the tap at y 330 tests which of them wins, while the
        // one at y 370 is clear of the button and still on the tower.
        UITestKit.Box("Button", canvas, new Vector2(640, 330), new Vector2(200, 40));
        _f.Host.Step();
        Tap(new Vector2(100, 100));
        Tap(new Vector2(640, 330)); // on the button over the tower
        Assert.Empty(Heard());
        Tap(new Vector2(640, 370));
        Assert.Equal(["open:Tower"], Heard());
        Assert.Equal("Tower", m.TargetTran?.Name);
    }

    [Fact]
    public void Scripts_reach_the_drag_camera_through_its_singleton()
    {
        var m = Place<SceneMgr>();
        var r = _f.Lua.DoString("""
            local mgr = SceneMgr.Instance
            assert(mgr == Singleton_SceneMgr.Instance)
            mgr.xMin, mgr.xMax, mgr.yMin, mgr.yMax, mgr.SpeedSwipe = 0, 10, 0, 5, 50
            mgr:SetInitPos(Vector3.New(3, 0, -2))
            local rect = { Vector3.New(0, 0, 0), Vector3.New(2, 0, 0), Vector3.New(0, 0, 2), Vector3.New(2, 0, 2) }
            return mgr.xMin, mgr.xMax, mgr.yMin, mgr.yMax, mgr.SpeedSwipe, mgr.CameraTran.Name,
                mgr:IsInRectArea(rect, Vector3.New(1, 0, 1)), mgr:IsInRectArea(rect, Vector3.New(2, 0, 1)), mgr:IsInRectArea({}, Vector3.New(1, 0, 1))
            """);
        // The bounds move with the new home: x 0 to 10 shifted by 3 gives 3 to 13, and y 0 to 5
        // shifted by z -2 gives -2 to 3. The point (2, 0, 1) is on a side of the square and counts
        // as outside, as does any point for an empty corner table.
        Assert.Equal([3.0, 13.0, -2.0, 3.0, 50.0, "Main Camera", true, false, false], r);
        Assert.Same(m, SceneMgr.Instance);

        _f.Lua.DoString("""
            local marker = GameObject.New("Marker")
            marker.Transform.LocalPosition = Vector3.New(4, 6, 0)
            SceneMgr.Instance.focusTarget = marker.Transform
            SceneMgr.Instance:removeDrag()
            """);
        _f.Host.Step(10);
        Assert.True(m.isFollow);
        // Follow maps the marker's x and y to the camera's x and z and keeps the camera's height,
        // so (4, 6, 0) becomes (4, 0, 6).
        SceneMgrTests.Near(new Vector3(4, 0, 6), m.CameraTran!.LocalPosition);
        var err = Assert.ThrowsAny<Exception>(() => _f.Lua.DoString("SceneMgr.Instance.focusTarget = nil SceneMgr.Instance:removeDrag()"));
        Assert.Contains("focusTarget is not set", err.Message);
    }
}
