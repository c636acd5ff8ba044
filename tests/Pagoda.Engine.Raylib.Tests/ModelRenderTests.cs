/*
 * Draws the hero and the house models with a camera in a raylib window and judges the picture by
 * counting and locating pixels of typical colours. The test places both models, steps the host,
 * saves a screenshot and decodes it; small local functions then classify pixels within a range of
 * columns. The hero is expected in the left half and the house in the right, so each check looks
 * at one half only.
 */
using Pagoda.Engine.Assets;
using Pagoda.Engine.Render;

namespace Pagoda.Engine.Raylib.Tests;

/// <summary>The sample game's models drawn by a real camera (Xvfb in CI), checked by the screenshot's pixels.</summary>
public class ModelRenderTests : WindowTest
{
    private const int W = 640, H = 360;
    private readonly string _shot = Path.Combine(Path.GetTempPath(), "pagoda-model-" + Guid.NewGuid().ToString("N")[..8] + ".png");

    public ModelRenderTests() : base(W, H) { }

    /// <summary>
    /// Here PAGODA_KEEP_SHOT has to name an existing folder, otherwise nothing is kept. The copy
    /// precedes the delete, and the base class then closes the window and the host.
    /// </summary>
    public override void Dispose()
    {
        if (Environment.GetEnvironmentVariable("PAGODA_KEEP_SHOT") is { } keep && Directory.Exists(keep) && File.Exists(_shot))
            File.Copy(_shot, Path.Combine(keep, "models.png"), true);
        File.Delete(_shot);
        base.Dispose();
    }

    private static Model Load(string name)
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            var file = Path.Combine(dir.FullName, "game/content/Art/Models", name + ".glb");
            if (File.Exists(file)) return ModelReader.Read(File.ReadAllBytes(file), name);
        }
        throw new FileNotFoundException("sample model not found: " + name);
    }

    [Fact]
    public void The_hero_stands_upright_in_its_colours_beside_the_textured_house()
    {
        var cam = new GameObject("cam").AddComponent<Camera>();
        // With +x to the right, the hero at x = -1 falls in the left half and the house at x = 2.5
        // in the right, 3 units further back.
        cam.Transform.Position = new Vector3(0, 1.2f, -5f); // looking along +z
        cam.ClearColor = new Color(0.1f, 0.1f, 0.1f, 1f);
        Load("hero").Instantiate().Transform.Position = new Vector3(-1f, 0, 0);
        Load("house").Instantiate().Transform.Position = new Vector3(2.5f, 0, 3f);
        _host.Step(2);
        Assert.True(_backend.SaveScreenshot(_shot));
        var rgba = PngCodec.Decode(File.ReadAllBytes(_shot), out _, out _);
        // Row 0 is the top, as in the PNG, so no flip is needed; alpha is set to 255 and plays no
        // part.
        Color32 Px(int x, int yFromTop) { int o = (yFromTop * W + x) * 4; return new Color32(rgba[o], rgba[o + 1], rgba[o + 2], 255); }
        // x1 is exclusive, so the halves 0 to 320 and 320 to 640 share no column.
        int Count(Func<Color32, bool> what, int x0, int x1)
        {
            int n = 0;
            for (int y = 0; y < H; y++) for (int x = x0; x < x1; x++) if (what(Px(x, y))) n++;
            return n;
        }
        (int Top, int Bottom) Rows(Func<Color32, bool> what, int x0, int x1)
        {
            // If nothing matches, the result stays (360, -1), and a missing head then fails the
            // head-above-clothes check.
            int top = H, bottom = -1;
            for (int y = 0; y < H; y++) for (int x = x0; x < x1; x++) if (what(Px(x, y))) { top = System.Math.Min(top, y); bottom = y; }
            return (top, bottom);
        }
        // The tests compare channels with each other, which tolerates shading better than fixed
        // colours. The grey background, about 26 in each channel, matches none of them.
        static bool Cloth(Color32 p) => p.b > p.r + 30 && p.b > p.g + 20;                 // the hero's blue clothes
        static bool Skin(Color32 p) => p.r > 100 && p.r > p.b + 30 && p.g > p.b + 15 && p.g > p.r / 2; // head and hands
        // Red above twice the green excludes Skin, which needs green above half the red.
        static bool Brick(Color32 p) => p.r > 80 && p.r > p.g * 2 && p.r > p.b * 2;         // wall and roof reds
        // The hero on the left half, upright: the head (skin) tops the clothes, the legs (cloth) end below the hands.
        var skin = Rows(Skin, 0, W / 2);
        var cloth = Rows(Cloth, 0, W / 2);
        Assert.True(Count(Cloth, 0, W / 2) > 500, $"clothes pixels {Count(Cloth, 0, W / 2)}");
        Assert.True(skin.Top < cloth.Top, $"head at row {skin.Top}, clothes from row {cloth.Top}");
        Assert.True(cloth.Bottom > skin.Bottom + 20, $"feet at row {cloth.Bottom}, hands down to row {skin.Bottom}");
        // A picture mirrored left to right would put the blue clothes here.
        Assert.Equal(0, Count(Cloth, W / 2, W));
        // The house's brick texture: red bricks and pale mortar lines on the right.
        Assert.True(Count(Brick, W / 2, W) > 1000, "the house shows on the right");
        // A wall in one flat red could pass the count above, but has no pale pixels for this one.
        Assert.True(Count(p => p.r > 120 && p.g > 110 && p.b > 100, W / 2, W) > 100, "mortar of the brick texture");
    }
}
