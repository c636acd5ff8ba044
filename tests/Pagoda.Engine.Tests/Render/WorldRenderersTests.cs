/*
 * Checks what one host step leaves in the world part of RenderPipeline.Current's draw list: which
 * renderers get in and in what order. Each test creates an EngineTestHost, then a camera and the
 * objects, steps once and reads DrawList.WorldDraws. Draws are told apart by the z of their model
 * matrix's origin, so the drawn objects of a test need distinct depths.
 */
using Pagoda.Engine.Assets;
using Pagoda.Engine.Render;

namespace Pagoda.Engine.Tests.Render;

public class WorldRenderersTests
{
    private static MeshRenderer Cube(string name, Vector3 pos, int layer = 0, float alpha = 1f)
    {
        var go = new GameObject(name) { Layer = layer };
        go.Transform.Position = pos;
        var r = go.AddComponent<MeshRenderer>();
        r.Mesh = Mesh.CreatePrimitive(PrimitiveType.Cube);
        // Between opaque and glass cubes the material differs just in this alpha, so the pipeline
        // has to sort them apart by it.
        r.Material = new Material((Shader?)null) { Color = new Color(1, 1, 1, alpha) };
        return r;
    }

    /// <summary>
    /// Every cube shares the mesh name, so the z is what identifies a draw: a cube at (0, 0, 5)
    /// reads "Cube@5".
    /// </summary>
    private static string[] Drawn(DrawList list) =>
        list.WorldDraws.ToArray().Select(d => d.Mesh.Name + "@" + d.Model.MultiplyPoint(Vector3.zero).z).ToArray();

    [Fact]
    public void Opaque_meshes_draw_nearest_first_then_transparent_ones_farthest_first_and_culled_ones_not_at_all()
    {
        using var host = new EngineTestHost();
        var cam = new GameObject("cam").AddComponent<Camera>();
        // The complement of bit 9 lets through all layers but 9, so the default layer 0 stays
        // visible.
        cam.CullingMask = ~(1 << 9);
        Cube("far", new Vector3(0, 0, 20)); Cube("near", new Vector3(0, 0, 5)); Cube("mid", new Vector3(0, 0, 10));
        Cube("glassNear", new Vector3(0, 0, 6), alpha: 0.5f); Cube("glassFar", new Vector3(0, 0, 15), alpha: 0.5f);
        // The camera sits at the origin looking along +z, so these three fall outside its view
        // behind, sideways and in depth.
        Cube("behind", new Vector3(0, 0, -5)); Cube("aside", new Vector3(500, 0, 10)); Cube("pastFar", new Vector3(0, 0, 2000));
        Cube("masked", new Vector3(0, 0, 8), layer: 9);
        var off = Cube("off", new Vector3(0, 0, 7)); off.Enabled = false;
        host.Step();

        var list = RenderPipeline.Current.DrawList;
        Assert.Equal(new[] { "Cube@5", "Cube@10", "Cube@20", "Cube@15", "Cube@6" }, Drawn(list));
        var transparent = list.WorldDraws.ToArray().Select(d => d.Transparent).ToArray();
        Assert.Equal(new[] { false, false, false, true, true }, transparent);
        var kinds = list.Commands.ToArray().Select(c => c.Kind).ToArray();
        // The five draws share one World command, which must come after the clears and the view.
        Assert.Equal(new[] { DrawCommandKind.Clear, DrawCommandKind.Clear, DrawCommandKind.View, DrawCommandKind.World }, kinds);
        Assert.Equal(5, RenderPipeline.Current.World.LastDrawnCount);
    }

    [Fact]
    public void Sprites_sort_by_layer_then_order_and_unknown_layers_sort_as_default()
    {
        using var host = new EngineTestHost();
        SortingLayer.SetLayers("Ground", "Default", "Sky");
        Assert.Equal(new[] { "Ground", "Default", "Sky" }, SortingLayer.Layers);
        // An unknown name gets the position of Default, here 1, and not simply 0.
        Assert.Equal(1, SortingLayer.GetLayerValueFromName("nope"));
        Assert.Throws<ArgumentException>(() => SortingLayer.SetLayers("a", "a"));
        new GameObject("cam").AddComponent<Camera>().Transform.Position = new Vector3(0, 0, -10);
        var sprite = Sprite.Create(new Texture2D(4, 4));
        void Add(float z, string layer, int order)
        {
            var go = new GameObject(layer + order);
            go.Transform.Position = new Vector3(0, 0, z);
            var s = go.AddComponent<SpriteRenderer>();
            s.Sprite = sprite; s.SortingLayerName = layer; s.SortingOrder = order;
        }
        // Sky at order -5 still comes last, because the layer outranks the order; z 4 and z 2 tie
        // on layer and order, which leaves depth to decide.
        Add(1, "Sky", -5); Add(2, "Default", 3); Add(3, "Ground", 50); Add(4, "unknown", 3); Add(5, "Default", 1);
        host.Step();
        var zs = RenderPipeline.Current.DrawList.WorldDraws.ToArray().Select(d => d.Model.MultiplyPoint(Vector3.zero).z).ToArray();
        // Ground, then Default by order (the unknown layer with it, farther first), then Sky.
        Assert.Equal(new[] { 3f, 5f, 4f, 2f, 1f }, zs);
    }
}
