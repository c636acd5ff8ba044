using Pagoda.Engine.Assets;
using Pagoda.Engine.Render;
using Pagoda.Engine.UI;

namespace Pagoda.Engine.Raylib.Tests;

/// <summary>Materials, texture copies and image effects drawn in a real window (Xvfb in CI), checked by pixel.</summary>
public class MaterialWindowTests : WindowTest
{
    private const int W = 640, H = 360;

    public MaterialWindowTests() : base(W, H) { }

    private static string ContentShader(string file) => File.ReadAllText(Content("Art/Other/Shaders/" + file));

    private static Texture2D Halves()
    {
        // Top half green, bottom half red: a flip or a wrong offset shows.
        var tex = new Texture2D(8, 8) { Name = "halves", FilterMode = FilterMode.Point };
        for (int y = 0; y < 8; y++) for (int x = 0; x < 8; x++) tex.SetPixel(x, y, y >= 4 ? new Color32(0, 255, 0, 255) : new Color32(255, 0, 0, 255));
        tex.Apply();
        return tex;
    }

    private static T Child<T>(Transform parent, Vector2 pos, Vector2 size) where T : Component
    {
        var go = new GameObject(typeof(T).Name, typeof(RectTransform));
        go.Transform.SetParent(parent, false);
        var rt = (RectTransform)go.Transform;
        rt.SizeDelta = size; rt.AnchoredPosition = pos;
        return go.AddComponent<T>();
    }

    private static Color32 Pixel(byte[] rgba, int x, int yFromBottom)
    {
        int o = ((H - 1 - yFromBottom) * W + x) * 4;
        return new Color32(rgba[o], rgba[o + 1], rgba[o + 2], rgba[o + 3]);
    }

    private static bool Near(Color32 a, Color32 b, int tol = 6) =>
        System.Math.Abs(a.r - b.r) <= tol && System.Math.Abs(a.g - b.g) <= tol && System.Math.Abs(a.b - b.b) <= tol;

    [Fact]
    public void Images_draw_with_their_material_values_offset_and_a_broken_shader_falls_back()
    {
        new GameObject("Main Camera").AddComponent<Camera>().ClearColor = Color.black;
        var gray = Shader.Parse(ContentShader("UIGray.shader"), "UIGray");
        var canvas = new GameObject("Canvas", typeof(RectTransform)).AddComponent<Canvas>();
        var tex = Halves();
        // Canvas units are half pixels here: a 200-unit image is 100 px, centred at (320 + x/2, 180 + y/2).
        Image Make(float x, object? material)
        {
            var img = Child<Image>(canvas.Transform, new Vector2(x, 0), new Vector2(200, 200));
            img.Sprite = Sprite.Create(tex);
            img.Material = material;
            return img;
        }
        var grayMat = new Material(gray); grayMat.SetFloat("_Gray", 1);
        // Same shader, other values, drawn right after: each draw must get its own uniforms.
        var plainMat = new Material(gray); plainMat.SetFloat("_Gray", 0);
        var shifted = new Material(gray) { MainTextureOffset = new Vector2(0, 0.5f) };
        var broken = new Material(Shader.Parse("#vertex\nvoid main() { nonsense }\n#fragment\nvoid main() {}\n", "Broken"));
        Make(-450, grayMat); Make(-150, plainMat); Make(150, shifted); Make(450, broken);

        _host.Step(2);
        var f = Frame();
        // Gray: equal channels at the luminance of red (76) and green (150).
        Assert.True(Near(Pixel(f, 95, 155), new Color32(76, 76, 76, 255)), $"gray red half {Pixel(f, 95, 155)}");
        Assert.True(Near(Pixel(f, 95, 205), new Color32(150, 150, 150, 255)), $"gray green half {Pixel(f, 95, 205)}");
        Assert.True(Near(Pixel(f, 245, 155), new Color32(255, 0, 0, 255)), $"plain red half {Pixel(f, 245, 155)}");
        // Offset by half the texture upwards: the lower half now shows the green top half.
        Assert.True(Near(Pixel(f, 395, 155), new Color32(0, 255, 0, 255)), $"shifted lower half {Pixel(f, 395, 155)}");
        // The broken shader is reported and the image draws with the default one.
        Assert.True(_host.Logged("'Broken'"));
        Assert.True(Near(Pixel(f, 545, 155), new Color32(255, 0, 0, 255)), $"fallback {Pixel(f, 545, 155)}");
    }

    [Fact]
    public void The_sample_gray_material_from_a_bundle_draws_an_image_gray()
    {
        new GameObject("Main Camera").AddComponent<Camera>().ClearColor = Color.black;
        var bundle = AssetBundle.LoadFromMemory(BundleFormat.Write("ab/art/other.ab",
        [
            ("UIGray.shader", AssetKinds.Shader, File.ReadAllBytes(Content("Art/Other/Shaders/UIGray.shader"))),
            ("GrayMaterial.mat", AssetKinds.Material, File.ReadAllBytes(Content("Art/Other/Materials/GrayMaterial.mat"))),
            ("frame.png", AssetKinds.Texture2D, File.ReadAllBytes(Content("Art/UI/Common/frame.png"))),
        ]))!;
        AssetReferences.BundleResolver = (path, type) => bundle.LoadAsset(Path.GetFileName(path), type);
        var mat = bundle.LoadAsset<Material>("GrayMaterial.mat")!;
        Assert.Equal("UI/Gray", mat.Shader?.Name);
        var canvas = new GameObject("Canvas", typeof(RectTransform)).AddComponent<Canvas>();
        var img = Child<Image>(canvas.Transform, new Vector2(0, 0), new Vector2(200, 200));
        img.Sprite = Sprite.Create(Halves());
        img.Material = mat;

        _host.Step(2);
        var f = Frame();
        Assert.True(Near(Pixel(f, 320, 155), new Color32(76, 76, 76, 255)), $"red half {Pixel(f, 320, 155)}");
        Assert.True(Near(Pixel(f, 320, 205), new Color32(150, 150, 150, 255)), $"green half {Pixel(f, 320, 205)}");
        Assert.False(_host.Logged("could not"));
    }

    [Fact]
    public void A_copy_through_a_material_fills_a_render_texture_that_a_raw_image_shows_upright()
    {
        new GameObject("Main Camera").AddComponent<Camera>().ClearColor = Color.black;
        var mat = new Material(Shader.Parse(ContentShader("UIGray.shader"), "UIGray"));
        mat.SetFloat("_Gray", 1);
        var rt = new RenderTexture(16, 16, 0);
        // Outside a frame the copy happens at once; the target keeps it.
        RenderTexture.Copy(Halves(), rt, mat, 0);
        var canvas = new GameObject("Canvas", typeof(RectTransform)).AddComponent<Canvas>();
        Child<RawImage>(canvas.Transform, new Vector2(0, 0), new Vector2(200, 200)).Texture = rt;

        _host.Step(2);
        var f = Frame();
        Assert.True(Near(Pixel(f, 320, 205), new Color32(150, 150, 150, 255)), $"upper half {Pixel(f, 320, 205)}");
        Assert.True(Near(Pixel(f, 320, 155), new Color32(76, 76, 76, 255)), $"lower half {Pixel(f, 320, 155)}");
        Assert.Throws<ArgumentOutOfRangeException>(() => RenderTexture.Copy(rt, rt, mat, 1));
    }

    [Fact]
    public void A_camera_image_effect_blurs_the_picture_and_the_canvas_stays_sharp_on_top()
    {
        var cam = new GameObject("Main Camera").AddComponent<Camera>();
        cam.ClearColor = Color.black;
        // World stand-in: white bars across the picture, drawn by the camera into its target.
        RenderPipeline.Current.DrawingWorld += (c, list) =>
        {
            for (int x = 40; x < W; x += 80)
                list.Add(null, [new DrawVertex(x, 0, 0, 0, Color.white), new DrawVertex(x + 30, 0, 1, 0, Color.white),
                    new DrawVertex(x + 30, H, 1, 1, Color.white), new DrawVertex(x, H, 0, 1, Color.white)], [0, 1, 2, 0, 2, 3]);
        };
        // The framework's radial blur, stronger than its defaults, on a half-size picture.
        var blur = cam.GameObject.AddComponent<RadialBlurEffect>();
        blur.shader = Shader.Parse(ContentShader("RadialBlur.shader"), "RadialBlur");
        blur.blurFactor = 0.08f;
        blur.lerpFactor = 4f;
        blur.downSampleFactor = 1;
        blur.Enabled = false;

        _host.Step(2);
        var sharp = Frame();
        blur.Enabled = true;
        _host.Step(2);
        var blurred = Frame();
        Assert.NotNull(blur.material);

        // Near the edge of the picture the bars smear into the gaps between them.
        var gap = Pixel(sharp, 20, 20);
        Assert.True(Near(gap, new Color32(0, 0, 0, 255)), $"sharp gap {gap}");
        Assert.True(Pixel(blurred, 20, 20).r > 40, $"blurred gap {Pixel(blurred, 20, 20)}");
        Assert.True(Pixel(blurred, 55, 20).r < 230, $"blurred bar {Pixel(blurred, 55, 20)}");
        // The centre stays sharp (the blend leaves it), and the picture is not flipped or shifted.
        Assert.True(Near(Pixel(blurred, 300, 180), Pixel(sharp, 300, 180), 24), $"centre {Pixel(blurred, 300, 180)} vs {Pixel(sharp, 300, 180)}");
        int changed = 0;
        for (int i = 0; i < sharp.Length; i += 4) if (System.Math.Abs(sharp[i] - blurred[i]) > 30) changed++;
        Assert.True(changed > W * H / 10, $"{changed} pixels changed");
    }
}
