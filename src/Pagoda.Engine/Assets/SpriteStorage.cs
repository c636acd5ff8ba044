using System.Buffers.Binary;
using System.Text.Json;
using Pagoda.Engine.Math;

namespace Pagoda.Engine.Assets;

/// <summary>
/// The stored form of a sprite: "PGSP", u32 length of the side JSON, the side JSON, the PNG.
/// The side file (<c>name.sprite.json</c> beside <c>name.png</c>) is optional:
/// <code>
/// { "rect": [x, y, w, h],          pixels from the bottom-left; the whole picture when absent
///   "pivot": [0.5, 0.5],           fraction of the rect
///   "pixelsPerUnit": 100,
///   "border": [left, bottom, right, top],
///   "mesh": { "vertices": [[x, y], ...], "triangles": [0, 1, 2, ...] } }   tight mesh, pixels from the rect's corner
/// </code>
/// </summary>
internal static class SpriteStorage
{
    private static ReadOnlySpan<byte> Magic => "PGSP"u8;

    public static byte[] Compose(string file, byte[] png)
    {
        var side = Path.Combine(Path.GetDirectoryName(file) ?? "", AssetKinds.Stem(Path.GetFileName(file)) + ".sprite.json");
        var json = File.Exists(side) ? File.ReadAllBytes(side) : "{}"u8.ToArray();
        using (JsonDocument.Parse(json)) { } // refuse a broken side file at pack time, not at load time
        var stored = new byte[8 + json.Length + png.Length];
        Magic.CopyTo(stored);
        BinaryPrimitives.WriteUInt32LittleEndian(stored.AsSpan(4), (uint)json.Length);
        json.CopyTo(stored, 8);
        png.CopyTo(stored, 8 + json.Length);
        return stored;
    }

    public static Sprite Decode(string name, byte[] stored)
    {
        ReadOnlySpan<byte> json = "{}"u8, png = stored;
        if (stored.AsSpan().StartsWith(Magic) && stored.Length >= 8)
        {
            uint n = BinaryPrimitives.ReadUInt32LittleEndian(stored.AsSpan(4));
            if (n > stored.Length - 8) throw new InvalidDataException("sprite side data runs past the end");
            json = stored.AsSpan(8, (int)n);
            png = stored.AsSpan(8 + (int)n);
        }
        var stem = AssetKinds.Stem(name);
        var texture = Texture2D.FromPng(png, stem);
        using var doc = JsonDocument.Parse(json.ToArray());
        var root = doc.RootElement;
        var rect = root.TryGetProperty("rect", out var r) ? ReadRect(r) : new Rect(0, 0, texture.Width, texture.Height);
        var pivot = root.TryGetProperty("pivot", out var p) ? ReadVector2(p) : new Vector2(0.5f, 0.5f);
        float ppu = root.TryGetProperty("pixelsPerUnit", out var u) ? u.GetSingle() : 100f;
        var border = root.TryGetProperty("border", out var b) ? ReadVector4(b) : default;
        var sprite = Sprite.Create(texture, rect, pivot, ppu, border);
        sprite.Name = stem;
        if (root.TryGetProperty("mesh", out var mesh))
        {
            var vertices = mesh.GetProperty("vertices").EnumerateArray().Select(ReadVector2).ToArray();
            var triangles = mesh.GetProperty("triangles").EnumerateArray().Select(t => t.GetUInt16()).ToArray();
            sprite.OverrideGeometry(vertices, triangles);
        }
        return sprite;
    }

    private static float[] Floats(JsonElement e) => e.EnumerateArray().Select(x => x.GetSingle()).ToArray();

    private static Rect ReadRect(JsonElement e)
    {
        var f = Floats(e);
        if (f.Length != 4) throw new JsonException("a sprite rect needs four numbers");
        return new Rect(f[0], f[1], f[2], f[3]);
    }

    private static Vector2 ReadVector2(JsonElement e)
    {
        var f = Floats(e);
        if (f.Length != 2) throw new JsonException("a sprite point needs two numbers");
        return new Vector2(f[0], f[1]);
    }

    private static Vector4 ReadVector4(JsonElement e)
    {
        var f = Floats(e);
        if (f.Length != 4) throw new JsonException("a sprite border needs four numbers");
        return new Vector4(f[0], f[1], f[2], f[3]);
    }
}
