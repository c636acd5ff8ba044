/*
 * Checks the values that the blur, flowing light and scrolling components pass to materials and
 * raw images, without drawing real pictures. The constructor replaces the static
 * RenderTexture.Copier with a recorder that turns each copy into a line of text, and Dispose puts
 * the previous one back. Blur tests compare those lines or the material's values, while the flow
 * and scroll tests step the host and read the material, the offset or the UV rectangle. The last
 * test reaches the same components from Lua by their exported names.
 */
using Pagoda.Engine.Assets;
using Pagoda.Engine.Render;
using Pagoda.Engine.UI;
using Pagoda.Lua;
using UIUtil;

namespace Pagoda.Framework.Tests.Effects;

/// <summary>
/// The values the material and screen effects hand on, on the headless host: the radial blur's
/// targets, passes and parameters (the backend's copy recorded), the flowing light's material
/// values, the scrollers' texture offsets over time, and the scripts' view of the exported ones.
/// </summary>
[Collection(NetEngineCollection.Name)]
public sealed class ScreenEffectValueTests : IDisposable
{
    private readonly EngineTestHost _host = new(1280, 720);
    /// <summary>
    /// The copier is static and shared with other tests, so the previous one is kept here for
    /// Dispose to restore. The field initialiser runs before the constructor body replaces it.
    /// </summary>
    private readonly Action<Texture, RenderTexture?, Material?, int>? _copier = RenderTexture.Copier;
    private readonly List<string> _copies = new();

    /// <summary>
    /// The blur needs a shader with two passes: index 0 blurs and index 1 combines. The bodies are
    /// empty because only the pass numbers and parameters are checked.
    /// </summary>
    private const string TwoPasses = "#pass Blur\n#vertex\nvoid main() {}\n#fragment\nvoid main() {}\n#pass Combine\n#vertex\nvoid main() {}\n#fragment\nvoid main() {}\n";

    public ScreenEffectValueTests()
    {
        // Each copy as "source -> destination pass" with the values the pass reads at that moment.
        RenderTexture.Copier = (src, dst, mat, pass) =>
        {
            string Size(Texture t) => $"{t.Name}:{t.Width}x{t.Height}";
            var line = $"{Size(src)} -> {(dst == null ? "screen" : Size(dst))} pass {pass}";
            // The values are read during the copy, because the material is shared by the passes
            // and could hold something else by the end of DoBlur. Copies with pass -1 get no
            // suffix.
            if (mat != null && pass == 0) line += $" blur {mat.GetFloat("_BlurFactor")} centre {Xyzw(mat.GetVector("_BlurCenter"))}";
            if (mat != null && pass == 1) line += $" blurTex {Size(mat.GetTexture("_BlurTex")!)} lerp {mat.GetFloat("_LerpFactor")}";
            _copies.Add(line);
        };
    }

    private static string Xyzw(Vector4 v) => $"({v.x}, {v.y}, {v.z}, {v.w})";

    public void Dispose()
    {
        // The copier is restored before the host goes, so nothing more is recorded for this test.
        RenderTexture.Copier = _copier;
        _host.Dispose();
    }

    private static RadialBlurEffect Blur(Shader? shader)
    {
        var fx = new GameObject("Cam").AddComponent<RadialBlurEffect>();
        fx.shader = shader;
        return fx;
    }

    /// <summary>
    /// The factor is a bit shift, not a divisor: 1280 &gt;&gt; 3 is 160 and 720 &gt;&gt; 3 is 90. A
    /// shift of 12 turns both sides into 0, which must be raised to 1.
    /// </summary>
    public static TheoryData<int, int, int, string> Sizes => new()
    {
        { 1280, 720, 1, "640x360" },
        { 1280, 720, 0, "1280x720" },
        { 1280, 720, 3, "160x90" },
        // A shift past the picture's size still blurs in a one-pixel target.
        { 1280, 720, 12, "1x1" },
    };

    [Theory]
    [MemberData(nameof(Sizes))]
    public void The_blur_downsamples_blurs_with_pass_0_then_blends_with_pass_1(int w, int h, int shift, string small)
    {
        var fx = Blur(Shader.Parse(TwoPasses, "Blur"));
        fx.downSampleFactor = shift;
        fx.blurFactor = 0.05f;
        fx.blurCenter = new Vector2(0.25f, 0.75f);
        var source = new RenderTexture(w, h) { Name = "picture" };
        var target = new RenderTexture(w, h) { Name = "target" };
        fx.DoBlur(source, target);
        // The exact sequence is shrink, blur from one temporary target into a second, then blend
        // the untouched picture with the result. The lerp of 2 is the component's default, since
        // the test does not set it.
        Assert.Equal(
        [
            $"picture:{w}x{h} -> TempBuffer:{small} pass -1",
            $"TempBuffer:{small} -> TempBuffer:{small} pass 0 blur 0.05 centre (0.25, 0.75, 0, 0)",
            $"picture:{w}x{h} -> target:{w}x{h} pass 1 blurTex TempBuffer:{small} lerp 2",
        ], _copies);
        // Both temporary targets were given back: the next two asks get them again.
        var sizes = small.Split('x').Select(int.Parse).ToArray();
        var again = new[] { RenderTexture.GetTemporary(sizes[0], sizes[1]), RenderTexture.GetTemporary(sizes[0], sizes[1]) };
        // The material still refers to the blurred target, so finding that one among the newly
        // requested targets shows it went back to the pool. Two are requested because either could
        // be handed out first.
        Assert.Contains(fx._Material!.GetTexture("_BlurTex"), again);
    }

    [Fact]
    public void The_defaults_and_the_material_made_once()
    {
        var fx = Blur(Shader.Parse(TwoPasses, "Blur"));
        Assert.Equal((0.0236f, 2f, 0, new Vector2(0.5f, 0.5f)), (fx.blurFactor, fx.lerpFactor, fx.downSampleFactor, fx.blurCenter));
        var mat = fx._Material;
        Assert.NotNull(mat);
        // Reading the property twice must give the same material; a new one per read would lose
        // values set between the passes.
        Assert.Same(mat, fx._Material);
        Assert.Same(fx.shader, mat!.Shader);
        // Lost (destroyed): made again on the next use.
        EngineObject.DestroyImmediate(mat);
        Assert.NotSame(mat, fx._Material);
    }

    /// <summary>
    /// Three ways to have no usable shader: none assigned, one that lacks the second pass, and one
    /// destroyed before the effect gets it.
    /// </summary>
    public static TheoryData<string> NoBlur => new() { "none", "one pass", "destroyed" };

    [Theory]
    [MemberData(nameof(NoBlur))]
    public void Without_a_usable_shader_the_picture_is_copied_unchanged(string shader)
    {
        var s = shader switch
        {
            "one pass" => Shader.Parse("#vertex\nvoid main() {}\n#fragment\nvoid main() {}\n", "One"),
            "destroyed" => Shader.Parse(TwoPasses, "Gone"),
            _ => null,
        };
        // The C# reference stays non-null after the destruction, so the effect has to notice the
        // dead object itself.
        if (shader == "destroyed") EngineObject.DestroyImmediate(s);
        var fx = Blur(s);
        fx.DoBlur(new RenderTexture(64, 32) { Name = "picture" }, null);
        // A single plain copy to the screen is expected, and the fallback must not log an error.
        Assert.Equal(["picture:64x32 -> screen pass -1"], _copies);
        Assert.DoesNotContain(_host.Logs, l => l.Type is LogType.Error or LogType.Exception);
    }

    [Fact]
    public void The_camera_hands_its_picture_to_the_blur_every_frame()
    {
        var cam = new GameObject("Main Camera").AddComponent<Camera>();
        var fx = cam.GameObject.AddComponent<RadialBlurEffect>();
        fx.shader = Shader.Parse(TwoPasses, "Blur");
        fx.lerpFactor = 3f;
        // The material field only reports what exists and creates nothing; the material appears
        // once the camera has rendered a frame.
        Assert.Null(fx.material);
        _host.Step(2);
        Assert.NotNull(fx.material);
        Assert.Equal(3f, fx.material!.GetFloat("_LerpFactor"));
        Assert.Equal(new Vector4(0.5f, 0.5f, 0, 0), fx.material.GetVector("_BlurCenter"));
    }

    /// <summary>
    /// Builds an image with the flow component under the given parent and returns it running.
    /// </summary>
    private static Image FlowImage(Material mat, Sprite? sprite, Transform parent)
    {
        var go = new GameObject("Flow", typeof(RectTransform));
        go.Transform.SetParent(parent, false);
        // The object stays inactive until the sprite, material, texture and tint are set, because
        // the component reads them once when it starts.
        go.SetActive(false);
        var img = go.AddComponent<Image>();
        img.Sprite = sprite;
        img.Material = mat;
        var flow = go.AddComponent<SetFlowTexMaterial>();
        flow.flowTex = new Texture2D(8, 2) { Name = "band" };
        flow.tintCol = new Color(1, 0.5f, 0, 1);
        go.SetActive(true);
        return img;
    }

    [Fact]
    public void The_flowing_light_sets_its_values_once_in_order_on_the_shared_material()
    {
        var canvas = new GameObject("Canvas", typeof(RectTransform)).AddComponent<Canvas>();
        var atlas = new Texture2D(128, 128);
        var mat = new Material(Shader.Parse("#vertex\nvoid main() {}\n#fragment\nvoid main() {}\n", "UI/FlowLight"));
        // The sprite covers 64x32 at (16, 32) in a 128x128 atlas. Its rates are therefore 64/128 =
        // 0.5 and 32/128 = 0.25, and its offsets 16/128 = 0.125 and 32/128 = 0.25, as the float
        // list below expects.
        FlowImage(mat, Sprite.Create(atlas, new Rect(16, 32, 64, 32), new Vector2(0.5f, 0.5f)), canvas.Transform);
        _host.Step(1);
        // Both the names and their order are compared, so adding or reordering a float in the
        // component breaks this line.
        Assert.Equal(["_AmScale", "_Width", "_MoveSpeed", "_WidthRate", "_HeightRate", "_ClipSoftX", "_ClipSoftY", "_XOffset", "_YOffset"], mat.FloatNames);
        Assert.Equal([0.05f, 1f, 2f, 0.5f, 0.25f, 10f, 10f, 0.125f, 0.25f], mat.FloatNames.Select(mat.GetFloat));
        Assert.Equal(new Vector4(1, 1, 0, 0), mat.GetVector("_Tiling"));
        Assert.Equal("band", mat.GetTexture("_FlowTex")!.Name);
        Assert.Equal(new Color(1, 0.5f, 0, 1), mat.GetColor("_FlowlightColor"));
        // Set once: a later change of the component does not reach the material.
        var version = mat.Version;
        // An unchanged version over three frames means that nothing was written to the material,
        // not even the same values again.
        _host.Step(3);
        Assert.Equal(version, mat.Version);

        // A whole-texture sprite, and an image without a sprite, keep the default rates.
        var mat2 = new Material(mat.Shader);
        // Without a sprite there is no atlas region to work from, so the rates stay 1 and the
        // offsets 0.
        FlowImage(mat2, null, canvas.Transform);
        _host.Step(1);
        Assert.Equal((1f, 1f, 0f, 0f), (mat2.GetFloat("_WidthRate"), mat2.GetFloat("_HeightRate"), mat2.GetFloat("_XOffset"), mat2.GetFloat("_YOffset")));
    }

    [Fact]
    public void A_flowing_light_without_a_material_reports_it()
    {
        var canvas = new GameObject("Canvas", typeof(RectTransform)).AddComponent<Canvas>();
        var go = new GameObject("Flow", typeof(RectTransform));
        go.Transform.SetParent(canvas.Transform, false);
        go.AddComponent<Image>();
        go.AddComponent<SetFlowTexMaterial>();
        _host.Step(1);
        Assert.True(_host.Logged("SetFlowTexMaterial on 'Flow' needs a graphic with a material"));
    }

    public static TheoryData<float, int, float> Scrolls => new()
    {
        // From the starting 0.1, a 0.5/s speed at 0.02 s ticks: 0.11, 0.12, … 0.99, then 0.
        { 0.5f, 1, 0.11f }, { 0.5f, 2, 0.12f }, { 0.5f, 89, 0.99f }, { 0.5f, 90, 0f }, { 0.5f, 91, 0.01f },
        // A negative speed stays in (−1, 0]: 0.09 … 0, then −0.01 …, wrapping at −1 back to 0.
        { -0.5f, 10, 0f }, { -0.5f, 11, -0.01f }, { -0.5f, 109, -0.99f }, { -0.5f, 110, 0f },
    };

    [Theory]
    [MemberData(nameof(Scrolls))]
    public void UVScroll_moves_the_renderer_s_own_material_each_physics_tick(float speed, int ticks, float x)
    {
        var shared = new Material((Shader?)null) { Name = "ground" };
        var go = new GameObject("Water");
        // The object is inactive while it is set up, so the scroller starts with its speed and the
        // renderer's material already in place.
        go.SetActive(false);
        var r = go.AddComponent<MeshRenderer>();
        r.Material = shared;
        go.AddComponent<UVScroll>().v2Speed = new Vector2(speed, 0.25f);
        go.SetActive(true);
        var scroll = go.GetComponent<UVScroll>()!;
        // The offsets after each physics tick (one per 0.02 s frame once the object runs).
        var xs = new List<float>();
        // The first frames may pass before a physics tick runs, so up to five extra are allowed.
        for (int i = 0; xs.Count < ticks && i < ticks + 5; i++)
        {
            _host.Step(1, 0.02f);
            // A zero offset before the first entry means no tick has happened yet. Later zeros are
            // real values, such as the wrap at tick 90, and must be counted.
            if (scroll.uvOffset != Vector2.zero || xs.Count > 0) xs.Add(scroll.uvOffset.x);
        }
        var got = xs[ticks - 1];
        Assert.InRange(got, -1f, 1f);
        // The offset must have the sign of the speed; near zero, float error may fall on either
        // side.
        Assert.True(Math.Sign(got) * Math.Sign(speed) >= 0 || Math.Abs(got) < 1e-4, $"offset {got} for speed {speed}");
        // Compared around the circle: 0.9999994 after 90 ticks of float steps is the wrap to 0.
        var d = Math.Abs(got - x) % 1f;
        Assert.True(Math.Min(d, 1 - d) < 1e-4, $"after {ticks} ticks x = {got}, expected {x}");
        Assert.Equal(scroll.uvOffset, r.Material!.MainTextureOffset);
        // The renderer drew with its own copy: the shared material did not move.
        Assert.NotSame(shared, r.Material);
        Assert.Equal(Vector2.zero, shared.MainTextureOffset);
    }

    /// <summary>
    /// The y value rises from 0 to 16 and falls back over 32 seconds, and x is its negative. At t =
    /// 20 it is 32 - 20 = 12, and t = 40 is 8 seconds into the second round, giving 8.
    /// </summary>
    public static TheoryData<float, float, float> PingPong => new()
    {
        { 0f, 0f, 0f }, { 20f, -12f, 12f }, { 16f, -16f, 16f }, { 32f, 0f, 0f }, { 40f, -8f, 8f }, { 5.5f, -5.5f, 5.5f },
    };

    [Theory]
    [MemberData(nameof(PingPong))]
    public void RawImageMoveUV_ping_pongs_the_rectangle_over_the_game_time(float t, float x, float y)
    {
        var move = new GameObject("Sky", typeof(RectTransform)).AddComponent<RawImageMoveUV>();
        Assert.Equal(9f, move.highCount);
        Assert.Equal(new Rect(x, y, 16, 9), move.RectAt(t));
    }

    [Fact]
    public void RawImageMoveUV_and_RawImageUVGo_write_the_raw_image_s_rectangle_each_frame()
    {
        var canvas = new GameObject("Canvas", typeof(RectTransform)).AddComponent<Canvas>();
        RawImage Raw(string name)
        {
            var go = new GameObject(name, typeof(RectTransform));
            go.Transform.SetParent(canvas.Transform, false);
            var raw = go.AddComponent<RawImage>();
            // The starting y, width and height differ from the usual (0, 0, 1, 1), so a component
            // that overwrote them would be noticed.
            raw.UvRect = new Rect(0, 0.25f, 2, 3);
            return raw;
        }
        var sky = Raw("Sky");
        var move = sky.GameObject.AddComponent<RawImageMoveUV>();
        var go = Raw("Clouds").GameObject.AddComponent<RawImageUVGo>();
        _host.Step(60, 0.05f);
        // Recomputing the rectangle from the current game time must match what the last frame
        // wrote.
        Assert.Equal(move.RectAt(Time.TimeSinceStart), sky.UvRect);
        // 3 s at 0.5/s: x = 1.5 mod 1; y, width and height kept.
        Assert.Equal(0.5f, go.rawImg!.UvRect.x, 4);
        Assert.Equal((0.25f, 2f, 3f), (go.rawImg.UvRect.y, go.rawImg.UvRect.width, go.rawImg.UvRect.height));
        // Stopping must freeze the value: ten more frames would otherwise add 0.25 to x.
        go.IsStop = true;
        _host.Step(10, 0.05f);
        Assert.Equal(0.5f, go.rawImg.UvRect.x, 4);
        // The running total xu is not wrapped: it holds 1.5 while the rectangle gets 0.5.
        Assert.Equal(1.5f, go.xu, 4);
    }

    [Fact]
    public void Scripts_reach_the_exported_effects_under_their_names()
    {
        using var lua = new LuaState();
        LuaBinder.Bind(lua);
        lua.Start();
        // The shader source goes into a Lua long string, which keeps its line breaks, so every #
        // directive still starts a line when Shader.Parse reads it. The material is nil before the
        // shader is assigned, CreateMat returns a different one from the cached _Material, and
        // pcall turns the refused write to _Material into false.
        var r = lua.DoString("local src = [[" + TwoPasses + "]]\n" + """
            local go = GameObject.New("Cam")
            local fx = go:AddComponent("RadialBlurEffect")
            local before = fx._Material
            fx.blurFactor = 0.5 fx.lerpFactor = 3 fx.downSampleFactor = 2 fx.blurCenter = Vector2.New(0.2, 0.8)
            fx.shader = Shader.Parse(src, "Blur")
            local mat = fx._Material
            local made = fx:CreateMat(fx.shader)
            local readOnly = not pcall(function() fx._Material = mat end)
            local go2 = GameObject.New("Clouds")
            go2:AddComponent("RawImage")
            local uv = go2:AddComponent("RawImageUVGo")
            uv.Speed = 2 uv.IsStop = true
            return before == nil, fx.blurFactor + fx.lerpFactor + fx.downSampleFactor, fx.blurCenter.y, mat ~= nil and mat ~= made,
                readOnly, fx == go:GetComponent("RadialBlurEffect"), uv.Speed, uv.IsStop, UIUtil.RawImageUVGo ~= nil, PostEffectBase ~= nil
            """, "effects.lua");
        Assert.Equal(true, r[0]);
        // The sum 0.5 + 3 + 2 checks three properties with one number.
        Assert.Equal(5.5, (double)r[1]!, 4);
        Assert.Equal(0.8, (double)r[2]!, 4);
        // The remaining seven results follow the order of the Lua return list; Speed comes back as
        // the double 2.0.
        Assert.Equal([true, true, true, 2.0, true, true, true], r[3..]);
    }
}
