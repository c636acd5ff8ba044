using System.Text;
using Pagoda.Engine.Render;
using Pagoda.Engine.Services;

namespace Pagoda.Engine.Tests.Services;

/// <summary>A pool declared in a scene document: its children become templates, and the pool outlives the scene.</summary>
public class SpawnPoolTests
{
    private const string Declaring = """
        { "name": "A", "objects": [
          { "name": "Pools", "components": [ { "type": "SpawnPool", "poolName": "CameraTo2D" } ],
            "children": [ { "name": "Camera2D", "layer": 9, "components": [ { "type": "Camera", "CullingMask": 512 } ] },
                          { "name": "Spare" } ] } ] }
        """;

    private static SceneDocument Doc(string json) => SceneDocument.Parse(Encoding.UTF8.GetBytes(json));

    [Fact]
    public void The_children_become_templates_that_spawn_after_the_declaring_scene_is_gone()
    {
        using var host = new EngineTestHost();
        SceneManager.AddToBuild("A", () => Doc(Declaring));
        SceneManager.AddToBuild("B", () => Doc("""{ "objects": [ { "name": "b" } ] }"""));
        SceneManager.LoadSceneImmediate("A");
        var pattern = GameObject.Find("Pools")!.Transform.Find("Camera2D")!.GameObject;
        Assert.False(pattern.ActiveSelf); // the pattern itself draws nothing
        var pool = PoolService.Current.GetPool("CameraTo2D")!;
        Assert.True(pool.HasTemplate("Camera2D") && pool.HasTemplate("Spare"));

        var first = pool.Spawn("Camera2D")!;
        Assert.Equal((9, 512), (first.GameObject.Layer, first.GameObject.GetComponent<Camera>()!.CullingMask));
        Assert.True(first.GameObject.ActiveInHierarchy);
        pool.Despawn(first);

        SceneManager.LoadScene("B");
        host.Step();
        Assert.True(pattern.IsDestroyed);
        var again = pool.Spawn("Camera2D")!; // the idle copy and the template live with the run
        Assert.Same(first, again);
        Assert.True(again.GameObject.ActiveInHierarchy);
        var second = pool.Spawn("Camera2D")!;
        Assert.False(second.GameObject.IsDestroyed);
        Assert.NotNull(second.GameObject.GetComponent<Camera>());

        // Declaring the same pool again (the scene loaded anew) keeps the templates and does not throw.
        SceneManager.LoadSceneImmediate("A");
        Assert.Same(pool, PoolService.Current.GetPool("CameraTo2D"));
        Assert.NotNull(pool.Spawn("Spare"));
    }
}
