/*
 * Compares the meshes that Image and RawImage build with vertex positions, uvs and counts worked
 * out by hand, and checks how DrawList.Add turns a mesh into a batch. Each test creates its
 * EngineTestHost first, builds a graphic under a fresh canvas, steps the host so that the mesh is
 * built, then reads vertices back by index. A test that changes a property steps again before it
 * looks at the mesh. Rects are centred on their pivot, so a 200 × 100 image runs from (-100, -50)
 * to (100, 50).
 */
using Pagoda.Engine.UI;

namespace Pagoda.Engine.Tests.UI;

public class ImageTests
{
    /// <summary>
    /// Returns with the mesh already built, because the host is stepped after the sprite and type
    /// are set. The border goes to the sprite, not the image, and matters to the sliced test alone.
    /// </summary>
    private static Image MakeImage(EngineTestHost host, ImageType type, Vector4 border = default)
    {
        var canvas = UiFixture.MakeCanvas();
        var img = UiFixture.Add<Image>(canvas.Transform, "img", new Vector2(200, 100));
        img.Sprite = UiFixture.QuadrantSprite(64, border);
        img.Type = type;
        host.Step();
        return img;
    }

    /// <summary>
    /// GetVertex fills a struct passed by ref, hence the local. Plain quads are ordered
    /// bottom-left, top-left, top-right, bottom-right, so indices 0 and 2 are opposite corners and
    /// are enough to pin down a rectangle.
    /// </summary>
    private static Vector3 Pos(Image img, int i) { var v = default(UIVertex); img.Mesh.GetVertex(ref v, i); return v.position; }
    private static Vector2 Uv(Image img, int i) { var v = default(UIVertex); img.Mesh.GetVertex(ref v, i); return v.uv0; }

    [Fact]
    public void SimpleIsOneQuadOverTheRectInCornerOrder()
    {
        using var host = new EngineTestHost();
        var img = MakeImage(host, ImageType.Simple);
        Assert.Equal(4, img.Mesh.VertexCount);
        Assert.Equal(6, img.Mesh.IndexCount);
        Assert.Equal(new Vector3(-100, -50, 0), Pos(img, 0));
        Assert.Equal(new Vector3(-100, 50, 0), Pos(img, 1));
        Assert.Equal(new Vector3(100, 50, 0), Pos(img, 2));
        Assert.Equal(new Vector3(100, -50, 0), Pos(img, 3));
        Assert.Equal(new Vector2(1, 1), Uv(img, 2));

        img.PreserveAspect = true; // square sprite in a 200 × 100 rect: 100 × 100, centred
        host.Step();
        Assert.Equal(new Vector3(-50, -50, 0), Pos(img, 0));
        Assert.Equal(new Vector3(50, 50, 0), Pos(img, 2));
    }

    [Fact]
    public void SlicedKeepsBordersAtTheirPixelSize()
    {
        using var host = new EngineTestHost();
        var img = MakeImage(host, ImageType.Sliced, new Vector4(10, 20, 10, 20));
        // Nine cells with four vertices and six indices each: 9 × 4 = 36 and 9 × 6 = 54. Cells do
        // not share vertices.
        Assert.Equal(36, img.Mesh.VertexCount);
        Assert.Equal(54, img.Mesh.IndexCount);
        // Bottom-left cell: 10 wide, 20 high, with uv from 0 to the border's share of the texture.
        Assert.Equal(new Vector3(-100, -50, 0), Pos(img, 0));
        Assert.Equal(new Vector3(-90, -30, 0), Pos(img, 2));
        Assert.Equal(new Vector2(10f / 64, 20f / 64), Uv(img, 2));
        // Centre cell (x 1, y 1 → fifth quad) spans the inside.
        Assert.Equal(new Vector3(-90, -30, 0), Pos(img, 16));
        // Quad 4 starts at vertex 4 × 4 = 16, and 18 is its top-right corner: 100 - 10 = 90 and 50
        // - 20 = 30.
        Assert.Equal(new Vector3(90, 30, 0), Pos(img, 18));

        img.FillCenter = false;
        host.Step();
        // Dropping the centre leaves eight quads, 8 × 4 = 32 vertices.
        Assert.Equal(32, img.Mesh.VertexCount);
    }

    /// <summary>
    /// Origin 0 keeps the left or bottom part and origin 1 the right or top part. A horizontal
    /// amount of 0.25 keeps 0.25 × 200 = 50 units: -100 to -50 from the left, 50 to 100 from the
    /// right.
    /// </summary>
    [Theory]
    [InlineData(FillMethod.Horizontal, 0, 0.25f, 4, -100f, -50f, -50f, 50f)]
    [InlineData(FillMethod.Horizontal, 1, 0.25f, 4, 50f, -50f, 100f, 50f)]
    [InlineData(FillMethod.Vertical, 0, 0.5f, 4, -100f, -50f, 100f, 0f)]
    [InlineData(FillMethod.Vertical, 1, 0.5f, 4, -100f, 0f, 100f, 50f)]
    public void LinearFillsCutTheQuad(FillMethod method, int origin, float amount, int vertices, float x0, float y0, float x1, float y1)
    {
        using var host = new EngineTestHost();
        var img = MakeImage(host, ImageType.Filled);
        img.FillMethod = method; img.FillOrigin = origin; img.FillAmount = amount;
        host.Step();
        Assert.Equal(vertices, img.Mesh.VertexCount);
        Assert.Equal(new Vector3(x0, y0, 0), Pos(img, 0));
        Assert.Equal(new Vector3(x1, y1, 0), Pos(img, 2));
    }

    /// <summary>
    /// The count follows the quadrants touched, ceil(amount × 4), with four vertices each: 0.3
    /// gives ceil(1.2) = 2 quads and 8 vertices, while an amount of 0 must leave the mesh empty.
    /// </summary>
    [Theory]
    [InlineData(1f, 16)]
    [InlineData(0.5f, 8)]
    [InlineData(0.3f, 8)]
    [InlineData(0.2f, 4)]
    [InlineData(0f, 0)]
    public void RadialFillEmitsOneQuadPerQuadrantReached(float amount, int vertices)
    {
        using var host = new EngineTestHost();
        var img = MakeImage(host, ImageType.Filled);
        img.FillMethod = FillMethod.Radial360; img.FillOrigin = 0; img.FillClockwise = true; img.FillAmount = amount;
        host.Step();
        Assert.Equal(vertices, img.Mesh.VertexCount);
    }

    [Fact]
    public void RadialFillSweepsClockwiseFromTheBottom()
    {
        using var host = new EngineTestHost();
        var img = MakeImage(host, ImageType.Filled);
        // Half a quadrant lands exactly on the corner although the rect is twice as wide as high,
        // so the sweep is measured in the rect's own proportions rather than in true degrees.
        // FillClockwise keeps its default here.
        img.FillMethod = FillMethod.Radial360; img.FillOrigin = 0; img.FillAmount = 0.125f; // 45°: centre → bottom middle → bottom-left corner
        host.Step();
        Assert.Equal(new Vector3(0, 0, 0), Pos(img, 0));
        Assert.Equal(new Vector3(0, -50, 0), Pos(img, 1));
        Assert.Equal(new Vector3(-100, -50, 0), Pos(img, 3));
        // The uv is cut together with the position, so the corner of the rect still samples the
        // corner of the texture.
        Assert.Equal(new Vector2(0, 0), Uv(img, 3));
        img.FillAmount = 0.25f; // a full quadrant ends at the left middle
        host.Step();
        // The corner is now vertex 2, and vertex 3 has moved on along the left edge to the end of
        // the sweep.
        Assert.Equal(new Vector3(-100, -50, 0), Pos(img, 2));
        Assert.Equal(new Vector3(-100, 0, 0), Pos(img, 3));
    }

    [Fact]
    public void NativeSizeAndNoSprite()
    {
        using var host = new EngineTestHost();
        var img = MakeImage(host, ImageType.Simple);
        img.SetNativeSize();
        // SetNativeSize writes SizeDelta at once, so no step is needed before reading it.
        Assert.Equal(new Vector2(64, 64), img.RectTransform.SizeDelta);
        img.Sprite = null;
        host.Step();
        // MainTexture reports the missing sprite as null, while DrawTexture substitutes the white
        // texture. The quad keeps the full 0 to 1 uv range.
        Assert.Null(img.MainTexture);
        Assert.Same(Pagoda.Engine.Assets.Texture2D.WhiteTexture, img.DrawTexture);
        Assert.Equal(new Vector2(0, 0), Uv(img, 0));
        Assert.Equal(new Vector2(1, 1), Uv(img, 2));
    }
}

public class RawImageTests
{
    [Fact]
    public void UvRectMapsOntoTheQuadAndNativeSizeFollowsIt()
    {
        using var host = new EngineTestHost();
        var canvas = UiFixture.MakeCanvas();
        var raw = UiFixture.Add<RawImage>(canvas.Transform, "raw", new Vector2(50, 50));
        var tex = new Pagoda.Engine.Assets.Texture2D(300, 400);
        raw.Texture = tex;
        raw.UvRect = new Rect(0.25f, 0.5f, 0.5f, 0.5f);
        host.Step();
        var v = default(UIVertex);
        // UvRect is x, y, width, height: vertex 0 takes its origin and vertex 2 its far corner,
        // (0.25 + 0.5, 0.5 + 0.5) = (0.75, 1).
        raw.Mesh.GetVertex(ref v, 0); Assert.Equal(new Vector2(0.25f, 0.5f), v.uv0);
        raw.Mesh.GetVertex(ref v, 2); Assert.Equal(new Vector2(0.75f, 1f), v.uv0);
        Assert.Same(tex, raw.MainTexture);
        ((Graphic)raw).SetNativeSize();
        // The native size covers just the part of the texture shown: 300 × 0.5 = 150 by 400 × 0.5
        // = 200. Calling through Graphic proves that the base type's method reaches this sizing.
        Assert.Equal(new Vector2(150, 200), raw.RectTransform.SizeDelta);
    }

    [Fact]
    public void MeshesCanBeAddedToTheDrawListDirectly()
    {
        using var host = new EngineTestHost();
        var mesh = new MeshBuilder();
        mesh.AddQuad(new Vector3(0, 0), new Vector3(0, 10), new Vector3(10, 10), new Vector3(10, 0), new Color32(255, 255, 255, 255),
            Vector2.zero, new Vector2(0, 1), Vector2.one, new Vector2(1, 0));
        var list = new Pagoda.Engine.Render.DrawList();
        list.Add(null, mesh, new Vector2(100, 200), new Rect(0, 0, 50, 50), new Color(1, 0, 0, 0.5f));
        Assert.Equal(1, list.BatchCount);
        // Vertices are shifted by the given offset: x is 0 + 100 for the first, y is 10 + 200 for
        // the second. The tint multiplies the white vertex colour, and alpha 0.5 × 255 = 127.5 is
        // rounded up to 128.
        Assert.Equal(100f, list.Vertices[0].x);
        Assert.Equal(210f, list.Vertices[1].y);
        Assert.Equal(new Color32(255, 0, 0, 128), list.Vertices[0].color);
        Assert.Same(Pagoda.Engine.Assets.Texture2D.WhiteTexture, list.Commands[0].Texture);
        list.Add(null, mesh, Vector2.zero, new Rect(0, 0, 0, 0)); // an empty scissor draws nothing
        Assert.Equal(1, list.BatchCount);
    }
}
