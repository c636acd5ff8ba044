/*
 * Checks ray casts against box colliders and the picking of objects under a screen point. The
 * first two tests place boxes at known positions and cast rays along z, so distances and normals
 * can be worked out by hand. The last one goes through cameras: it projects a world point to the
 * screen and expects Physics.ObjectAt to lead back to the object there. Every test needs its host
 * before it creates objects.
 */
using Pagoda.Engine.Picking;
using Pagoda.Engine.Render;

namespace Pagoda.Engine.Tests.Picking;

public class PhysicsTests
{
    /// <summary>
    /// The collider keeps its default size, a cube of side 1, so a box at z 5 has its front face at
    /// 4.5.
    /// </summary>
    private static BoxCollider Box(string name, Vector3 pos, int layer = 0)
    {
        var go = new GameObject(name) { Layer = layer };
        go.Transform.Position = pos;
        return go.AddComponent<BoxCollider>();
    }

    [Fact]
    public void A_ray_hits_the_nearest_box_on_its_face_and_respects_distance_layers_and_enabling()
    {
        using var host = new EngineTestHost();
        var near = Box("near", new Vector3(0, 0, 5));
        var far = Box("far", new Vector3(0, 0, 10));
        // Stands nearest to the origin, so it is hit first whenever the mask does not exclude
        // layer 4.
        Box("other layer", new Vector3(0, 0, 3), layer: 4);
        var ray = new Ray(Vector3.zero, Vector3.forward);

        // The mask has every bit set but bit 4, so the ray passes the box at z 3 and meets the
        // next one.
        Assert.True(Physics.Raycast(ray, out var hit, layerMask: ~(1 << 4)));
        Assert.Same(near, hit.Collider);
        Assert.Equal(4.5f, hit.Distance, 3);
        Assert.Equal(new Vector3(0, 0, 4.5f), hit.Point);
        Assert.Equal(Vector3.back, hit.Normal);
        Assert.Equal("other layer", (Physics.Raycast(ray, out hit) ? hit.GameObject.Name : null));
        // The limit of 4.4 ends just short of the face at 4.5.
        Assert.False(Physics.Raycast(ray, 4.4f, ~(1 << 4)));

        // A disabled collider and an inactive object both drop out of the cast, which uncovers
        // what lies behind them.
        near.Enabled = false;
        Assert.True(Physics.Raycast(ray, out hit, layerMask: ~(1 << 4)));
        Assert.Same(far, hit.Collider);
        far.GameObject.SetActive(false);
        Assert.False(Physics.Raycast(ray, layerMask: ~(1 << 4)));
        Assert.False(Physics.Raycast(new Ray(Vector3.zero, Vector3.back)));
    }

    [Fact]
    public void A_turned_scaled_box_is_hit_in_its_own_space_and_follows_its_parent()
    {
        using var host = new EngineTestHost();
        var parent = new GameObject("parent");
        var box = Box("box", Vector3.zero);
        box.Transform.SetParent(parent.Transform, false);
        box.Transform.LocalRotation = Quaternion.Euler(0, 0, 45);
        box.Transform.LocalScale = new Vector3(2, 2, 2);
        // Moved after the box was attached, so a hit shows that the collider follows its parent's
        // current position.
        parent.Transform.Position = new Vector3(0, 0, 10);
        Assert.True(Physics.Raycast(new Ray(Vector3.zero, Vector3.forward), out var hit));
        // Scaled by 2 the cube reaches 1 unit from its centre at z 10, so the face is at 9.
        // Turning about z leaves that face square to the ray.
        Assert.Equal(9f, hit.Distance, 3);
        Assert.Equal(Vector3.back, hit.Normal);
        // Turned about z the cube is a diamond seen along z: (1, 1) is inside its world bounds
        // (half-width sqrt 2) but outside the diamond, (0.6, 0.6) inside both.
        Assert.True(box.Bounds.Contains(new Vector3(1, 1, 10)));
        // The diamond holds points with |x| + |y| up to sqrt 2, about 1.41: (1, 1) gives 2 and
        // misses, (0.6, 0.6) gives 1.2 and hits.
        Assert.False(Physics.Raycast(new Ray(new Vector3(1, 1, 0), Vector3.forward)));
        Assert.True(Physics.Raycast(new Ray(new Vector3(0.6f, 0.6f, 0), Vector3.forward)));
        parent.Transform.Position = new Vector3(100, 0, 10);
        // The old place must be empty once the parent has moved; the next line finds the box at
        // the new one.
        Assert.False(Physics.Raycast(new Ray(Vector3.zero, Vector3.forward)));
        Assert.True(Physics.Raycast(new Ray(new Vector3(100, 0, 0), Vector3.forward)));
    }

    [Fact]
    public void A_box_takes_its_renderers_bounds_and_the_object_under_a_screen_point_is_picked_through_the_front_camera()
    {
        using var host = new EngineTestHost(1280, 720);
        var cam = new GameObject("cam").AddComponent<Camera>();
        var go = new GameObject("tower");
        go.Transform.Position = new Vector3(-2, 0, 10);
        var r = go.AddComponent<MeshRenderer>();
        r.Mesh = Mesh.CreatePrimitive(PrimitiveType.Sphere);
        go.Transform.LocalScale = new Vector3(1, 4, 1);
        // Added after the mesh is set, because the collider takes its size from the renderer's
        // bounds. Size stays in local units, and the scale of 4 shows only in Bounds.
        var box = go.AddComponent<BoxCollider>();
        Assert.Equal(Vector3.one, box.Size);
        Assert.Equal(new Vector3(1, 4, 1), box.Bounds.size);

        var sprite = new GameObject("flag");
        sprite.Transform.Position = new Vector3(3, 1, 10);
        var sr = sprite.AddComponent<SpriteRenderer>();
        sr.Sprite = Pagoda.Engine.Assets.Sprite.Create(new Pagoda.Engine.Assets.Texture2D(100, 50));
        var flagBox = sprite.AddComponent<BoxCollider>();
        // 100 x 50 pixels at 100 pixels per unit make 1 x 0.5. The box has no depth and must still
        // be pickable below.
        Assert.Equal(new Vector3(1, 0.5f, 0), flagBox.Size);

        // Height 1.8 is inside the scaled half-height of 2 but would miss an unscaled box, which
        // ends at 0.5.
        var top = cam.WorldToScreenPoint(new Vector3(-2, 1.8f, 10));
        Assert.Equal("tower", Physics.ObjectAt(new Vector2(top.x, top.y))?.Name);
        var flag = cam.WorldToScreenPoint(new Vector3(3.4f, 1.2f, 10));
        Assert.Equal("flag", Physics.ObjectAt(new Vector2(flag.x, flag.y))?.Name);
        // The tower's left edge is at -2.5, so x -2.8 is just beside it.
        var beside = cam.WorldToScreenPoint(new Vector3(-2.8f, 0, 10));
        Assert.Null(Physics.ObjectAt(new Vector2(beside.x, beside.y)));

        // A camera in front (higher depth) covering the right half, drawing only layer 3, picks there first.
        var overlay = new GameObject("overlay").AddComponent<Camera>();
        overlay.Depth = 1; overlay.Rect = new Rect(0.5f, 0, 0.5f, 1); overlay.CullingMask = 1 << 3;
        overlay.Transform.Position = new Vector3(0, 50, 0);
        var ui = Box("badge", new Vector3(0, 50, 5), layer: 3);
        // The middle of the overlay's half, which spans x 640 to 1280; the badge stands straight
        // ahead of that camera.
        var centre = new Vector2(960, 360);
        Assert.Equal("badge", Physics.ObjectAt(centre)?.Name);
        ui.Enabled = false;
        // Nothing for the overlay there: the main camera behind it is asked next.
        var flagThere = cam.WorldToScreenPoint(new Vector3(3.4f, 1.2f, 10));
        Assert.Equal("flag", Physics.ObjectAt(new Vector2(flagThere.x, flagThere.y))?.Name);
    }
}
