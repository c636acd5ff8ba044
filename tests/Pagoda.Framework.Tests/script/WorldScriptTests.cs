/*
 * Runs short Lua chunks on a bound state over a running engine host and checks the values they
 * return. The constructor binds and starts the state, then leaves the globals cam, tower and box
 * behind, and the later chunks read them. xUnit builds a new instance for each test case, so
 * objects and globals made by one case start afresh in the next. The tap test goes the other way:
 * simulated input enters through the host's frames and comes back out as entries in a Lua table.
 */
using Pagoda.Engine.Core;
using Pagoda.Engine.Math;
using Pagoda.Engine.Platform;
using Pagoda.Engine.Testing;
using Pagoda.Lua;
using Xunit;

namespace Pagoda.Framework.Tests.Script;

/// <summary>
/// The world classes from a bound state on the real LuaJIT: each resolves under its name and
/// answers a call, rays hit colliders, a tap reaches a script function with the object under it.
/// </summary>
[Collection(NetEngineCollection.Name)]
public sealed class WorldScriptTests : IDisposable
{
    /// <summary>
    /// The size matters to the scripts: half of 1280 by 720 is (640, 360), the pixel they aim at to
    /// hit the tower. With another size that point is no longer the centre of the view.
    /// </summary>
    private readonly EngineTestHost _host = new(1280, 720);
    private readonly LuaState _lua = new();

    public WorldScriptTests()
    {
        // The order is bind, start, then scripts, since the scene chunk below already uses the
        // bound classes.
        LuaBinder.Bind(_lua);
        _lua.Start();
        // A camera at the origin looking down +z, and a 2-unit box 10 units in front of it.
        _lua.DoString("""
            cam = GameObject.New("Cam"):AddComponent("Camera")
            tower = GameObject.New("Tower")
            tower.Transform.Position = Vector3.New(0, 0, 10)
            box = tower:AddComponent("BoxCollider")
            box.Size = Vector3.New(2, 2, 2)
            """);
    }

    public void Dispose()
    {
        // Released in the reverse of the order of creation, so the Lua state goes while the engine
        // its scripts point into still exists.
        _lua.Dispose();
        _host.Dispose();
    }

    /// <summary>
    /// Each row is a chunk and its first return value. The box is 2 deep and centred at z 10, so
    /// its far side is at 11. The ray along (0, 0, 2) gives z 3 at distance 3, not 6, so its
    /// direction is normalised. The ray starting at x 5 passes beside a box that spans x -1 to 1,
    /// and a reach of 5 ends before the box; both misses come back as nil.
    /// </summary>
    public static TheoryData<string, object> Cases => new()
    {
        { "return cam:ScreenPointToRay(Vector3.New(640, 360, 0)).direction.z", 1.0 },
        { "cam.FieldOfView = 40 cam.CullingMask = 1 return cam.FieldOfView + cam.CullingMask", 41.0 },
        { "return Mesh.CreatePrimitive(PrimitiveType.Cube).Bounds.size.x", 1.0 },
        { "local m = GameObject.New('M'):AddComponent('MeshRenderer') m.Mesh = Mesh.CreatePrimitive(PrimitiveType.Plane) return m.IsTransparent", false },
        { "local s = GameObject.New('S'):AddComponent('SkinnedMeshRenderer') s.SharedMesh = Mesh.CreatePrimitive(PrimitiveType.Cube) return s.Mesh.Bounds.size.y", 1.0 },
        { "local s = GameObject.New('S'):AddComponent('SpriteRenderer') s.FlipX = true s.SortingOrder = 3 return s.SortingOrder", 3.0 },
        { "return SortingLayer.GetLayerValueFromName('Default')", 0.0 },
        { "return box.Bounds.max.z", 11.0 },
        { "return Ray.New(Vector3.New(0, 0, 0), Vector3.New(0, 0, 2)):GetPoint(3).z", 3.0 },
        { "return Physics.Raycast(Ray.New(Vector3.New(5, 0, 0), Vector3.New(0, 0, 1))) == nil", true },
        { "return Physics.Raycast(cam:ScreenPointToRay(Vector3.New(640, 360, 0)), 5) == nil", true },
        { "return Physics.ObjectAt(Vector2.New(640, 360)).Name", "Tower" },
        { "return Physics.PickAt(Vector2.New(640, 360)).Distance", 8.7 },
        { "return Gestures.Current ~= nil and Gestures.TapSlop > 0", true },
        { "local p = PoolService.Current:GetOrCreatePool('fx') p:AddTemplate('spark', tower, 2) return p:IdleCount('spark')", 2.0 },
        { "local t = RenderTexture.New(64, 32) return t.Width + t.Height", 96.0 },
        { "local r = GameObject.New('R'):AddComponent('MeshRenderer') r.Material = Material.New(Shader.Find('no such shader')) r.Material.Color = Color.New(1, 0.25, 0, 1) return r.Material.Color.g", 0.25 },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Each_world_class_resolves_and_answers(string code, object expected)
    {
        var r = _lua.DoString(code)[0];
        // Numbers are compared to three decimals, strings and booleans exactly. A numeric row must
        // be written as a double, such as 41.0, because an int would take the other branch.
        if (expected is double d) Assert.Equal(d, Convert.ToDouble(r), 3);
        else Assert.Equal(expected, r);
    }

    [Fact]
    public void A_script_raycasts_a_box_collider_and_gets_the_hit_object_s_name()
    {
        var r = _lua.DoString("""
            local hit = Physics.Raycast(cam:ScreenPointToRay(Vector3.New(640, 360, 0)), 100, Physics.AllLayers)
            return hit.GameObject.Name, hit.Distance, hit.Normal.z, hit.Collider == box
            """);
        Assert.Equal("Tower", r[0]);
        // The box's front face is at z 10 - 1 = 9, and the ray starts 0.3 in front of the camera,
        // which leaves 8.7.
        Assert.Equal(8.7, (double)r[1]!, 3); // from the near plane
        // The face that was hit looks back at the camera, hence -1. The last value shows that a
        // collider handed out by the engine compares equal to the one the script already holds.
        Assert.Equal([-1.0, true], r[2..]);
    }

    [Fact]
    public void A_pooled_copy_spawns_and_despawns_from_a_script()
    {
        var r = _lua.DoString("""
            local pools = PoolService.Current
            pools:GetOrCreatePool("fx"):AddTemplate("spark", tower)
            local t = pools:Spawn("fx", "spark")
            return t.Name, pools:Despawn(t), pools:Despawn(t)
            """);
        // The second Despawn of the same copy answers false instead of raising an error.
        Assert.Equal([true, false], r[1..]);
        // The copy is named after its template key, not after the source object "Tower".
        Assert.Equal("spark", r[0]);
    }

    /// <summary>
    /// The same function is added twice on purpose. Were it called twice for one tap, the second
    /// entry would be "Tower" again and not "nothing"; one RemoveTap is likewise enough to silence
    /// it.
    /// </summary>
    [Fact]
    public void A_tap_reaches_a_script_function_with_the_object_under_it_until_removed()
    {
        _lua.DoString("""
            taps = {}
            onTap = function(e) taps[#taps + 1] = e.PickedObject and e.PickedObject.Name or "nothing" end
            Gestures.Current:AddTap(onTap)
            Gestures.Current:AddTap(onTap)
            """);
        Tap(new Vector2(640, 360));
        Tap(new Vector2(100, 100));
        _lua.DoString("Gestures.Current:RemoveTap(onTap)");
        Tap(new Vector2(640, 360));
        Assert.Equal(["Tower", "nothing"], _lua.DoString("return taps[1], taps[2], taps[3]")[..2]);
        // The third tap came after the removal, so the table still has two entries and the nil
        // arrives as null.
        Assert.Null(_lua.DoString("return taps[3]")[0]);
    }

    /// <summary>
    /// Press and release need a frame between them to be seen as separate events. The two frames
    /// after the release let the tap reach its handlers before the caller looks at the result.
    /// </summary>
    private void Tap(Vector2 at)
    {
        InputSimulator.MoveTo(at);
        InputSimulator.ButtonDown(at);
        _host.Step();
        InputSimulator.ButtonUp(at);
        _host.Step(2);
    }
}
