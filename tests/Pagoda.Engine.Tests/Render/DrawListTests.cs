/*
 * Checks the draw list that one host.Step() leaves in RenderPipeline.Current: how canvas graphics
 * merge into batches, and in what order cameras and canvases write their commands. Scenes are
 * built with the UiFixture helpers. The batching test also plugs in a NullBackend before the step,
 * so that the counts which reached the backend can be compared with the list.
 */
using Pagoda.Engine.Assets;
using Pagoda.Engine.Render;
using Pagoda.Engine.Tests.UI;
using Pagoda.Engine.UI;

namespace Pagoda.Engine.Tests.Render;

public class DrawListTests
{
    [Fact]
    public void GraphicsSharingATextureMergeIntoOneBatch()
    {
        using var host = new EngineTestHost();
        var backend = new NullBackend();
        host.Loop.Backend = backend;
        var canvas = UiFixture.MakeCanvas();
        var sprite = UiFixture.QuadrantSprite();
        for (int i = 0; i < 3; i++) UiFixture.Add<Image>(canvas.Transform, "s" + i, new Vector2(10, 10)).Sprite = sprite;
        UiFixture.Add<Image>(canvas.Transform, "white", new Vector2(10, 10));
        // This image shares the first three's texture but must not join their batch: the white one
        // lies between them, and merging would change the drawing order.
        UiFixture.Add<Image>(canvas.Transform, "s3", new Vector2(10, 10)).Sprite = sprite;
        host.Step();
        var list = RenderPipeline.Current.DrawList;
        var batches = list.Commands.ToArray().Where(c => c.Kind == DrawCommandKind.Triangles).ToArray();
        Assert.Equal(3, batches.Length);
        Assert.Same(sprite.Texture, batches[0].Texture);
        // Three images at two triangles each make 3 × 6 = 18 indices.
        Assert.Equal(18, batches[0].IndexCount);
        Assert.Same(Texture2D.WhiteTexture, batches[1].Texture);
        Assert.Equal(3, backend.LastBatchCount);
        // Five images with four corners each. The first is 10 × 10 around (640, 360), so its first
        // corner is (635, 355).
        Assert.Equal(20, backend.LastVertexCount);
        // Screen space: the first image is centred on the 1280 × 720 screen.
        Assert.Equal(635f, list.Vertices[0].x); Assert.Equal(355f, list.Vertices[0].y);
    }

    [Fact]
    public void CamerasClearInDepthOrderBeforeCanvases()
    {
        using var host = new EngineTestHost();
        // The cameras are created out of depth order on purpose; the commands must follow the
        // depths -1, 2, 5.
        var late = new GameObject("late").AddComponent<Camera>(); late.Depth = 5; late.ClearFlags = CameraClearFlags.Depth;
        var early = new GameObject("early").AddComponent<Camera>(); early.Depth = -1; early.ClearColor = Color.red;
        var rt = new RenderTexture(64, 32);
        var off = new GameObject("off").AddComponent<Camera>(); off.Depth = 2; off.TargetTexture = rt;
        var canvas = UiFixture.MakeCanvas();
        UiFixture.Add<Image>(canvas.Transform, "i", new Vector2(10, 10));
        host.Step();
        var cmds = RenderPipeline.Current.DrawList.Commands.ToArray();
        // One clear of the whole screen, one for each of the three cameras, and one batch for the
        // canvas image.
        Assert.Equal(5, cmds.Length);
        Assert.Equal(Color.black, cmds[0].ClearColor);            // the whole screen first
        Assert.Equal(Color.red, cmds[1].ClearColor);
        Assert.Same(rt, cmds[2].Target);
        Assert.Equal(new Rect(0, 0, 64, 32), cmds[2].Viewport);
        Assert.Equal(CameraClearFlags.Depth, cmds[3].ClearFlags);
        Assert.Equal(DrawCommandKind.Triangles, cmds[4].Kind);
        Assert.Null(cmds[4].Target);
    }
}
