using Pagoda.Engine.Assets;
using Pagoda.Engine.Render;
using Pagoda.Engine.UI;

namespace Pagoda.Engine.Raylib.Tests;

/// <summary>
/// The framework's screen and material effects with the sample shaders, drawn in a real window
/// (Xvfb in CI) at fixed frame times and checked by pixel: the radial blur with its defaults,
/// and the flowing light crossing an image.
/// </summary>
public class EffectsWindowTests : WindowTest
{
    private const int W = 640, H = 360;

    public EffectsWindowTests() : base(W, H) { }

    private static int Red(byte[] rgba, int x, int yFromTop) => rgba[(yFromTop * W + x) * 4];

    // Summed differences between neighbours across a ring of radii around the picture's centre.
    private static long RingContrast(byte[] px, float r0, float r1)
    {
        long e = 0;
        for (int y = 0; y < H; y++)
            for (int x = 0; x < W - 1; x++)
            {
                float dx = x - W / 2f, dy = y - H / 2f, r = MathF.Sqrt(dx * dx + dy * dy);
                if (r >= r0 && r < r1) e += System.Math.Abs(Red(px, x, y) - Red(px, x + 1, y));
            }
        return e;
    }

    [Fact]
    public void The_radial_blur_with_its_defaults_softens_the_picture_around_the_centre()
    {
        var cam = new GameObject("Main Camera").AddComponent<Camera>();
        cam.ClearColor = Color.black;
        // Thin white bars across the whole picture, drawn by the camera into its target.
        RenderPipeline.Current.DrawingWorld += (c, list) =>
        {
            for (int x = 10; x < W; x += 24)
                list.Add(null, [new DrawVertex(x, 0, 0, 0, Color.white), new DrawVertex(x + 8, 0, 1, 0, Color.white),
                    new DrawVertex(x + 8, H, 1, 1, Color.white), new DrawVertex(x, H, 0, 1, Color.white)], [0, 1, 2, 0, 2, 3]);
        };
        var blur = cam.GameObject.AddComponent<RadialBlurEffect>();
        blur.shader = Shader.Parse(File.ReadAllText(Content("Art/Other/Shaders/RadialBlur.shader")), "RadialBlur");
        blur.Enabled = false;
        _host.Step(2);
        var sharp = Frame("blur");
        blur.Enabled = true;
        _host.Step(2);
        var blurred = Frame("blur");

        // Around the centre the bars smear along the rays: much less contrast between neighbours.
        long ringSharp = RingContrast(sharp, 60, 170), ringBlurred = RingContrast(blurred, 60, 170);
        Assert.True(ringBlurred < ringSharp * 0.8, $"contrast around the centre {ringSharp} -> {ringBlurred}");
        // The very centre is left sharp by the blend.
        long coreSharp = RingContrast(sharp, 0, 12), coreBlurred = RingContrast(blurred, 0, 12);
        Assert.True(coreBlurred > coreSharp * 0.8, $"contrast at the centre {coreSharp} -> {coreBlurred}");
        Assert.NotNull(blur.material);
    }

    [Fact]
    public void The_flowing_light_crosses_the_image_between_two_frames()
    {
        new GameObject("Main Camera").AddComponent<Camera>().ClearColor = Color.black;
        var canvas = new GameObject("Canvas", typeof(RectTransform)).AddComponent<Canvas>();
        var gray = new Texture2D(64, 64) { Name = "plate" };
        gray.Fill(new Color32(90, 90, 90, 255));
        gray.Apply();
        var bandPng = File.ReadAllBytes(Content("Art/Effects/flow_light.png"));
        var band = new Texture2D(EffectBandWidth(bandPng, out var bh, out var rgba), bh, rgba) { Name = "flow_light" };
        band.Apply();
        var mat = new Material(Shader.Parse(File.ReadAllText(Content("Art/Other/Shaders/FlowLight.shader")), "UI/FlowLight"));

        var go = new GameObject("Plate", typeof(RectTransform));
        go.SetActive(false);
        go.Transform.SetParent(canvas.Transform, false);
        ((RectTransform)go.Transform).SizeDelta = new Vector2(600, 200); // 300 x 100 px in this window
        var img = go.AddComponent<Image>();
        img.Sprite = Sprite.Create(gray);
        img.Material = mat;
        var flow = go.AddComponent<SetFlowTexMaterial>();
        flow.flowTex = band;
        flow.tintCol = new Color(1, 0.9f, 0.5f, 1);
        go.SetActive(true);

        // The light's centre along the image's middle row: brightness over the plate's, weighted by x.
        (float Centre, int Peak) Light(byte[] px)
        {
            double sum = 0, weighted = 0;
            int peak = 0;
            for (int x = 170; x < 470; x++)
            {
                int extra = System.Math.Max(0, Red(px, x, H / 2) - 90);
                sum += extra; weighted += extra * x;
                peak = System.Math.Max(peak, extra);
            }
            return (sum > 0 ? (float)(weighted / sum) : float.NaN, peak);
        }

        // At speed 2 one sweep takes 2 s: the band is about a quarter of the way across at 0.7 s, three fifths at 1.1 s.
        _host.Step(14, 0.05f);
        var early = Light(Frame("flow"));
        _host.Step(8, 0.05f);
        var late = Light(Frame("flow"));
        Assert.True(early.Peak > 60 && late.Peak > 60, $"light peaks {early.Peak}, {late.Peak}");
        Assert.True(late.Centre - early.Centre > 70, $"the light moved from x {early.Centre} to {late.Centre}");
        // Outside the image nothing lights up.
        Assert.True(Red(Frame("flow"), 100, H / 2) < 10);
    }

    private static int EffectBandWidth(byte[] png, out int height, out byte[] rgba)
    {
        rgba = PngCodec.Decode(png, out var w, out height);
        return w;
    }
}
