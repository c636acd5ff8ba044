/*
 * Checks the vertices that UIPolygon, UIRawImgPolygon and PolygonImage produce. Each test puts a
 * widget on the canvas with Box, sets its properties, takes the mesh from Rebuilt and compares
 * positions, UVs, colours or indices with values worked out by hand. The polygon and disc tests
 * address vertices as quad * 4 + corner, so they rely on the order in which those graphics emit
 * them. xUnit creates a new instance for each test, so neither the host nor the canvas carries
 * over from one test to another.
 */
using Pagoda.Engine.Assets;
using Pagoda.Engine.UI;
using UIUtil;
using static Pagoda.Tests.Support.UITestKit;

namespace Pagoda.Framework.Tests.UI;

public sealed class PolygonGraphicsTests : IDisposable
{
    /// <summary>
    /// Field initialisers run from top to bottom, so the host exists before Canvas() is called.
    /// </summary>
    private readonly EngineTestHost _host = new();
    private readonly Canvas _canvas = Canvas();

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// Positions on the plane may differ by less than 0.001 to absorb sine and cosine rounding, but
    /// z has to be exactly 0.
    /// </summary>
    private static void Near(Vector2 expected, Vector3 actual) =>
        Assert.True(Vector2.Distance(expected, new Vector2(actual.x, actual.y)) < 1e-3f && actual.z == 0, $"expected {expected}, got {actual}");

    /// <summary>
    /// Angles run anticlockwise from the positive x axis: radius 50 gives (-50, 0) at 180 degrees
    /// and about (25, -43.3) at 300.
    /// </summary>
    private static Vector2 AtAngle(float r, float degrees) =>
        new(r * MathF.Cos(degrees * MathF.PI / 180), r * MathF.Sin(degrees * MathF.PI / 180));

    [Fact]
    public void A_filled_triangle_is_four_quads_with_corners_half_a_turn_round_and_the_default_distances_replaced()
    {
        var p = Box<UIPolygon>("Poly", _canvas, new Vector2(640, 360), new Vector2(100, 100));
        p.size = 100;
        p.Color = new Color(1, 0.5f, 0, 1);
        var v = Rebuilt(p);

        Assert.Equal(16, v.Length);
        Assert.Equal([1f, 1f, 1f, 1f], p.VerticesDistances);
        Near(Vector2.zero, v[0].position);
        // Corners lie 120 degrees apart starting at 180: 180, 300, 420 (= 60) and 540 (= 180
        // again). The repeated corner closes the triangle, which is why three sides need four
        // quads. The first quad has no previous corner, so its vertex 0 sits at the centre.
        float[] corner = [180, 300, 60, 180];
        for (int q = 0; q < 4; q++)
        {
            Near(AtAngle(50, corner[q]), v[q * 4 + 1].position);
            Near(Vector2.zero, v[q * 4 + 2].position);
            Assert.Equal(new Vector2(0, 1), v[q * 4].uv0);
            Assert.Equal(new Vector2(1, 0), v[q * 4 + 2].uv0);
        }
        Near(AtAngle(50, 180), v[4].position); // each quad starts at the previous corner
        Near(AtAngle(50, 300), v[8].position);
        // The green channel 0.5 * 255 = 127.5 is rounded up to 128 here.
        Assert.Equal(new Color32(255, 128, 0, 255), v[5].color);
        Assert.Equal(new Vector3(0, 0, -1), v[5].normal);
        Assert.Equal([0, 1, 2, 2, 3, 0], p.Mesh.Indices[..6].ToArray());
    }

    [Fact]
    public void A_ring_runs_between_the_outer_radius_and_the_thickness_inside_it_and_the_first_distance_closes_the_shape()
    {
        var p = Box<UIPolygon>("Ring", _canvas, new Vector2(640, 360), new Vector2(100, 100));
        p.size = 100;
        p.fill = false;
        // The last entry is deliberately wrong: the rebuild must overwrite the 9 with the first
        // distance, 0.5, in this very array and not in a copy.
        var distances = new[] { 0.5f, 1f, 1f, 9f };
        p.DrawPolygon(3, distances, 0);
        p.SetVerticesDirty();
        var v = Rebuilt(p);

        Assert.Same(distances, p.VerticesDistances);
        Assert.Equal(0.5f, distances[3]);
        Near(AtAngle(50, 300), v[4 * 1 + 1].position);          // corner 1, d = 1: outer -50
        Near(AtAngle(45, 300), v[4 * 1 + 2].position);          // inner -45
        // The thickness is not scaled by the distance: the outer radius is 0.5 * 50 = 25 and the
        // inner one 25 - 5 = 20.
        Near(AtAngle(20, 180), v[4 * 0 + 2].position);          // corner 0, d = 0.5: -25 + 5
        Near(AtAngle(20, 180), v[4 * 1 + 3].position);          // the next quad's inner start
        Near(AtAngle(20, 180), v[4 * 3 + 2].position);          // the closing corner repeats corner 0
    }

    [Fact]
    public void The_texture_setter_marks_dirty_only_for_a_new_texture_and_the_main_texture_falls_back_to_white()
    {
        var p = Box<UIPolygon>("Tex", _canvas, new Vector2(640, 360), new Vector2(100, 100));
        Assert.Same(Texture2D.WhiteTexture, p.mainTexture);
        int dirty = 0;
        // Registered after the widget is built, so only the two assignments below can raise the
        // count.
        p.RegisterDirtyVerticesCallback(() => dirty++);
        var t = new Texture2D(2, 2);
        p.texture = t;
        p.texture = t;
        Assert.Equal(1, dirty);
        Assert.Same(t, p.mainTexture);
    }

    [Fact]
    public void The_disc_has_its_rim_on_the_width_and_maps_the_rect_onto_the_texture()
    {
        var d = Box<UIRawImgPolygon>("Disc", _canvas, new Vector2(640, 360), new Vector2(100, 100));
        // Four segments make five quads, 20 vertices, because the last rim point repeats the first
        // to close the disc.
        d.segments = 4;
        var v = Rebuilt(d);

        Assert.Equal(20, v.Length);
        Vector2[] rim = [new(-50, 0), new(0, -50), new(50, 0), new(0, 50), new(-50, 0)];
        for (int q = 0; q < 5; q++) Near(rim[q], v[q * 4 + 1].position);
        // The rim point at x = -50 is the left edge of the 100-wide rect, so u = 0, and it is half
        // way up, so v = 0.5.
        Assert.Equal(0f, v[1].uv0.x, 4);
        Assert.Equal(0.5f, v[1].uv0.y, 4);
        Assert.Equal(new Vector2(0.5f, 0.5f), v[2].uv0);

        d.segments = 0;
        Assert.Single(Rebuilt(d).Chunk(4));
    }

    [Fact]
    public void A_simple_image_takes_its_sprites_tight_mesh_stretched_over_the_rect_and_a_rectangle_sprite_is_left_alone()
    {
        var tex = new Texture2D(4, 4);
        // A diamond: four rim points and a centre, four triangles.
        var diamond = Sprite.Create(tex, new Rect(0, 0, 4, 4), new Vector2(0.5f, 0.5f), 100f);
        // Points are in sprite pixels of the 4 x 4 rect; the twelve indices join each rim edge to
        // the centre, point 4.
        diamond.OverrideGeometry([new(2, 0), new(4, 2), new(2, 4), new(0, 2), new(2, 2)], [0, 1, 4, 1, 2, 4, 2, 3, 4, 3, 0, 4]);
        var img = Box<Image>("Diamond", _canvas, new Vector2(640, 360), new Vector2(200, 100));
        img.Sprite = diamond;
        img.GameObject.AddComponent<PolygonImage>();
        var v = Rebuilt(img);

        Assert.Equal(5, v.Length);
        Assert.Equal(12, img.Mesh.IndexCount);
        // Pixel (2, 0) is half way across the bottom edge, so on the 200 x 100 rect it lands at
        // (0, -50); pixel (4, 2) lands at (100, 0).
        Near(new Vector2(0, -50), v[0].position);
        Near(new Vector2(100, 0), v[1].position);
        Near(Vector2.zero, v[4].position);
        Assert.Equal(Vector3.zero, v[0].normal); // the shared scratch vertex has no normal

        var twin = Box<Image>("Twin", _canvas, new Vector2(640, 360), new Vector2(200, 100));
        twin.Sprite = diamond;
        // For a sliced image the component must change nothing, so a twin without PolygonImage
        // supplies the expected positions.
        img.Type = twin.Type = ImageType.Sliced;
        Assert.Equal(Rebuilt(twin).Select(x => x.position), Rebuilt(img).Select(x => x.position));

        img.Type = ImageType.Simple;
        img.Sprite = Sprite.Create(tex);
        Assert.Equal(4, Rebuilt(img).Length);
    }
}
