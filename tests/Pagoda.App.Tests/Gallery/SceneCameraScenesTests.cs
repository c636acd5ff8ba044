using Pagoda.App.Gallery;
using Pagoda.Engine.Core;
using Pagoda.Engine.Math;
using Pagoda.Engine.Picking;
using Pagoda.Engine.Scenes;
using Pagoda.Engine.Testing;
using Xunit;

namespace Pagoda.App.Tests.Gallery;

/// <summary>
/// The "Map" and "MainCity" scene files loaded headless: their scene cameras come configured from
/// the file and start where they can move, and every pickable prop answers a tap by its own name.
/// </summary>
public sealed class SceneCameraScenesTests : IDisposable
{
    private readonly EngineTestHost _host = new(dataPath: Path.Combine(AppContext.BaseDirectory, "Data"));

    public void Dispose() => _host.Dispose();

    private void Load(string scene)
    {
        ComponentRegistry.Register(typeof(SceneProp));
        ComponentRegistry.Register(typeof(SceneMgr));
        var file = Path.Combine(AppContext.BaseDirectory, "Data", "Scenes", scene + ".scene.json");
        SceneManager.AddToBuild(scene, () => SceneDocument.Load(file));
        SceneManager.LoadSceneImmediate(scene);
        _host.Step(2);
    }

    [Fact]
    public void The_map_s_drag_camera_starts_home_inside_its_bounds_with_the_marker_to_follow()
    {
        Load("Map");
        var mgr = GameObject.Find("SceneMgr")!.GetComponent<SceneMgr>()!;
        var cam = GameObject.Find("Main Camera")!.Transform;
        Assert.Same(cam, mgr.CameraTran);
        Assert.Equal("Marker", mgr.focusTarget?.Name);
        Assert.Equal(cam.Position, mgr.backPos);
        Assert.InRange(cam.Position.x, mgr.xMin, mgr.xMax);
        Assert.InRange(cam.Position.z, mgr.yMin, mgr.yMax);
        Assert.Equal(100, mgr.SpeedSwipe);
        // Following puts the marker ahead of the camera, in the middle of the view.
        var focus = ScenePass.FocusPoint(cam, mgr.focusTarget!);
        var ahead = mgr.focusTarget!.Position - (cam.Parent == null ? focus : cam.Parent.TransformPoint(focus));
        Assert.True(Math.Abs(ahead.x) < 0.01f && ahead.z > 3f, $"marker from the follow point: {ahead}");
    }

    [Fact]
    public void The_main_city_s_camera_starts_inside_its_area()
    {
        Load("MainCity");
        var mgr = GameObject.Find("MainSceneMgr")!.GetComponent<MainSceneMgr>()!;
        Assert.Equal(4, mgr.CameraRect.Count);
        Assert.True(MainLogic.IsInRectArea(mgr.CameraRect, mgr.CameraTran!.Position), "home inside the area");
        Assert.Equal(60f, mgr.ZoomCamera.FieldOfView);
        Assert.False(mgr.IsOpenDray);
    }

    // The props built from primitives (the model props need the packed bundles; the window tests tap those).
    [Theory]
    [InlineData("Map", new[] { "Watchtower", "Mine", "Grove" })]
    [InlineData("MainCity", new[] { "Barracks", "Smithy", "Academy", "Fountain" })]
    public void Each_prop_has_one_collider_on_its_own_object(string scene, string[] props)
    {
        Load(scene);
        foreach (var name in props)
        {
            var go = GameObject.Find("World/" + name);
            Assert.True(go != null, name);
            Assert.NotNull(go!.GetComponent<BoxCollider>());
            Assert.Single(go.GetComponentsInChildren<Collider>());
        }
    }
}
