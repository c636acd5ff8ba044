using Pagoda.Engine.Assets;
using Pagoda.Engine.UI;

namespace Pagoda.Engine.Tests.UI;

/// <summary>Layout rules with the box rasteriser: Latin glyphs advance half an em, wide ones a full em, lines are one em.</summary>
public class TextTests : IDisposable
{
    public TextTests() { Font.Rasterizer = new BoxGlyphRasterizer(); }
    public void Dispose() { Font.Rasterizer = null; }

    private static Text MakeText(EngineTestHost host, string value, float width = 100, float height = 100, int size = 20)
    {
        var canvas = UiFixture.MakeCanvas();
        var t = UiFixture.Add<Text>(canvas.Transform, "text", new Vector2(width, height));
        t.FontSize = size;
        t.Value = value;
        host.Step();
        return t;
    }

    private static UIVertex V(Text t, int i) { var v = default(UIVertex); t.Mesh.GetVertex(ref v, i); return v; }

    [Fact]
    public void FourVerticesPerCharacterIncludingSpacesAndLineBreaks()
    {
        using var host = new EngineTestHost();
        var t = MakeText(host, "ab c\nd");
        Assert.Equal(24, t.Mesh.VertexCount);
        Assert.Equal(36, t.Mesh.IndexCount);
        // The space (character 2) is a zero-size quad at the pen: after "ab", 20 px from the left edge.
        var space = V(t, 8);
        for (int k = 1; k < 4; k++) Assert.Equal(space.position, V(t, 8 + k).position);
        Assert.Equal(-50f + 20f, space.position.x);
        // 'c' has ink: its top-left and bottom-right corners differ.
        Assert.NotEqual(V(t, 12).position, V(t, 14).position);
        // 'd' starts the second line at the left edge, one line lower.
        Assert.Equal(V(t, 0).position.x, V(t, 20).position.x);
        Assert.Equal(V(t, 0).position.y - 20f, V(t, 20).position.y, 3);
        Assert.Equal(6, t.Layout.VisibleCharacterCount);
        Assert.Equal(new[] { 0, 5 }, t.Layout.Lines.Select(l => l.StartCharIndex));
    }

    [Theory]
    [InlineData("aaaa bbbb cccc", new[] { 0, 10 })]          // wraps after the space, which stays on line one
    [InlineData("abcdefghijklmno", new[] { 0, 10 })]         // a word longer than the line is cut
    [InlineData("中文字体测试啊", new[] { 0, 5 })]             // East Asian text breaks between any two characters
    [InlineData("ab\n\ncd", new[] { 0, 3, 4 })]              // an empty line between two breaks
    [InlineData("aaaa\u00A0bbbb cc", new[] { 0, 10 })]       // a no-break space keeps the words together
    [InlineData("abcdefgh中，字", new[] { 0, 8 })]            // the comma never starts a line
    public void LinesBreakWhereTheTextAllows(string value, int[] starts)
    {
        using var host = new EngineTestHost();
        var t = MakeText(host, value);
        Assert.Equal(starts, t.Layout.Lines.Select(l => l.StartCharIndex));
        Assert.Equal(value.Length * 4, t.Mesh.VertexCount);
    }

    [Fact]
    public void LineInfoHasTopAndHeightAndTruncationHidesLinesThatDoNotFit()
    {
        using var host = new EngineTestHost();
        var t = MakeText(host, "aaaa bbbb cccc dddd eeee", width: 100, height: 50);
        Assert.Equal(2, t.Layout.LineCount); // the third line does not fit
        Assert.Equal(new LineInfo(0, 20, 25), t.Layout.Lines[0]);
        Assert.Equal(new LineInfo(10, 20, 5), t.Layout.Lines[1]);
        Assert.Equal(20, t.Layout.VisibleCharacterCount);
        Assert.Equal(80, t.Mesh.VertexCount);
        t.VerticalOverflow = VerticalWrapMode.Overflow;
        host.Step();
        Assert.Equal(3, t.Layout.LineCount);
        Assert.Equal(24, t.Layout.VisibleCharacterCount);
        Assert.Equal(96, t.Mesh.VertexCount);
        t.LineSpacing = 1.5f;
        host.Step();
        Assert.Equal(-5f, t.Layout.Lines[1].TopY, 3);
    }

    [Theory]
    [InlineData(TextAnchor.UpperLeft, -50f, 50f)]
    [InlineData(TextAnchor.MiddleCenter, -10f, 10f)]
    [InlineData(TextAnchor.LowerRight, 30f, -30f)]
    public void AlignmentPlacesTheBlock(TextAnchor anchor, float left, float top)
    {
        using var host = new EngineTestHost();
        var t = MakeText(host, "ab");
        t.Alignment = anchor;
        host.Step();
        Assert.Equal(top, t.Layout.Lines[0].TopY, 3);
        Assert.Equal(left + 1f, V(t, 0).position.x, 3); // box glyphs sit one pixel right of the pen
        Assert.Equal(20f, t.PreferredWidth, 3);
        Assert.Equal(20f, t.PreferredHeight, 3);
    }

    [Fact]
    public void FallbackFaceSuppliesWhatThePrimaryLacks()
    {
        using var host = new EngineTestHost();
        Font.Rasterizer = new BoxGlyphRasterizer((face, cp) => face.Name == "cjk" || cp < 0x2E80);
        var font = new Font("mixed", new[] { new FontFace("latin", new byte[1]), new FontFace("cjk", new byte[1]) });
        Assert.Equal("latin", font.FaceFor('A')?.Name);
        Assert.Equal("cjk", font.FaceFor('中')?.Name);
        var lonely = new Font("latin only", new[] { new FontFace("latin", new byte[1]) });
        Assert.False(lonely.HasCharacter('中'));
        Assert.True(lonely.HasCharacter('A'));
    }

    private sealed class CountingText : Text
    {
        public int Populates;
        protected override void OnPopulateMesh(MeshBuilder mesh) { Populates++; base.OnPopulateMesh(mesh); }
    }

    [Fact]
    public void AtlasGrowsAsCharactersAppearAndEarlierTextsLayOutAgain()
    {
        using var host = new EngineTestHost();
        var canvas = UiFixture.MakeCanvas();
        var first = UiFixture.Add<CountingText>(canvas.Transform, "first", new Vector2(200, 100));
        first.FontSize = 60;
        first.Value = "A";
        host.Step();
        var atlas = Font.Default.Atlas;
        int height = atlas.Height;
        Assert.Equal(1, first.Populates);
        float vBefore = V(first, 0).uv0.y;

        var many = new string(Enumerable.Range(0x4E00, 300).Select(c => (char)c).ToArray());
        var second = UiFixture.Add<Text>(canvas.Transform, "second", new Vector2(2000, 2000));
        second.FontSize = 60;
        second.Value = many;
        host.Step();
        Assert.True(atlas.Height > height, "the atlas should have grown");
        Assert.Equal(2, first.Populates);
        Assert.NotEqual(vBefore, V(first, 0).uv0.y);
        // The glyph's texels are still under its (new) coordinates.
        var v = V(first, 0);
        Assert.Equal(255, atlas.GetPixel32((int)(v.uv0.x * atlas.Width) + 1, (int)(v.uv0.y * atlas.Height) - 2).a);
    }
}
