using Pagoda.Engine.Assets;
using Pagoda.Engine.Render;

namespace Pagoda.Engine.Raylib.Tests;

/// <summary>The sample OBJ tree in its stored form, read by raylib's loader in a real window (Xvfb in CI) and drawn.</summary>
public class ObjModelTests : WindowTest
{
    private const int W = 480, H = 360;

    public ObjModelTests() : base(W, H) { }

    private static string TreeFile()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            var file = Path.Combine(dir.FullName, "game/content/Art/Models/tree.obj");
            if (File.Exists(file)) return file;
        }
        throw new FileNotFoundException("sample model not found: tree.obj");
    }

    private static Model LoadTree()
    {
        var file = TreeFile();
        var kind = AssetKinds.Get(AssetKinds.TypeForFile(file))!;
        return (Model)kind.Decoder("tree.obj", kind.StoredForm(file, File.ReadAllBytes(file)));
    }

    [Fact]
    public void The_stored_tree_reads_as_engine_geometry_with_its_materials()
    {
        var tree = LoadTree();
        var node = Assert.Single(tree.Nodes);
        Assert.Equal("tree", node.Name);
        var barkParts = node.Geometry.Where(g => g.Texture < 0).ToList();
        var leaves = node.Geometry.Where(g => g.Texture >= 0).ToList();
        Assert.NotEmpty(leaves);
        Assert.Equal(36, barkParts.Sum(g => g.Indices.Length)); // the trunk's six quads, triangulated
        Assert.All(barkParts, g => Assert.Equal((0.45f, 0.28f, 0.12f), (MathF.Round(g.BaseColor.r, 2), MathF.Round(g.BaseColor.g, 2), MathF.Round(g.BaseColor.b, 2))));
        Assert.Equal(72, leaves.Sum(g => g.Indices.Length));
        // The trunk's +x face in the file, corner (0.15, y, 0.15), uv (0, y/1.2): x mirrored into the left-handed world, v as the file has it.
        var corners = barkParts.SelectMany(g => g.Positions.Select((p, i) => (p, n: g.Normals[i], uv: g.Uvs[i])))
            .Where(c => c.n.x < -0.5f && System.Math.Abs(c.p.x + 0.15f) < 1e-4 && System.Math.Abs(c.p.z - 0.15f) < 1e-4).ToList();
        Assert.Equal(new Vector2(0, 0), corners.First(c => c.p.y == 0).uv);
        Assert.Equal(new Vector2(0, 1), corners.First(c => c.p.y > 1.1f).uv);
        // The leaf texture comes back pixel for pixel (top row first).
        var tex = tree.Textures[leaves[0].Texture];
        Assert.Equal((16, 16), (tex.Width, tex.Height));
        Assert.Equal(PngCodec.Decode(File.ReadAllBytes(Path.Combine(Path.GetDirectoryName(TreeFile())!, "leaves.png")), out _, out _), tex.RawData);
        Assert.Equal(2.8f, leaves.Max(g => g.Positions.Max(p => p.y)), 3);
    }

    [Fact]
    public void The_tree_draws_with_a_brown_trunk_under_a_green_crown()
    {
        var cam = new GameObject("cam").AddComponent<Camera>();
        cam.Transform.Position = new Vector3(0, 1.4f, -5f);
        cam.ClearColor = new Color(0.1f, 0.1f, 0.1f, 1f);
        LoadTree().Instantiate();
        _host.Step(2);
        var rgba = _backend.ReadPixels(out var w, out var h);
        Color32 Px(int x, int y) { int o = (y * w + x) * 4; return new Color32(rgba[o], rgba[o + 1], rgba[o + 2], 255); }
        static bool Leaf(Color32 p) => p.g > 90 && p.g > p.r + 40 && p.g > p.b + 60;
        static bool Bark(Color32 p) => p.r > 40 && p.r > p.g + 10 && p.g > p.b + 5;
        // Light speckles of the leaf texture keep more blue for their green than the dark leaves, however lit.
        int leafTop = h, leafBottom = -1, barkTop = h, barkBottom = -1, leaves = 0, light = 0;
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
            {
                var p = Px(x, y);
                if (Leaf(p)) { leaves++; leafTop = System.Math.Min(leafTop, y); leafBottom = y; if (p.b > p.g / 4 + 2) light++; }
                if (Bark(p) && System.Math.Abs(x - w / 2) < 30) { barkTop = System.Math.Min(barkTop, y); barkBottom = y; }
            }
        Assert.True(leaves > 3000, $"crown pixels {leaves}");
        Assert.True(light > 100, $"the leaf texture's light speckles: {light}");
        Assert.True(barkBottom > leafBottom + 10, $"trunk down to row {barkBottom}, crown down to row {leafBottom}");
        Assert.True(barkTop >= leafTop, "the trunk starts under the crown");
    }
}
