using Pagoda.Engine.Core;
using Pagoda.Engine.Math;

namespace Pagoda.Engine.Assets;

/// <summary>
/// A picture decoded on the CPU: RGBA32 pixels, top row first (file order). Pixel
/// coordinates in the API (<see cref="GetPixel"/>, sprite rects, UVs) start at the bottom-left
/// with y up. Changes become visible to the GPU after <see cref="Apply"/>. Main thread only.
/// </summary>
public sealed class Texture2D : Texture
{
    private byte[] _pixels;
    private int _width, _height;

    public Texture2D(int width, int height)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), "Texture size must be positive.");
        _width = width; _height = height;
        _pixels = new byte[width * height * 4];
    }

    /// <summary>A texture over existing RGBA32 pixels (top row first); the array is kept, not copied.</summary>
    public Texture2D(int width, int height, byte[] rgba)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), "Texture size must be positive.");
        if (rgba.Length < width * height * 4) throw new ArgumentException("Pixel buffer is smaller than width × height × 4.", nameof(rgba));
        _width = width; _height = height; _pixels = rgba;
    }

    public override int Width => _width;
    public override int Height => _height;

    /// <summary>The RGBA32 pixels, top row first. Call <see cref="Apply"/> after writing into it.</summary>
    public byte[] RawData => _pixels;

    /// <summary>Decodes a PNG file's bytes.</summary>
    public static Texture2D FromPng(ReadOnlySpan<byte> png, string name = "")
    {
        var px = PngCodec.Decode(png, out var w, out var h);
        return new Texture2D(w, h, px) { Name = name };
    }

    /// <summary>Replaces size and pixels with a decoded PNG; false (texture unchanged) when the bytes are not a readable PNG.</summary>
    public bool LoadImage(ReadOnlySpan<byte> png)
    {
        byte[] px; int w, h;
        try { px = PngCodec.Decode(png, out w, out h); }
        catch (InvalidDataException e) { Log.Warning($"Texture '{Name}': {e.Message}"); return false; }
        _pixels = px; _width = w; _height = h;
        Apply();
        return true;
    }

    public byte[] EncodeToPng() => PngCodec.Encode(_pixels, _width, _height);

    public Color32 GetPixel32(int x, int y)
    {
        x = System.Math.Clamp(x, 0, _width - 1); y = System.Math.Clamp(y, 0, _height - 1);
        int o = Offset(x, y);
        return new Color32(_pixels[o], _pixels[o + 1], _pixels[o + 2], _pixels[o + 3]);
    }

    public Color GetPixel(int x, int y) => GetPixel32(x, y);

    public void SetPixel(int x, int y, Color32 c)
    {
        if ((uint)x >= (uint)_width || (uint)y >= (uint)_height) return;
        int o = Offset(x, y);
        _pixels[o] = c.r; _pixels[o + 1] = c.g; _pixels[o + 2] = c.b; _pixels[o + 3] = c.a;
    }

    /// <summary>Fills the whole texture with one colour.</summary>
    public void Fill(Color32 c)
    {
        for (int o = 0; o < _pixels.Length; o += 4) { _pixels[o] = c.r; _pixels[o + 1] = c.g; _pixels[o + 2] = c.b; _pixels[o + 3] = c.a; }
    }

    /// <summary>Resizes, keeping the existing pixels anchored at the top-left corner of the stored rows; new pixels are transparent.</summary>
    public void Resize(int width, int height)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), "Texture size must be positive.");
        var px = new byte[width * height * 4];
        int rows = System.Math.Min(height, _height), cols = System.Math.Min(width, _width) * 4;
        for (int r = 0; r < rows; r++) Array.Copy(_pixels, r * _width * 4, px, r * width * 4, cols);
        _pixels = px; _width = width; _height = height;
        Apply();
    }

    /// <summary>Marks the pixels changed so the GPU copy is refreshed.</summary>
    public void Apply() => ContentVersion++;

    private int Offset(int x, int y) => ((_height - 1 - y) * _width + x) * 4;

    /// <summary>A shared 4 × 4 opaque white texture: what graphics without a texture draw with.</summary>
    public static Texture2D WhiteTexture => s_white ??= MakeWhite();
    private static Texture2D? s_white;

    private static Texture2D MakeWhite()
    {
        var t = new Texture2D(4, 4) { Name = "White" };
        t.Fill(new Color32(255, 255, 255, 255));
        return t;
    }
}
