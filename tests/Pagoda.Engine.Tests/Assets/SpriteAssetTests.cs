/*
 * Follows pictures from a PNG and its optional JSON side file to a loaded sprite. For bundles,
 * StoredForm is given the picture's path and bytes and returns what the bundle will hold;
 * LoadAsset later turns that into a sprite and its texture. The built-in folder skips the packing
 * and pairs the two files when loading. Files that must exist on disk go under the
 * EngineTestHost's folders, so each test creates the host first.
 */
using System.Text;
using Pagoda.Engine.Assets;

namespace Pagoda.Engine.Tests.Assets;

public class SpriteAssetTests
{
    /// <summary>
    /// Returns the encoded file and hands out the pixels it was made from, so tests can compare a
    /// loaded texture byte for byte.
    /// </summary>
    private static byte[] Png(int w, int h, out byte[] rgba)
    {
        rgba = new byte[w * h * 4];
        for (int i = 0; i < rgba.Length; i++) rgba[i] = (byte)(i * 7 + 3);
        return PngCodec.Encode(rgba, w, h);
    }

    /// <summary>
    /// Packs the entries and loads them straight from memory, so no bundle file touches the disk.
    /// </summary>
    private static AssetBundle Bundle(params (string Name, string Type, byte[] Data)[] entries) =>
        AssetBundle.LoadFromMemory(BundleFormat.Write("ab/art/x.ab", entries.Select(e => (e.Name, e.Type, (ReadOnlyMemory<byte>)e.Data)).ToList()))!;

    [Fact]
    public void A_png_with_a_side_file_becomes_a_sprite_with_rect_pivot_border_and_mesh()
    {
        using var host = new EngineTestHost();
        var dir = Directory.CreateDirectory(Path.Combine(host.RootFolder, "art")).FullName;
        var png = Png(16, 8, out var rgba);
        File.WriteAllBytes(Path.Combine(dir, "icon.png"), png);
        File.WriteAllText(Path.Combine(dir, "icon.sprite.json"), """
            {"rect":[2,0,12,8],"pivot":[0,1],"pixelsPerUnit":4,"border":[1,2,3,1],
             "mesh":{"vertices":[[0,0],[12,0],[6,8]],"triangles":[0,2,1]}}
            """);
        // The kind is looked up from the file name, as opposed to the tests below that ask for the
        // sprite kind directly.
        var kind = AssetKinds.Get(AssetKinds.TypeForFile("icon.png"))!;
        // The side file is found through the picture's path, so it must be on disk before this
        // call.
        var stored = kind.StoredForm(Path.Combine(dir, "icon.png"), png);
        var b = Bundle(("icon.png", kind.TypeName, stored));

        var sprite = b.LoadAsset<Sprite>("icon")!;
        Assert.Equal("icon", sprite.Name);
        Assert.Equal(new Rect(2, 0, 12, 8), sprite.Rect);
        Assert.Equal(new Vector2(0, 1), sprite.Pivot);
        Assert.Equal(new Vector4(1, 2, 3, 1), sprite.Border);
        Assert.Equal(4f, sprite.PixelsPerUnit);
        Assert.Equal(new ushort[] { 0, 2, 1 }, sprite.Triangles);
        // Mesh points are in rect pixels and come out relative to the pivot, in units. Pivot (0,1)
        // of a 12 x 8 rect lies at pixel (0,8), so the point (12,0) becomes ((12 - 0) / 4, (0 - 8)
        // / 4) = (3, -2).
        Assert.Equal(new Vector2(12f / 4, -8f / 4), sprite.Vertices[1]);
        Assert.Equal(rgba, sprite.Texture.RawData);
        // Asking for the texture must give the sprite's own instance, not a second decoded copy;
        // the name works with or without its extension.
        Assert.Same(sprite.Texture, b.LoadAsset<Texture2D>("icon.png"));
        Assert.Same(sprite.Texture, b.LoadAsset<Texture>("icon.png"));
    }

    [Fact]
    public void Without_a_side_file_the_sprite_covers_the_picture()
    {
        using var host = new EngineTestHost();
        var file = Path.Combine(host.RootFolder, "dot.png");
        var png = Png(4, 4, out _);
        File.WriteAllBytes(file, png);
        var b = Bundle(("dot.png", AssetKinds.Sprite, AssetKinds.Get(AssetKinds.Sprite)!.StoredForm(file, png)));
        var s = b.LoadAsset<Sprite>("dot")!;
        Assert.Equal(new Rect(0, 0, 4, 4), s.Rect);
        Assert.Equal(new Vector2(0.5f, 0.5f), s.Pivot);
        // Six indexes are two triangles, the plain quad used when no mesh is given.
        Assert.Equal(6, s.Triangles.Length);
    }

    [Fact]
    public void Broken_side_files_fail_at_pack_time_and_broken_pictures_at_load_time()
    {
        using var host = new EngineTestHost();
        var file = Path.Combine(host.RootFolder, "bad.png");
        File.WriteAllBytes(file, Png(2, 2, out _));
        File.WriteAllText(Path.Combine(host.RootFolder, "bad.sprite.json"), "{ broken");
        // ThrowsAny is needed because the JSON reader may throw a type derived from JsonException,
        // which Throws would reject.
        Assert.ThrowsAny<System.Text.Json.JsonException>(() => AssetKinds.Get(AssetKinds.Sprite)!.StoredForm(file, File.ReadAllBytes(file)));

        // These bytes go into the bundle without StoredForm, so nothing looks at them until
        // LoadAsset, which answers null and logs the entry's name.
        var b = Bundle(("junk.png", AssetKinds.Sprite, Encoding.ASCII.GetBytes("not a png")));
        Assert.Null(b.LoadAsset<Sprite>("junk"));
        Assert.True(host.Logged("'junk.png' (Sprite) could not be decoded"));
    }

    [Fact]
    public void Builtin_pngs_load_as_sprites_with_their_side_files()
    {
        using var host = new EngineTestHost();
        var dir = Directory.CreateDirectory(Path.Combine(Application.BuiltinPath, "Launch")).FullName;
        File.WriteAllBytes(Path.Combine(dir, "splash.png"), Png(8, 4, out var rgba));
        // Only the pivot is given, so the side file need not name every setting.
        File.WriteAllText(Path.Combine(dir, "splash.sprite.json"), """{"pivot":[0,0]}""");
        var s = Builtin.Load<Sprite>("Launch/splash")!;
        Assert.Equal(new Vector2(0, 0), s.Pivot);
        Assert.Equal(rgba, Builtin.Load<Texture2D>("Launch/splash")!.RawData);
        // The untyped load returns the picture file's own bytes, without the side file mixed in.
        Assert.Equal(PngCodec.Encode(rgba, 8, 4), Builtin.Load("Launch/splash")!.Bytes);
    }
}
