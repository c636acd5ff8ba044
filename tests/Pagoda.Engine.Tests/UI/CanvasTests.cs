/*
 * Exercises canvases from scaling to drawing and hit testing: each test builds a small tree, steps
 * the host so that the frame updates it, and then reads meshes, screen rectangles, graphic lists
 * or counters. CanvasRegistry.Current is the shared hub that orders the canvases, counts the walks
 * and rebuilds, and hands out raycast targets. Changes to the tree show up in these results after
 * the next step, so each change is followed by a Step before the asserts. Canvas space has its
 * origin in the middle of the screen, while screen space starts at a corner.
 */
using Pagoda.Engine.UI;

namespace Pagoda.Engine.Tests.UI;

public class CanvasTests
{
    /// <summary>
    /// The factor is the screen height divided by 720, and the width in units is the pixel width
    /// divided by that factor: 1024 × 768 gives 768 / 720 ≈ 1.067 and 1024 / 1.067 = 960.
    /// </summary>
    [Theory]
    [InlineData(1280, 720, 1f, 1280f, 720f)]
    [InlineData(1920, 1080, 1.5f, 1280f, 720f)]
    [InlineData(1024, 768, 768f / 720f, 960f, 720f)]   // 4:3 matched by height: wider than tall units
    [InlineData(800, 600, 600f / 720f, 960f, 720f)]
    public void ScalerMatchesTheHeight(int w, int h, float factor, float unitsW, float unitsH)
    {
        using var host = new EngineTestHost(w, h);
        var canvas = UiFixture.MakeCanvas();
        host.Step();
        Assert.Equal(factor, canvas.ScaleFactor, 4);
        var r = canvas.RectTransform.Rect;
        Assert.Equal(unitsW, r.width, 2);
        Assert.Equal(unitsH, r.height, 2);
        // Canvas space maps to screen pixels: its corners are the screen's corners.
        var corners = canvas.RectTransform.GetWorldCorners();
        Assert.Equal(0f, corners[0].x, 2); Assert.Equal(0f, corners[0].y, 2);
        Assert.Equal(w, corners[2].x, 2); Assert.Equal(h, corners[2].y, 2);
        // The middle of the screen is the canvas origin, and half the canvas size in units maps to
        // the far corner in pixels.
        Assert.True(Vector2.Distance(Vector2.zero, canvas.ScreenToCanvas(new Vector2(w / 2f, h / 2f))) < 1e-3f);
        Assert.True(Vector2.Distance(new Vector2(w, h), canvas.CanvasToScreen(new Vector2(unitsW / 2, unitsH / 2))) < 1e-2f);
    }

    [Fact]
    public void ScreenResizeRescalesAndMarksStretchedGraphicsDirty()
    {
        using var host = new EngineTestHost(1280, 720);
        var canvas = UiFixture.MakeCanvas();
        var img = UiFixture.Add<Image>(canvas.Transform, "full", Vector2.zero);
        img.RectTransform.Stretch();
        host.Step();
        var v = default(UIVertex);
        img.Mesh.GetVertex(ref v, 2);
        // Vertex 2 is the corner with the largest x and y, at half the canvas size from the
        // centre.
        Assert.Equal(new Vector3(640, 360, 0), v.position);
        Screen.SetSize(1024, 768);
        host.Step();
        img.Mesh.GetVertex(ref v, 2);
        // The canvas is now 960 × 720 units, so the stretched image must get a new mesh with its
        // corner at (480, 360).
        Assert.Equal(480f, v.position.x, 2);
        Assert.Equal(360f, v.position.y, 2);
        // The mesh is in canvas units but ScreenRect is in pixels, so it covers the full 1024 ×
        // 768.
        Assert.Equal(new Rect(0, 0, 1024, 768).ToString(), img.ScreenRect.ToString());
    }

    /// <summary>
    /// Two root canvases (A, and B with a panel holding a nested unit N), a root canvas C under a
    /// world object, and a world object outside any canvas.
    /// </summary>
    private sealed class Trees
    {
        public readonly Canvas A, B, N, C;
        public readonly Image InA, InN, InC;
        public readonly RectTransform Panel;
        public readonly Transform World, CarriesC;

        public Trees()
        {
            A = UiFixture.MakeCanvas("A");
            InA = UiFixture.Add<Image>(A.Transform, "a", new Vector2(20, 20));
            B = UiFixture.MakeCanvas("B", 1);
            UiFixture.Add<Image>(B.Transform, "b", new Vector2(20, 20));
            Panel = (RectTransform)new GameObject("panel", typeof(RectTransform)).Transform;
            Panel.SetParent(B.Transform, false);
            N = new GameObject("N", typeof(RectTransform)).AddComponent<Canvas>();
            // Passing false keeps the local placement, so the nested canvas takes its position
            // from the panel and moves with it.
            N.Transform.SetParent(Panel, false);
            // The nested canvas gets its own sorting order of 2, between B at 1 and C at 3.
            N.OverrideSorting = true;
            N.SortingOrder = 2;
            InN = UiFixture.Add<Image>(N.Transform, "n", new Vector2(20, 20));
            // The carrier has a plain Transform and no canvas, so moving it tests a change that
            // comes from above a root canvas.
            CarriesC = new GameObject("carrier").Transform;
            C = UiFixture.MakeCanvas("C", 3);
            C.Transform.SetParent(CarriesC, false);
            InC = UiFixture.Add<Image>(C.Transform, "c", new Vector2(20, 20));
            World = new GameObject("world").Transform;
        }
    }

    /// <summary>
    /// The walks column is the number of units visited in the frame after the move. It is 1 for a
    /// change that reaches A or C, which hold no nested canvas, and 2 for either change below B,
    /// whose tree also holds N.
    /// </summary>
    [Theory]
    [InlineData("nothing", 0)]
    [InlineData("world object", 0)]
    [InlineData("image in A", 1)]
    [InlineData("image in the nested unit", 2)]
    [InlineData("panel above the nested unit", 2)]
    [InlineData("world object carrying C", 1)]
    public void A_move_walks_only_the_units_it_can_change(string move, int walks)
    {
        using var host = new EngineTestHost(1280, 720);
        var t = new Trees();
        host.Step();
        // The nested canvas counts as an entry of its own, next to the three roots.
        Assert.Equal(4, CanvasRegistry.Current.CanvasesInDrawOrder.Count);
        var before = new[] { t.InA, t.InN, t.InC }.Select(g => g.ScreenRect.center).ToArray();
        // UnitWalks keeps adding up over frames, so the test compares the difference from this
        // reading.
        long walked = CanvasRegistry.Current.UnitWalks;
        // At 1280 × 720 the scale factor is 1, so ten canvas units are also ten pixels and the
        // same shift can be added to the screen centres.
        var shift = new Vector2(10, 0);
        switch (move)
        {
            case "world object": t.World.LocalPosition = new Vector3(50, 0, 0); break;
            case "image in A": t.InA.RectTransform.AnchoredPosition += shift; break;
            case "image in the nested unit": t.InN.RectTransform.AnchoredPosition += shift; break;
            case "panel above the nested unit": t.Panel.AnchoredPosition += shift; break;
            case "world object carrying C": t.CarriesC.LocalPosition = new Vector3(10, 0, 0); break;
        }
        host.Step();
        Assert.Equal(walks, CanvasRegistry.Current.UnitWalks - walked);
        // The cases "nothing" and "world object" give null, which matches no image, so all three
        // must stay where they were.
        var moved = move switch
        {
            "image in A" => t.InA,
            "image in the nested unit" or "panel above the nested unit" => t.InN,
            "world object carrying C" => t.InC,
            _ => null,
        };
        var images = new[] { t.InA, t.InN, t.InC };
        for (int i = 0; i < images.Length; i++)
            Assert.Equal(before[i] + (images[i] == moved ? shift : Vector2.zero), images[i].ScreenRect.center);
        // A canvas that was not walked must keep its list of graphics from the frame before.
        Assert.All(images, g => Assert.Contains(g, g.Canvas!.Graphics));
        // What the pointer hits moved with them.
        Assert.All(images, g => Assert.Equal(g.ScreenRect, g.Canvas!.RaycastTargets.Single(r => r.Graphic == g).ScreenRect));
    }

    [Fact]
    public void A_sibling_moved_in_front_is_drawn_in_front()
    {
        using var host = new EngineTestHost(1280, 720);
        var canvas = UiFixture.MakeCanvas();
        var back = UiFixture.Add<Image>(canvas.Transform, "back", new Vector2(20, 20));
        var front = UiFixture.Add<Image>(canvas.Transform, "front", new Vector2(20, 20));
        host.Step();
        Assert.Equal([back, front], canvas.Graphics);
        // Graphics are drawn in sibling order, so the last sibling is drawn on top. Raycast
        // targets run the other way, with the topmost first.
        back.Transform.SetAsLastSibling();
        host.Step();
        Assert.Equal([front, back], canvas.Graphics);
        Assert.Equal([back, front], canvas.RaycastTargets.Select(r => r.Graphic));
    }

    [Fact]
    public void A_graphic_moved_to_another_canvas_is_drawn_by_that_one_only()
    {
        using var host = new EngineTestHost(1280, 720);
        var t = new Trees();
        host.Step();
        t.InA.Transform.SetParent(t.B.Transform, false);
        host.Step();
        // The old canvas must drop the graphic as well as the new one adopt it, or it would be
        // drawn twice.
        Assert.DoesNotContain(t.InA, t.A.Graphics);
        Assert.Contains(t.InA, t.B.Graphics);
        Assert.Same(t.B, t.InA.Canvas);
        // And back while the other canvas moves in the same frame.
        t.InA.Transform.SetParent(t.A.Transform, false);
        // Here "b" is the image that Trees puts directly under B. Moving it makes B change in the
        // same frame in which it loses a graphic.
        t.B.Transform.Find("b")!.LocalPosition += new Vector3(5, 0, 0);
        host.Step();
        Assert.Contains(t.InA, t.A.Graphics);
        Assert.DoesNotContain(t.InA, t.B.Graphics);
        Assert.Same(t.A, t.InA.Canvas);
    }

    private sealed class CountingGraphic : MaskableGraphic
    {
        public int Populates;
        /// <summary>
        /// The base call still builds the real mesh, which the modifier test reads back.
        /// </summary>
        protected override void OnPopulateMesh(MeshBuilder mesh) { Populates++; base.OnPopulateMesh(mesh); }
    }

    private sealed class Shift : Behaviour, IMeshModifier
    {
        public float Dx;
        public void ModifyMesh(MeshBuilder mesh)
        {
            var v = default(UIVertex);
            // GetVertex fills a local copy, so the moved vertex must be written back with
            // SetVertex.
            for (int i = 0; i < mesh.VertexCount; i++) { mesh.GetVertex(ref v, i); v.position.x += Dx; mesh.SetVertex(v, i); }
        }
    }

    [Fact]
    public void OnlyDirtyGraphicsAreRepopulated()
    {
        using var host = new EngineTestHost();
        var canvas = UiFixture.MakeCanvas();
        var a = UiFixture.Add<CountingGraphic>(canvas.Transform, "a", new Vector2(10, 10));
        var b = UiFixture.Add<CountingGraphic>(canvas.Transform, "b", new Vector2(10, 10));
        host.Step();
        Assert.Equal(1, a.Populates); Assert.Equal(1, b.Populates);
        // Three frames without a change must not populate anything again.
        host.Step(3);
        Assert.Equal(1, a.Populates); Assert.Equal(1, b.Populates);

        a.Color = Color.red;
        host.Step();
        Assert.Equal(2, a.Populates); Assert.Equal(1, b.Populates);
        // The count covers the last frame only, and there a was the one graphic rebuilt.
        Assert.Equal(1, CanvasRegistry.Current.LastRebuildCount);

        // Moving is not a rebuild; resizing is.
        b.RectTransform.AnchoredPosition = new Vector2(50, 0);
        host.Step();
        Assert.Equal(1, b.Populates);
        // A graphic 10 wide and centred at 50 has its left edge at 45, measured from the screen
        // centre at x = 640. The screen rectangle follows the move although the mesh is not
        // rebuilt.
        Assert.Equal(45f, b.ScreenRect.xMin - 640f, 3);
        b.RectTransform.SizeDelta = new Vector2(20, 10);
        host.Step();
        Assert.Equal(2, b.Populates);
    }

    [Fact]
    public void MeshModifiersRunInComponentOrderAfterThePopulate()
    {
        using var host = new EngineTestHost();
        var canvas = UiFixture.MakeCanvas();
        var g = UiFixture.Add<CountingGraphic>(canvas.Transform, "g", new Vector2(10, 10));
        var s1 = g.GameObject.AddComponent<Shift>(); s1.Dx = 100;
        var s2 = g.GameObject.AddComponent<Shift>(); s2.Dx = 1;
        host.Step();
        var v = default(UIVertex);
        g.Mesh.GetVertex(ref v, 0);
        // The populated mesh starts at -5, half of the width of 10, and the two modifiers add 100
        // and 1. The sum shows that each ran once on the populated vertices.
        Assert.Equal(-5 + 101, v.position.x);
    }

    [Fact]
    public void RaycastTargetsComeFrontToBackAndCanvasesBySortingOrder()
    {
        using var host = new EngineTestHost();
        var back = UiFixture.MakeCanvas("Back", sortingOrder: 0);
        var front = UiFixture.MakeCanvas("Front", sortingOrder: 5);
        var a = UiFixture.Add<Image>(back.Transform, "a", new Vector2(100, 100));
        var b = UiFixture.Add<Image>(a.Transform, "b", new Vector2(50, 50));
        var c = UiFixture.Add<Image>(back.Transform, "c", new Vector2(10, 10));
        var off = UiFixture.Add<Image>(back.Transform, "off", new Vector2(10, 10));
        off.RaycastTarget = false;
        var f = UiFixture.Add<Image>(front.Transform, "f", new Vector2(10, 10));
        host.Step();
        var reg = CanvasRegistry.Current;
        Assert.Equal(new[] { back, front }, reg.CanvasesInDrawOrder);
        // A parent comes before its children and these before the parent's next sibling, so b sits
        // between a and c. Turning off RaycastTarget leaves a graphic in the draw list.
        Assert.Equal(new Graphic[] { a, b, c, off }, back.Graphics);
        // This is the draw order reversed, without the graphic that takes no hits.
        Assert.Equal(new Graphic[] { c, b, a }, reg.GetRaycastTargets(back).Select(t => t.Graphic));
        Assert.Single(reg.GetRaycastTargets(front));
        Assert.True(reg.GetRaycastTargets(back)[1].Contains(new Vector2(640, 360)));
        // Index 1 is b, which spans y from 335 to 385. The point at 390 is inside its parent a but
        // outside b, so a target answers for its own rectangle only.
        Assert.False(reg.GetRaycastTargets(back)[1].Contains(new Vector2(640, 390)));

        front.SortingOrder = -1;
        b.GameObject.SetActive(false);
        // As first sibling c is now drawn before a, so a comes first among the targets. The
        // inactive b drops out of them.
        c.Transform.SetSiblingIndex(0);
        host.Step();
        Assert.Equal(new[] { front, back }, reg.CanvasesInDrawOrder);
        Assert.Equal(new Graphic[] { a, c }, reg.GetRaycastTargets(back).Select(t => t.Graphic));
    }

    [Fact]
    public void ClipRectBecomesAScissorAndLimitsHits()
    {
        using var host = new EngineTestHost(1920, 1080);
        var canvas = UiFixture.MakeCanvas();
        var img = UiFixture.Add<Image>(canvas.Transform, "img", new Vector2(200, 200));
        img.ClipRect = new Rect(0, 0, 100, 100); // canvas units: the upper-right quarter of the image
        host.Step();
        var target = CanvasRegistry.Current.GetRaycastTargets(canvas)[0];
        // At 1920 × 1080 the factor is 1.5: the canvas origin maps to (960, 540), and 100 units
        // become 150 pixels.
        Assert.Equal(new Rect(960, 540, 150, 150).ToString(), target.ScreenClip.ToString());
        Assert.True(target.Contains(new Vector2(1000, 600)));
        // The image covers 810 to 1110 by 390 to 690, so this point lies on the image but outside
        // the clip, and the clip must reject it.
        Assert.False(target.Contains(new Vector2(900, 500)));
        var list = Pagoda.Engine.Render.RenderPipeline.Current.DrawList;
        // The image is the only graphic added, so the last draw command is read as its own and
        // must carry the same rectangle as the hit test.
        Assert.Equal(new Rect(960, 540, 150, 150).ToString(), list.Commands[^1].Scissor.ToString());
    }
}
