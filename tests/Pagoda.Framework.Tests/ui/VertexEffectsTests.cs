/*
 * Checks components that alter what a graphic draws: Gradient and CustomGradient recolour
 * vertices, VirticalText moves characters into columns, and SpaceText rewrites the string itself.
 * Most tests add the component to an Image or Text and read the rebuilt mesh; where exact heights
 * matter, a MeshBuilder filled by hand is given to the modifier directly. The column tests build
 * their text with Vertical and locate a character with Centre, which relies on four vertices per
 * character.
 */
using Pagoda.Engine.UI;
using UIUtil;
using static Pagoda.Tests.Support.UITestKit;

namespace Pagoda.Framework.Tests.UI;

public sealed class VertexEffectsTests : IDisposable
{
    private readonly EngineTestHost _host = new();
    private readonly Canvas _canvas = Canvas();

    public void Dispose() => _host.Dispose();

    private static readonly Color32 Red = new(255, 0, 0, 255), Blue = new(0, 0, 255, 255);

    [Fact]
    public void Gradient_colours_the_top_and_bottom_and_rewrites_the_quad_as_a_triangle_list()
    {
        var img = Box<Image>("G", _canvas, new Vector2(640, 360), new Vector2(100, 40));
        var g = img.GameObject.AddComponent<Gradient>();
        g.topColor = Red;
        g.bottomColor = Blue;
        var v = Rebuilt(img);

        // The quad's four shared corners become two separate triangles of three vertices each.
        Assert.Equal(6, v.Length);
        // A plain image has vertices only on its top and bottom edges, so the sign of y is enough
        // to pick the colour.
        foreach (var x in v) Assert.Equal(x.position.y > 0 ? Red : Blue, x.color);
    }

    [Fact]
    public void CustomGradient_keeps_the_layout_interpolates_by_height_and_logs_each_rebuild()
    {
        var img = Box<Image>("CG", _canvas, new Vector2(640, 360), new Vector2(100, 40));
        var g = img.GameObject.AddComponent<CustomGradient>();
        g.topColor = Red;
        g.bottomColor = Blue;
        var v = Rebuilt(img);

        Assert.Equal(4, v.Length);
        Assert.Equal(6, img.Mesh.IndexCount);
        foreach (var x in v) Assert.Equal(x.position.y > 0 ? Red : Blue, x.color);
        Assert.True(_host.Logged("renderer one  CG"));

        var mb = new MeshBuilder();
        // Height 5 is half way through the 0 to 10 range passed below, so red and blue both come
        // to 127.5, a value that tells truncation (127) from rounding (128).
        var mid = new UIVertex { position = new Vector3(0, 5, 0) };
        mb.AddVertex(mid);
        g.TestLerp(mb, 10, 0, 1, [mid]);
        var back = new UIVertex();
        mb.GetVertex(ref back, 0);
        Assert.Equal(new Color32(127, 0, 127, 255), back.color); // truncated, not rounded
    }

    [Fact]
    public void A_flat_mesh_gets_transparent_black_from_both_gradients()
    {
        foreach (var kind in new[] { typeof(Gradient), typeof(CustomGradient) })
        {
            var mb = new MeshBuilder();
            // All three vertices share y = 7, so there is no height to interpolate over. The
            // starting colour is not zero, so the zeros expected below must have been written by
            // the modifier.
            for (int i = 0; i < 3; i++) mb.AddVertex(new Vector3(i, 7, 0), new Color32(9, 9, 9, 9), Vector2.zero);
            mb.AddTriangle(0, 1, 2);
            var go = new GameObject("flat " + kind.Name);
            ((IMeshModifier)go.AddComponent(kind)).ModifyMesh(mb);
            foreach (var x in mb.Vertices.ToArray()) Assert.Equal(new Color32(0, 0, 0, 0), x.color);
        }
    }

    /// <summary>
    /// The component is added before the first rebuild, so the returned vertices are already in
    /// columns. In the 100 x 200 box the edges lie at x = ±50 and y = ±100.
    /// </summary>
    private (Text text, UIVertex[] v) Vertical(string value)
    {
        var text = Box<Text>("V", _canvas, new Vector2(640, 360), new Vector2(100, 200));
        text.FontSize = 20;
        text.LineSpacing = 1;
        text.Value = value;
        text.GameObject.AddComponent<VirticalText>();
        return (text, Rebuilt(text));
    }

    /// <summary>
    /// Averages the opposite corners 0 and 2 of the character's quad. The index counts every
    /// character of the string, line breaks included.
    /// </summary>
    private static Vector2 Centre(UIVertex[] v, int ch) =>
        (new Vector2(v[ch * 4].position.x, v[ch * 4].position.y) + new Vector2(v[ch * 4 + 2].position.x, v[ch * 4 + 2].position.y)) * 0.5f;

    /// <summary>
    /// Cells are 20 units wide and high: the first is centred at (50 - 10, 100 - 10) = (40, 90),
    /// the next one down at y = 70, and the second column at x = 20. In "ab\ncd" index 2 is the
    /// line break, so c is 3.
    /// </summary>
    [Theory]
    [InlineData("ab", 0, 40, 90)]
    [InlineData("ab", 1, 40, 70)]
    [InlineData("ab\ncd", 0, 40, 90)]
    [InlineData("ab\ncd", 1, 40, 70)]
    [InlineData("ab\ncd", 3, 20, 90)]
    [InlineData("ab\ncd", 4, 20, 70)]
    public void Vertical_text_runs_down_the_columns_from_right_to_left(string value, int ch, float x, float y)
    {
        var (_, v) = Vertical(value);
        var c = Centre(v, ch);
        Assert.Equal(x, c.x, 3);
        Assert.Equal(y, c.y, 3);
    }

    [Fact]
    public void The_line_break_between_columns_stays_where_the_layout_put_it()
    {
        var plain = Box<Text>("P", _canvas, new Vector2(640, 360), new Vector2(100, 200));
        plain.FontSize = 20;
        plain.Value = "ab\ncd";
        // The break has a quad of its own in the mesh; plain text without the component shows
        // where it belongs.
        var before = Centre(Rebuilt(plain), 2);
        var (_, v) = Vertical("ab\ncd");
        Assert.Equal(before, Centre(v, 2));
    }

    [Theory]
    [InlineData("a b c", "a\u00A0b\u00A0c")]
    [InlineData("abc", "abc")]
    public void SpaceText_turns_spaces_into_no_break_spaces(string value, string expected)
    {
        var text = Box<Text>("S", _canvas, new Vector2(640, 360), new Vector2(100, 40));
        text.Value = value;
        text.GameObject.AddComponent<SpaceText>();
        int passes = 0;
        // Registered after the component has been added, so only the repeated assignment below is
        // counted.
        text.RegisterDirtyVerticesCallback(() => passes++);
        text.Value = value;
        Assert.Equal(expected, text.Value);
        Assert.Equal(value.Length, text.Value.Length);
        // Assigning "a b c" again differs from the stored no-break text, and two passes are
        // expected before it is converted once more; "abc" equals what is stored, so nothing is
        // marked dirty.
        Assert.Equal(value == expected ? 0 : 2, passes);
    }
}
