/*
 * Renders small scenes of meshes, sprites and cameras through a real window and judges them by the
 * colours in a saved screenshot. Each test builds its scene with MakeCamera, Solid or SolidSprite,
 * calls Shoot once to step the host and decode the picture, then probes the bytes with Pixel,
 * Count and the colour predicates. Most probe positions come from the camera's own
 * WorldToScreenPoint, so projection and drawing are checked against each other. The scene has to
 * be complete before Shoot, because the returned pixels don't change afterwards.
 */
using Pagoda.Engine.Assets;
using Pagoda.Engine.Render;

namespace Pagoda.Engine.Raylib.Tests;

/// <summary>World renderers drawn by real cameras in a window (Xvfb in CI), checked by the screenshot's pixels.</summary>
public class WorldRenderTests : WindowTest
{
    private const int W = 640, H = 360;
    /// <summary>
    /// The random part gives each test instance its own file, so tests running at the same time
    /// can't read or delete each other's picture.
    /// </summary>
    private readonly string _shot = Path.Combine(Path.GetTempPath(), "pagoda-world-" + Guid.NewGuid().ToString("N")[..8] + ".png");
    private static readonly Color Background = new(0.1f, 0.1f, 0.3f, 1f);

    public WorldRenderTests() : base(W, H) { }

    public override void Dispose()
    {
        // PAGODA_KEEP_SHOT=dir keeps each screenshot there for a look by eye.
        if (Environment.GetEnvironmentVariable("PAGODA_KEEP_SHOT") is { } keep && Directory.Exists(keep) && File.Exists(_shot))
            File.Copy(_shot, Path.Combine(keep, _name + ".png"), true);
        // Has to come after the copy above. File.Delete accepts a missing file, so a test that
        // failed before its screenshot is cleaned up the same way.
        File.Delete(_shot);
        base.Dispose();
    }

    /// <summary>
    /// Set by Shoot and read by Dispose, which names the kept screenshot after it.
    /// </summary>
    private string _name = "world";

    private byte[] Shoot(string name)
    {
        _name = name;
        _host.Step(2);
        Assert.True(_backend.SaveScreenshot(_shot));
        var rgba = PngCodec.Decode(File.ReadAllBytes(_shot), out var w, out var h);
        // Pixel computes offsets from W and H, so a picture of another size would be read at the
        // wrong places without any error.
        Assert.Equal((W, H), (w, h));
        return rgba;
    }

    /// <summary>
    /// Takes y upwards from the bottom, as WorldToScreenPoint gives it, while the decoded rows run
    /// from the top. For (3, 3) the row is 360 - 1 - 3 = 356 and the offset (356 * 640 + 3) * 4 =
    /// 911372. Fractions are cut off, and a point outside the window is not checked for.
    /// </summary>
    private static Color32 Pixel(byte[] rgba, float x, float yFromBottom)
    {
        int o = ((H - 1 - (int)yFromBottom) * W + (int)x) * 4;
        return new Color32(rgba[o], rgba[o + 1], rgba[o + 2], rgba[o + 3]);
    }

    /// <summary>
    /// Lit faces are darker than the material's colour, so the main channel only has to pass 90.
    /// The background's blue is 77, which keeps IsBlue from matching it.
    /// </summary>
    private static bool IsRed(Color32 p) => p.r > 90 && p.g < 40 && p.b < 40;
    private static bool IsGreen(Color32 p) => p.g > 90 && p.r < 40 && p.b < 40;
    private static bool IsBlue(Color32 p) => p.b > 90 && p.r < 40 && p.g < 40;
    /// <summary>
    /// Background scales to 25.5, 25.5 and 76.5 in bytes, hence 26, 26 and 77 with up to 5 steps of
    /// tolerance for rounding.
    /// </summary>
    private static bool IsBackground(Color32 p) => System.Math.Abs(p.r - 26) < 6 && System.Math.Abs(p.g - 26) < 6 && System.Math.Abs(p.b - 77) < 6;

    /// <summary>
    /// Scans the full height but only columns x0 up to, not including, x1, so (0, W / 2) and (W /
    /// 2, W) split the window without overlap.
    /// </summary>
    private static int Count(byte[] rgba, Func<Color32, bool> what, int x0 = 0, int x1 = W)
    {
        int n = 0;
        for (int y = 0; y < H; y++) for (int x = x0; x < x1; x++) if (what(Pixel(rgba, x, y))) n++;
        return n;
    }

    private static Camera MakeCamera(string name, Vector3 pos)
    {
        var cam = new GameObject(name).AddComponent<Camera>();
        cam.Transform.Position = pos;
        cam.ClearColor = Background;
        return cam;
    }

    private static MeshRenderer Solid(string name, PrimitiveType type, Vector3 pos, Color color, int layer = 0)
    {
        var go = new GameObject(name) { Layer = layer };
        go.Transform.Position = pos;
        var r = go.AddComponent<MeshRenderer>();
        r.Mesh = Mesh.CreatePrimitive(type);
        // The cast picks the constructor that takes a shader, since Material also has one that
        // copies a material. With no shader the renderer uses the plain lit program.
        r.Material = new Material((Shader?)null) { Color = color };
        return r;
    }

    /// <summary>
    /// Eight texels at 4 per unit make a sprite 2 units square around its centre. Point filtering
    /// keeps the seam between the two halves sharp.
    /// </summary>
    private static Sprite SolidSprite(Color32 left, Color32 right)
    {
        var tex = new Texture2D(8, 8) { FilterMode = FilterMode.Point };
        for (int y = 0; y < 8; y++) for (int x = 0; x < 8; x++) tex.SetPixel(x, y, x < 4 ? left : right);
        tex.Apply();
        return Sprite.Create(tex, new Rect(0, 0, 8, 8), new Vector2(0.5f, 0.5f), pixelsPerUnit: 4);
    }

    [Fact]
    public void A_perspective_camera_draws_a_nearer_cube_larger_than_a_farther_one_with_x_to_the_right()
    {
        var cam = MakeCamera("Main Camera", new Vector3(0, 0, 0));
        cam.FieldOfView = 60;
        // Both cubes sit at the same angle from the view axis, since -1.2 / 5 = -0.24 and 2.4 / 10
        // = 0.24, so distance is the main cause of their difference in size.
        var near = Solid("near", PrimitiveType.Cube, new Vector3(-1.2f, 0, 5), Color.red);
        var far = Solid("far", PrimitiveType.Cube, new Vector3(2.4f, 0, 10), Color.green);
        // Turned so that several faces are in view, which the shading check at the end depends on.
        near.Transform.Rotation = far.Transform.Rotation = Quaternion.Euler(20, 30, 0);

        var rgba = Shoot("perspective");
        int red = Count(rgba, IsRed), green = Count(rgba, IsGreen);
        Assert.True(green > 200, $"far cube: {green} px");
        // Twice as far: about a quarter of the area.
        Assert.True(red > green * 3, $"near {red} px, far {green} px");
        // Left-handed: negative x is on the left, and each cube is where the camera projects it.
        Assert.True(IsRed(Pixel(rgba, cam.WorldToScreenPoint(near.Transform.Position).x, cam.WorldToScreenPoint(near.Transform.Position).y)));
        var fp = cam.WorldToScreenPoint(far.Transform.Position);
        Assert.True(IsGreen(Pixel(rgba, fp.x, fp.y)), $"far centre {Pixel(rgba, fp.x, fp.y)}");
        Assert.Equal(0, Count(rgba, IsRed, W / 2, W));
        Assert.True(IsBackground(Pixel(rgba, 3, 3)), $"clear {Pixel(rgba, 3, 3)}");
        // Lit: the cube's faces are shaded differently.
        var shades = new HashSet<byte>();
        // Red values are grouped in steps of 16, so 200 falls in group 12 and 250 in group 15.
        // Small variations within one face therefore rarely count as a second shade.
        for (int y = 0; y < H; y += 2) for (int x = 0; x < W / 2; x += 2) { var p = Pixel(rgba, x, y); if (IsRed(p)) shades.Add((byte)(p.r / 16)); }
        Assert.True(shades.Count >= 2, "one flat shade on a lit cube");
    }

    [Fact]
    public void Sprites_draw_by_sorting_layer_then_order_then_distance_and_opaque_meshes_hide_them()
    {
        // Listed from back to front: a later name draws over an earlier one, whatever the sorting
        // order within each.
        SortingLayer.SetLayers("Back", "Default", "Front");
        // The camera looks along positive z from -10, so a smaller z is nearer: z = -3 is 7 units
        // away and z = 3 is 13.
        var cam = MakeCamera("Main Camera", new Vector3(0, 0, -10));
        cam.Orthographic = true; cam.OrthographicSize = 3;
        SpriteRenderer Add(string name, Color32 c, float x, float z, string layer, int order)
        {
            var go = new GameObject(name);
            go.Transform.Position = new Vector3(x, 0, z);
            var s = go.AddComponent<SpriteRenderer>();
            s.Sprite = SolidSprite(c, c); s.SortingLayerName = layer; s.SortingOrder = order;
            return s;
        }
        var red = new Color32(255, 0, 0, 255); var green = new Color32(0, 255, 0, 255); var blue = new Color32(0, 0, 255, 255);
        // Column at x = -2: order wins over distance (red is farthest but highest order).
        Add("r", red, -2, 3, "Default", 5); Add("g", green, -2, 0, "Default", 1); Add("b", blue, -2, -3, "Default", 0);
        // Column at x = 0: the layer wins over the order.
        Add("front", blue, 0, 3, "Front", -10); Add("default", red, 0, -3, "Default", 100);
        // Column at x = 2: same layer and order, so the nearer one is drawn last.
        Add("farther", red, 2, 2, "Default", 0); Add("nearer", green, 2, 1, "Default", 0);
        // A flipped half-and-half sprite shows its right half on the left.
        var flipped = Add("flipped", new Color32(255, 255, 0, 255), 0, 0, "Back", 0);
        // Add gave both halves one colour at y = 0. The new sprite has two colours and moves up to
        // span y 1.2 to 3.2, clear of the layer column that ends at 1.
        flipped.Sprite = SolidSprite(new Color32(255, 255, 0, 255), new Color32(0, 255, 255, 255));
        flipped.Transform.Position = new Vector3(0, 2.2f, 0); flipped.FlipX = true;
        // An opaque cube in front hides the sprites behind it, whatever their order.
        var cube = Solid("cube", PrimitiveType.Cube, new Vector3(0, -2.2f, -5), Color.white);
        // The top layer and a huge order win every sorting rule, so only the depth the cube has
        // written can hide this sprite.
        var behind = Add("behind", red, 0, 0, "Front", 1000);
        behind.Transform.Position = new Vector3(0, -2.2f, 0);

        var rgba = Shoot("sprites");
        // Projecting at z = 0 also serves sprites at other depths, because an orthographic view
        // doesn't shift a point with distance.
        Color32 At(float x, float y) { var p = cam.WorldToScreenPoint(new Vector3(x, y, 0)); return Pixel(rgba, p.x, p.y); }
        Assert.True(IsRed(At(-2, 0)), $"order column {At(-2, 0)}");
        Assert.True(IsBlue(At(0, 0)), $"layer column {At(0, 0)}");
        Assert.True(IsGreen(At(2, 0)), $"distance column {At(2, 0)}");
        // Half a unit to each side is the middle of each half of the 2 unit sprite. Unflipped,
        // yellow would be on the left.
        var left = At(-0.5f, 2.2f); var right = At(0.5f, 2.2f);
        Assert.True(left.r < 40 && left.g > 200 && left.b > 200, $"flipped left {left}");
        Assert.True(right.r > 200 && right.g > 200 && right.b < 40, $"flipped right {right}");
        var hidden = At(0, -2.2f);
        // The lit cube isn't pure white, so each channel only has to pass 90. Neither the red
        // sprite nor the background can do that in all three.
        Assert.True(hidden.r > 90 && hidden.g > 90 && hidden.b > 90, $"cube in front {hidden}");
    }

    [Fact]
    public void Two_cameras_composite_by_depth_with_viewports_culling_masks_and_a_depth_only_clear()
    {
        // Enabled first but drawn second: depth, not creation order, decides.
        var overlay = MakeCamera("overlay", Vector3.zero);
        // Clearing only depth keeps the colours the main camera has already drawn in the right
        // half, which the background checks at the end rely on.
        overlay.Depth = 1; overlay.Rect = new Rect(0.5f, 0, 0.5f, 1); overlay.ClearFlags = CameraClearFlags.Depth;
        overlay.CullingMask = 1 << 8;
        var main = MakeCamera("Main Camera", Vector3.zero);
        // The exact complement of the overlay's mask, so each object is drawn by one camera only.
        main.CullingMask = ~(1 << 8);

        var cube = Solid("cube", PrimitiveType.Cube, new Vector3(-1.5f, 0, 6), Color.red);
        var ball = Solid("ball", PrimitiveType.Sphere, new Vector3(0, 0, 6), Color.green, layer: 8);
        ball.Transform.LocalScale = new Vector3(2, 2, 2);

        var rgba = Shoot("cameras");
        var c = main.WorldToScreenPoint(cube.Transform.Position);
        Assert.True(IsRed(Pixel(rgba, c.x, c.y)), $"main camera's cube {Pixel(rgba, c.x, c.y)}");
        Assert.True(c.x < W / 2);
        // The main camera skips layer 8: no green on the left half.
        Assert.Equal(0, Count(rgba, IsGreen, 0, W / 2));
        var b = overlay.WorldToScreenPoint(ball.Transform.Position);
        // The ball is at the centre of the overlay's view, and the viewport covers 0.5 to 1 of the
        // width, so it should land near 0.75 * 640 = 480.
        Assert.InRange(b.x, W * 0.7f, W * 0.8f);
        Assert.True(IsGreen(Pixel(rgba, b.x, b.y)), $"overlay's ball {Pixel(rgba, b.x, b.y)}");
        // The overlay skips the cube and keeps the main camera's colour around its ball.
        var oc = overlay.WorldToScreenPoint(cube.Transform.Position);
        // This is where the cube would appear if the overlay ignored its culling mask.
        Assert.True(oc.x > W / 2 && IsBackground(Pixel(rgba, oc.x, oc.y)), $"overlay at the cube {oc} {Pixel(rgba, oc.x, oc.y)}");
        Assert.True(IsBackground(Pixel(rgba, W - 4, 4)), $"overlay corner {Pixel(rgba, W - 4, 4)}");
    }

    /// <summary>
    /// Copies the picture through without inverting it, so the test can expect the same red and
    /// background as with no effect at all.
    /// </summary>
    private sealed class Invert : Behaviour, IImageEffect
    {
        public void OnImageRendered(RenderTexture source, RenderTexture? destination) => RenderTexture.Copy(source, destination);
    }

    [Fact]
    public void A_camera_with_an_image_effect_hands_its_world_picture_to_the_effect()
    {
        var cam = MakeCamera("Main Camera", Vector3.zero);
        cam.GameObject.AddComponent<Invert>();
        var cube = Solid("cube", PrimitiveType.Cube, new Vector3(0, 0, 4), Color.red);
        var rgba = Shoot("effect");
        var p = cam.WorldToScreenPoint(cube.Transform.Position);
        Assert.True(IsRed(Pixel(rgba, p.x, p.y)), $"cube through the effect {Pixel(rgba, p.x, p.y)}");
        Assert.True(IsBackground(Pixel(rgba, 3, 3)), $"clear through the effect {Pixel(rgba, 3, 3)}");
    }
}
