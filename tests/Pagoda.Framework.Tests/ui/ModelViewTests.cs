/*
 * Tests UI3DModel, which shows a model in a RawImage through a pooled camera and a render texture,
 * and the gray material switch for images. The constructor packs the assets, starts the script
 * host and the bundle manager, and creates the canvas. Most view tests then call DeclareCameraPool
 * before View, because the view takes its camera from that pool; one leaves it out to see the
 * failure. SetModel, enabling and disabling drive the view, and its camera, texture and model are
 * inspected afterwards.
 */
using Pagoda.Engine.Assets;
using Pagoda.Engine.Core;
using Pagoda.Engine.Math;
using Pagoda.Engine.Render;
using Pagoda.Engine.Services;
using Pagoda.Engine.Testing;
using Pagoda.Engine.UI;
using Pagoda.Engine.UI.Events;
using Pagoda.Framework.Tests.Script;
using Pagoda.Lua;
using Pagoda.Tools.Art;
using Xunit;
using static Pagoda.Tests.Support.UITestKit;

namespace Pagoda.Framework.Tests.UI;

/// <summary>
/// The 3D model view over a packed hero and a real pool of cameras declared like a scene does,
/// and the gray switch over a packed gray material; scripts reach both through their exports.
/// </summary>
[Collection(NetEngineCollection.Name)]
public sealed class ModelViewTests : IDisposable
{
    private const string Hero = "Art/Models/hero.glb";
    private const int ModelLayer = 9;

    /// <summary>
    /// Owns the engine host, the asset pack and the Lua state, so disposing it is the only cleanup
    /// needed here.
    /// </summary>
    private readonly ScriptHostFixture _f = new();
    private readonly Canvas _canvas;

    public ModelViewTests()
    {
        // The files and the Lua entry script are added before Start, and the bundle manager is
        // initialised after it. Keep new assets in this first block so that they are in the pack
        // when the host starts.
        _f.Pack.File(Hero, ModelArt.Build("hero"))
            .File("Art/Other/Materials/GrayMaterial.mat", """{"floats":{"_Gray":1}}""")
            .File("Art/Other/Alt/Gray2.mat", """{"floats":{"_Gray":0.5}}""");
        _f.Script("Lua/FrameWork/Game.lua", "function Main() end");
        _f.Start();
        LoadABManager.Instance.InitSync();
        _canvas = Canvas();
    }

    public void Dispose() => _f.Dispose();

    /// <summary>The pool "CameraTo2D" with its "Camera2D" template, declared by an object the way the character panel does.</summary>
    private static void DeclareCameraPool()
    {
        // The pool object stays inactive until its camera template is attached and SpawnPool is
        // added, so the pool is first enabled with its template already in place.
        var pool = new GameObject(UI3DLogic.CAM_TO_2D);
        pool.SetActive(false);
        var cam = new GameObject(UI3DLogic.CAM_2D) { Layer = ModelLayer };
        // The mask has only bit 9 set, so the camera draws its own layer and nothing of the other
        // layers.
        cam.AddComponent<Camera>().CullingMask = 1 << ModelLayer;
        cam.Transform.SetParent(pool.Transform, false);
        pool.AddComponent<SpawnPool>();
        pool.SetActive(true);
    }

    /// <summary>
    /// The image is inactive while the view is added and IsCanDray is set, so the flag already has
    /// its value when the view is first enabled. The default height of 400.7 is deliberately not a
    /// whole number.
    /// </summary>
    private UI3DModel View(string name = "View", float w = 300, float h = 400.7f, bool drag = true, Vector2? at = null)
    {
        var raw = Box<RawImage>(name, _canvas, at ?? new Vector2(640, 360), new Vector2(w, h));
        raw.GameObject.SetActive(false);
        var view = raw.GameObject.AddComponent<UI3DModel>();
        view.IsCanDray = drag;
        raw.GameObject.SetActive(true);
        return view;
    }

    /// <summary>
    /// Models are parented to the camera, so its child count is the number of models present;
    /// without a camera it is 0.
    /// </summary>
    private static int Loaded(UI3DModel v) => v.cameraTran == null ? 0 : v.cameraTran.ChildCount;

    /// <summary>
    /// Fractions are cut off and not rounded: 400.7 becomes 400, 128.9 becomes 128 and 1.99 becomes
    /// 1.
    /// </summary>
    [Theory]
    [InlineData(300f, 400.7f, 300, 400)]
    [InlineData(128.9f, 64f, 128, 64)]
    [InlineData(1f, 1.99f, 1, 1)]
    public void The_pooled_camera_renders_into_a_texture_the_size_of_the_rect(float w, float h, int tw, int th)
    {
        DeclareCameraPool();
        var view = View("Hero View", w, h);
        Assert.False(view.rawImage!.Enabled); // nothing shown before a model is asked for
        view.SetModel(Hero, "hero");
        var rt = view.renderTexture!;
        Assert.Equal((tw, th, 24, 4), (rt.Width, rt.Height, rt.DepthBits, rt.AntiAliasing));
        // The camera writes to the same texture the image shows; two different ones would leave
        // the model invisible.
        Assert.Same(rt, view.rtCamera!.TargetTexture);
        Assert.Same(rt, view.rawImage.Texture);
        Assert.True(view.rawImage.Enabled);
        Assert.Equal("Hero View" + UI3DLogic.TO_CAM_2D, view.cameraTran!.GameObject.Name);
        Assert.True(UI3DLogic.PoolCamera!.IsSpawned(view.cameraTran));
        Assert.False(view.rtCamera.Orthographic);
    }

    [Fact]
    public void The_model_stands_in_front_of_the_camera_on_its_layer_and_the_same_names_load_once()
    {
        DeclareCameraPool();
        var view = View();
        view.ModelRotation = new Vector3(0, 180, 0);
        view.SetModel(Hero, "hero");
        var model = view.modelTran!;
        Assert.Same(view.cameraTran, model.Parent);
        Assert.Equal(new Vector3(0, 0, 20), model.LocalPosition);
        Assert.Equal(180f, model.LocalEulerAngles.y, 3);
        Assert.All(model.GetComponentsInChildren<Transform>(), t => Assert.Equal(ModelLayer, t.GameObject.Layer));
        // The camera sees it: the model's origin projects into the middle of the texture.
        var p = view.rtCamera!.WorldToViewportPoint(model.Position);
        // A viewport point of 0.5 in both directions is the middle, and its z is the distance from
        // the camera, here the 20 of the local position.
        Assert.Equal((0.5f, 0.5f, 20f), (p.x, p.y, p.z));

        // Asking again for the same names must keep the very same transform and not add a second
        // child.
        view.SetModel(Hero, "hero");
        Assert.Same(model, view.modelTran);
        Assert.Equal(1, Loaded(view));

        // SetPos moves the model already placed, as the transform held from before shows.
        view.SetPos(new Vector3(0, -1, 8));
        Assert.Equal(new Vector3(0, -1, 8), model.LocalPosition);
    }

    [Theory]
    [InlineData(true, "Show")]
    [InlineData(false, "Idle")]
    public void A_placed_model_fires_show_on_its_fresh_animator_when_IsInitAnim(bool initAnim, string state)
    {
        DeclareCameraPool();
        var view = View();
        view.IsInitAnim = initAnim;
        // LoadCallBack is called directly below, bypassing SetModel, so the camera has to be built
        // by hand first.
        view.BuildCameraWithRawImage();
        // A model just made, as the facade hands it over: its animator has not had a frame yet.
        var model = new GameObject("Fresh");
        var animator = model.AddComponent<Animator>();
        // Idle is where the animator ends up when nothing is fired. The "show" trigger leads from
        // it to Show, so the state after one frame tells whether the trigger was set.
        animator.AddState("Idle").Transitions["show"] = "Show";
        animator.AddState("Show");
        view.LoadCallBack(model);
        _f.Host.Step(1, 0.1f);
        Assert.Same(model.Transform, view.modelTran);
        Assert.Equal(state, animator.CurrentState);
        Assert.Same(PoolService.Current.GetPool(UI3DLogic.CAM_TO_2D), UI3DModel.PoolCamera);
    }

    [Fact]
    public void Disable_returns_the_camera_to_the_pool_and_enable_loads_the_model_again()
    {
        DeclareCameraPool();
        var view = View();
        view.SetModel(Hero, "hero");
        // The camera, texture and model are held in locals because disabling clears the view's own
        // references.
        var (cam, rt, model) = (view.cameraTran!, view.renderTexture!, view.modelTran!);
        var pool = UI3DLogic.PoolCamera!;

        view.GameObject.SetActive(false);
        _f.Host.Step();
        Assert.False(pool.IsSpawned(cam));
        Assert.Equal(1, pool.IdleCount(UI3DLogic.CAM_2D));
        // The idle camera must let go of the texture, which is destroyed while the camera itself
        // lives on in the pool.
        Assert.Null(cam.GameObject.GetComponent<Camera>()!.TargetTexture);
        Assert.True(rt.IsDestroyed);
        Assert.True(model.GameObject.IsDestroyed);
        Assert.Null(view.modelTran);
        Assert.False(view.rawImage!.Enabled);
        Assert.Equal("", view.modelold);

        view.GameObject.SetActive(true);
        Assert.Same(cam, view.cameraTran); // the same pooled camera, spawned again
        // Only the camera is reused. The texture and the model were destroyed on disabling, so
        // both must be new objects.
        Assert.NotSame(rt, view.renderTexture);
        Assert.False(view.renderTexture!.IsDestroyed);
        Assert.NotNull(view.modelTran);
        Assert.NotSame(model, view.modelTran);
        Assert.True(view.rawImage.Enabled);
    }

    /// <summary>
    /// Only the horizontal movement counts: 30 pixels to the right turn the model by -30 degrees,
    /// 40 pixels upward do nothing, and -15 turns it by 15.
    /// </summary>
    [Theory]
    [InlineData(30f, 0f, -30f)]
    [InlineData(0f, 40f, 0f)]
    [InlineData(-15f, 7f, 15f)]
    public void A_drag_turns_the_model_by_minus_dx_degrees_about_the_world_up(float dx, float dy, float yaw)
    {
        DeclareCameraPool();
        var view = View();
        view.ModelRotation = new Vector3(20, 0, 0); // tilted: the turn is still about the world's up, not the model's
        view.SetModel(Hero, "hero");
        var before = view.modelTran!.Rotation;
        view.DragModel(new PointerEventData(EventSystem.Current) { delta = new Vector2(dx, dy) });
        // The yaw stands on the left of the product, which applies it about the world's axis; on
        // the right it would turn about the tilted axis of the model. The angle between the
        // rotations is compared because two quaternions of opposite sign describe the same
        // rotation.
        var expected = Quaternion.Euler(0, yaw, 0) * before;
        Assert.True(Quaternion.Angle(expected, view.modelTran.Rotation) < 0.01f, $"{expected} vs {view.modelTran.Rotation}");
    }

    [Fact]
    public void A_real_drag_on_the_view_reaches_the_model_through_the_event_trigger()
    {
        DeclareCameraPool();
        var view = View();
        view.SetModel(Hero, "hero");
        // Get would add a trigger if none were there, so the test looks at the onDrag delegate,
        // which only the view can have set.
        Assert.NotNull(CustomET.EventTrigger.Get(view.GameObject).onDrag);
        var before = view.modelTran!.Rotation;
        Drag(_f.Host, new Vector2(600, 360), new Vector2(680, 360), steps: 8);
        // Multiplying by the inverse of the earlier rotation leaves just the turn made by the
        // drag.
        var turn = view.modelTran.Rotation * Quaternion.Inverse(before);
        // Angle has no sign, so it is taken from the side to which the turn moves the forward
        // vector: positive x for a positive yaw. This works because the turn stays below 180
        // degrees.
        float turned = Quaternion.Angle(Quaternion.identity, turn) * MathF.Sign((turn * Vector3.forward).x);
        // Every pixel the event system reports as dragged after the 10-pixel threshold turns it one degree the other way.
        Assert.InRange(turned, -80f, -60f);

        var still = View("Still", drag: false, at: new Vector2(200, 200));
        still.SetModel(Hero, "hero");
        // With dragging off no trigger may be added. GetComponent is used because Get would create
        // the very component that must be absent.
        Assert.Null(still.GameObject.GetComponent<CustomET.EventTrigger>());
    }

    [Fact]
    public void UI_effect_projection_applies_at_the_next_preparation_and_two_views_have_their_own_cameras()
    {
        DeclareCameraPool();
        var a = View("A");
        a.SetModel(Hero, "hero");
        a.IsUIEffect = true;
        a.CameraSize = 3;
        // Setting IsUIEffect and CameraSize changes only the view; SetModelObj is what carries
        // them over to the camera.
        Assert.False(a.rtCamera!.Orthographic); // not yet
        var stand = new GameObject("Stand");
        a.SetModelObj(stand);
        Assert.True(a.rtCamera.Orthographic);
        Assert.Equal(3f, a.rtCamera.OrthographicSize);
        Assert.Same(a.cameraTran, stand.Transform.Parent);
        Assert.Equal(a.ModelPos, stand.Transform.LocalPosition);
        Assert.Equal(1, Loaded(a)); // the loaded hero made way for the stand

        var b = View("B", at: new Vector2(200, 200));
        b.SetModel(Hero, "hero");
        Assert.NotSame(a.rtCamera, b.rtCamera);
        // Far enough apart that neither camera sees the other's model.
        Assert.True(Vector3.Distance(a.cameraTran!.Position, b.cameraTran!.Position) >= UI3DLogic.CAMERA_SPACING);
        // A viewport x below 0 or above 1 lies outside the picture, so the second camera cannot
        // show the first view's model origin.
        float bx = b.rtCamera!.WorldToViewportPoint(a.modelTran!.Position).x;
        Assert.True(bx < 0 || bx > 1);
    }

    [Fact]
    public void Without_the_pool_the_view_stays_dark_and_names_the_missing_pool()
    {
        // DeclareCameraPool is left out on purpose. SetModel must return normally, with the image
        // off and the pool's name in the log.
        var view = View();
        view.SetModel(Hero, "hero");
        Assert.Null(view.rtCamera);
        Assert.False(view.rawImage!.Enabled);
        Assert.Contains(_f.Host.Logs, l => l.Message.Contains("no pool \"CameraTo2D\""));
    }

    [Fact]
    public void An_inactive_view_keeps_the_new_name_and_loads_it_when_enabled()
    {
        DeclareCameraPool();
        var view = View();
        view.GameObject.SetActive(false);
        // The request is only remembered: no camera is taken from the pool while the view is
        // inactive, and enabling it carries out the load.
        view.SetModel(Hero, "hero");
        Assert.Null(view.cameraTran);
        view.GameObject.SetActive(true);
        Assert.NotNull(view.modelTran);
    }

    [Fact]
    public void Gray_switches_set_and_clear_the_shared_material()
    {
        var img = Box("Skin", _canvas, new Vector2(100, 100), new Vector2(64, 64));
        var raw = Box<RawImage>("Raw", _canvas, new Vector2(300, 100), new Vector2(64, 64));

        // The cache UIExtend.grayMat is shared by all images and must be empty at this point.
        // Switching gray off must neither fill it nor load the bundle.
        img.SetGray(false, "");
        Assert.Null(img.Material);
        Assert.Null(UIExtend.grayMat);
        Assert.Null(LoadABManager.Instance.GetLoadedAssetBundle("art/other/materials.ab")); // nothing loaded for "off"

        // A path of blanks falls back on the default material, recognisable by its _Gray of 1; the
        // alternative one has 0.5.
        img.SetGray(true, "  ");
        var gray = Assert.IsType<Material>(img.Material);
        Assert.Equal(1f, gray.GetFloat("_Gray"));
        Assert.Same(gray, UIExtend.grayMat);
        raw.SetGray(true, "Art/Other/Alt/Gray2.mat"); // the cache answers, whatever the path
        Assert.Same(gray, raw.Material);
        img.SetGray(false, "");
        Assert.Null(img.Material);

        // DoGrayShader loads every time and leaves the cache alone; DoGrayShaderPass caches whatever isGray says.
        raw.DoGrayShader(true, "Art/Other/Alt/Gray2.mat");
        // The value 0.5 proves that the given path was loaded although a cached material was at
        // hand.
        Assert.Equal(0.5f, ((Material)raw.Material!).GetFloat("_Gray"));
        Assert.Same(gray, UIExtend.grayMat);
        raw.DoGrayShader(false, "");
        Assert.Null(raw.Material);
        // Despite the false, the material is loaded, set on the image and put into the cache,
        // replacing the earlier one.
        img.DoGrayShaderPass(false, "Art/Other/Alt/Gray2.mat");
        Assert.Equal(0.5f, ((Material)img.Material!).GetFloat("_Gray"));
        Assert.Same(img.Material, UIExtend.grayMat);
    }

    [Fact]
    public void A_gray_material_for_a_destroyed_image_is_cached_but_set_on_nothing()
    {
        var img = Box("Gone", _canvas, new Vector2(100, 100), new Vector2(64, 64));
        // The image is destroyed at once, so SetGray already meets a dead object. The material is
        // still loaded and cached for later images.
        EngineObject.DestroyImmediate(img.GameObject);
        img.SetGray(true, "");
        Assert.NotNull(UIExtend.grayMat);
        Assert.Null(img.Material);
    }

    [Fact]
    public void Scripts_reach_the_view_and_the_gray_switch()
    {
        DeclareCameraPool();
        var view = View("ScriptView");
        var img = Box("ScriptSkin", _canvas, new Vector2(100, 100), new Vector2(64, 64));
        // Results are stored in Lua globals because a local such as view is gone once the chunk
        // ends and Eval could not read it. The pcall turns the refused write to rectTransform into
        // ok = false, so the rest of the script still runs.
        _f.Lua.DoString("""
            local view = GameObject.Find("Canvas/ScriptView"):GetComponent('UI3DModel')
            view.ModelPos = Vector3.New(0, -1, 12)
            view:SetModel("Art/Models/hero.glb", "hero")
            shown = view.ModelName
            modelName = view.modelTran.gameObject.name
            size = view.rectTransform.SizeDelta.x
            ok, err = pcall(function() view.rectTransform = nil end)
            GameObject.Find("Canvas/ScriptSkin"):GetComponent('Image'):SetGray(true, "")
            """);
        Assert.Equal("hero", _f.Eval("shown"));
        // ModelPos was set from the script before SetModel, so the model must be placed there and
        // not at the default distance of 20.
        Assert.Equal(new Vector3(0, -1, 12), view.modelTran!.LocalPosition);
        Assert.Equal(300.0, _f.Eval("size"));
        Assert.Equal(false, _f.Eval("ok"));
        Assert.Same(UIExtend.grayMat, img.Material);
        Assert.NotNull(img.Material);
    }
}
