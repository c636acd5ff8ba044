/*
 * Builds a set of demo objects in code, some under the given world transform and some in a panel
 * on the scene's canvas. Build loads the art and makes the world objects, then hands the brick and
 * tile textures to BuildPanel, which places its elements through Ui. Art that fails to load drops
 * the pieces that check for it, and the rest is still built. Animated objects are kept inactive
 * until their components are configured.
 */
using Pagoda.Engine.Assets;
using Pagoda.Engine.Core;
using Pagoda.Engine.Math;
using Pagoda.Engine.Render;
using Pagoda.Engine.UI;
using UIUtil;

namespace Pagoda.App.Gallery;

/// <summary>
/// The world gallery's effects, from the packed sample content: a spark turning through its four
/// sprite frames over the crate (SliceAnimation), a strip whose texture scrolls (UVScroll), and
/// a panel beside the image panel in the lower left with the flowing light over the brick image
/// (SetFlowTexMaterial), a tile scrolling sideways (RawImageUVGo) and one sliding back and forth
/// (RawImageMoveUV).
/// </summary>
public static class EffectsCorner
{
    public static void Build(LoadABManager abm, Transform world, Texture? brick)
    {
        var frames = Enumerable.Range(0, 4).Select(i => abm.LoadSpriteSync("Art/Effects/spark_" + i + ".png")).ToArray();
        // One missing frame drops the whole spark, so the list given to the animation holds no
        // nulls.
        if (frames.All(f => f != null))
        {
            var spark = new GameObject("Spark");
            spark.SetActive(false);
            spark.Transform.SetParent(world, false);
            spark.Transform.LocalPosition = new Vector3(1.6f, 1.45f, 1.5f);
            spark.AddComponent<SpriteRenderer>().SortingOrder = 50;
            var anim = spark.AddComponent<SliceAnimation>();
            anim.AnimationEditor.Add(new AnimationAssets { AniamtoinName = "spin", Loop = true, Speed = 0.08f, UISpriteList = frames! });
            // Activated last, so the animation starts with its frame list already filled.
            spark.SetActive(true);
        }
        var tile = abm.LoadTextrure2DSync("Art/Effects/scroll_tile.png");
        if (tile != null)
        {
            // Scrolling and tiling take the texture coordinates past 1, which needs repeat
            // wrapping. It is set on the texture itself, so the panel's two tile images, which
            // share it, depend on it too.
            tile.WrapMode = TextureWrapMode.Repeat;
            var strip = new GameObject("Scroll Strip");
            strip.SetActive(false);
            strip.Transform.SetParent(world, false);
            strip.Transform.LocalPosition = new Vector3(2.1f, 0.03f, 3.6f);
            strip.Transform.LocalScale = new Vector3(1.6f, 0.05f, 0.5f);
            var r = strip.AddComponent<MeshRenderer>();
            r.Mesh = Mesh.CreatePrimitive(PrimitiveType.Cube);
            // Repeats the tile three times along the strip's length and once across.
            r.Material = new Material((Shader?)null) { MainTexture = tile, MainTextureScale = new Vector2(3, 1) };
            strip.AddComponent<UVScroll>().v2Speed = new Vector2(0.4f, 0);
            strip.SetActive(true);
        }
        // Runs even without the tile, because the panel, its label and the flow image do not need
        // it.
        BuildPanel(abm, brick, tile);
    }

    /// <summary>
    /// Finds the canvas by name, so it must exist before Build is called; without one the world
    /// effects stay and no panel is made.
    /// </summary>
    private static void BuildPanel(LoadABManager abm, Texture? brick, Texture2D? tile)
    {
        var canvas = GameObject.Find("Canvas");
        if (canvas == null) return;
        var panel = Ui("Effects Panel", canvas.Transform, new Vector2(0, 0), new Vector2(318, 24), new Vector2(300, 130));
        panel.GameObject.AddComponent<Image>().Color = new Color(0.13f, 0.16f, 0.2f, 0.9f);
        // Anchored at the panel's bottom middle with a lower-left pivot, so -150 with a width of
        // 300 spans the whole panel. It ends at height 26, just under the images, which start at
        // 30.
        var label = Ui("Label", panel, new Vector2(0.5f, 0), new Vector2(-150, 4), new Vector2(300, 22), pivot: new Vector2(0, 0)).GameObject.AddComponent<Text>();
        label.Value = "flow light · UV go · UV move";
        label.FontSize = 14;
        label.Color = new Color(0.85f, 0.88f, 0.92f, 1f);
        label.Alignment = TextAnchor.MiddleCenter;
        label.RaycastTarget = false;

        // The sprite is cut from a Texture2D, so a null brick or another kind of texture skips
        // this image, as does a missing material.
        if (brick is Texture2D bricks && abm.LoadMaterialSync("Art/Other/Materials/FlowLight.mat") is { } flowMat)
        {
            var go = Ui("Flow", panel, new Vector2(0, 0), new Vector2(12, 30), new Vector2(88, 88), pivot: new Vector2(0, 0)).GameObject;
            go.SetActive(false);
            var img = go.AddComponent<Image>();
            img.Sprite = Sprite.Create(bricks);
            img.Material = flowMat;
            var flow = go.AddComponent<SetFlowTexMaterial>();
            flow.flowTex = abm.LoadTextureSync("Art/Effects/flow_light.png");
            flow.tintCol = new Color(1f, 0.95f, 0.7f, 1f);
            go.SetActive(true);
        }
        if (tile == null) return;
        // The three images are 88 wide at x 12, 106 and 200: gaps of 6 between them, and 300 - 288
        // = 12 left at the right edge.
        var uvGo = Ui("UV Go", panel, new Vector2(0, 0), new Vector2(106, 30), new Vector2(88, 88), pivot: new Vector2(0, 0)).GameObject;
        uvGo.SetActive(false);
        uvGo.AddComponent<RawImage>().Texture = tile;
        // Shows the tile twice in each direction.
        uvGo.GetComponent<RawImage>()!.UvRect = new Rect(0, 0, 2, 2);
        uvGo.AddComponent<RawImageUVGo>();
        uvGo.SetActive(true);
        var move = Ui("UV Move", panel, new Vector2(0, 0), new Vector2(200, 30), new Vector2(88, 88), pivot: new Vector2(0, 0)).GameObject;
        move.SetActive(false);
        move.AddComponent<RawImage>().Texture = tile;
        var mover = move.AddComponent<RawImageMoveUV>();
        mover.WidthCount = 3f;
        mover.rate = 1f;
        move.SetActive(true);
    }

    /// <summary>
    /// Makes a child rect of fixed size. Without a pivot the anchor serves as one, so the panel,
    /// anchored at (0, 0), has its lower-left corner at the given position.
    /// </summary>
    private static Transform Ui(string name, Transform parent, Vector2 anchor, Vector2 position, Vector2 size, Vector2? pivot = null)
    {
        var go = new GameObject(name, typeof(RectTransform));
        go.Transform.SetParent(parent, false);
        var rt = (RectTransform)go.Transform;
        // Equal anchors keep the rect from stretching with its parent, so the size delta is its
        // actual size.
        rt.AnchorMin = rt.AnchorMax = anchor;
        rt.Pivot = pivot ?? anchor;
        rt.SizeDelta = size;
        rt.AnchoredPosition = position;
        return rt;
    }
}
