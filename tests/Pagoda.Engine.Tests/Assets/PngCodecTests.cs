/*
 * Tests the PNG codec against itself and against files assembled here byte by byte. Handmade and
 * Chunk build a valid PNG without calling the codec, so a mistake made alike in Encode and Decode
 * cannot hide. Those images cover colour types, bit depths, interlacing and row filters, and the
 * decoded result is compared as 8-bit RGBA with the top row first. The last tests cover damaged
 * input and the texture class, which counts its rows from the bottom.
 */
using System.IO.Compression;
using System.Buffers.Binary;
using Pagoda.Engine.Assets;

namespace Pagoda.Engine.Tests.Assets;

public class PngCodecTests
{
    [Fact]
    public void EncodeThenDecodeGivesTheSamePixels()
    {
        var rnd = new Random(7);
        var px = new byte[37 * 23 * 4];
        // The fixed seed gives the same noise on each run, so a failure can be repeated.
        rnd.NextBytes(px);
        // A row is 37 * 4 = 148 bytes, so the run fills row 0 and the first 52 bytes of row 1.
        for (int i = 0; i < 200; i++) px[i] = 0; // a flat run so more than one filter gets picked
        var png = PngCodec.Encode(px, 37, 23);
        Assert.True(PngCodec.IsPng(png));
        var back = PngCodec.Decode(png, out var w, out var h);
        Assert.Equal((37, 23), (w, h));
        Assert.Equal(px, back);
    }

    /// <summary>Writes a PNG of any colour type and depth by hand (filter 0 rows), to read it back.</summary>
    private static byte[] Handmade(int w, int h, byte colorType, byte depth, byte[] rows, byte[]? plte = null, byte[]? trns = null, byte interlace = 0)
    {
        // The caller supplies rows as finished scanlines, filter bytes included; nothing here
        // checks that their length fits the size, colour type and depth. Header bytes 10 and 11
        // stay 0, the only compression and filter methods PNG defines.
        using var ms = new MemoryStream();
        ms.Write(new byte[] { 137, 80, 78, 71, 13, 10, 26, 10 });
        var ihdr = new byte[13];
        BinaryPrimitives.WriteInt32BigEndian(ihdr, w); BinaryPrimitives.WriteInt32BigEndian(ihdr.AsSpan(4), h);
        ihdr[8] = depth; ihdr[9] = colorType; ihdr[12] = interlace;
        Chunk(ms, "IHDR", ihdr);
        // A palette has to come before the transparency table, and both before the image data.
        if (plte != null) Chunk(ms, "PLTE", plte);
        if (trns != null) Chunk(ms, "tRNS", trns);
        using var z = new MemoryStream();
        // The compressor must be disposed before z is read, because closing it writes the last
        // block and the checksum. The true argument leaves z open.
        using (var zs = new ZLibStream(z, CompressionLevel.Optimal, true)) zs.Write(rows);
        Chunk(ms, "IDAT", z.ToArray());
        Chunk(ms, "IEND", Array.Empty<byte>());
        return ms.ToArray();
    }

    /// <summary>
    /// Writes length, type, body and CRC, with the numbers big-endian. The length counts the body
    /// alone, whereas the CRC covers type and body but not the length.
    /// </summary>
    private static void Chunk(Stream s, string type, byte[] body)
    {
        var head = new byte[8];
        BinaryPrimitives.WriteInt32BigEndian(head, body.Length);
        for (int i = 0; i < 4; i++) head[4 + i] = (byte)type[i];
        s.Write(head); s.Write(body);
        var crcInput = head.AsSpan(4).ToArray().Concat(body).ToArray();
        uint c = 0xFFFFFFFF;
        // CRC-32 worked bit by bit, lowest bit first; the register starts at all ones and is
        // inverted again when it is written.
        foreach (var b in crcInput) { c ^= b; for (int k = 0; k < 8; k++) c = (c & 1) != 0 ? 0xEDB88320 ^ (c >> 1) : c >> 1; }
        var tail = new byte[4];
        BinaryPrimitives.WriteUInt32BigEndian(tail, c ^ 0xFFFFFFFF);
        s.Write(tail);
    }

    [Fact]
    public void ReadsGreyGreyAlphaRgbAndPaletteImages()
    {
        // 2 × 1 images, each row prefixed by filter byte 0.
        var grey = PngCodec.Decode(Handmade(2, 1, 0, 8, new byte[] { 0, 10, 200 }), out _, out _);
        Assert.Equal(new byte[] { 10, 10, 10, 255, 200, 200, 200, 255 }, grey);

        // At one bit per pixel the leftmost pixel is the top bit, and samples are stretched to the
        // full range: 1 becomes 255 and 0 stays 0.
        var grey1 = PngCodec.Decode(Handmade(2, 1, 0, 1, new byte[] { 0, 0b1000_0000 }), out _, out _);
        Assert.Equal(new byte[] { 255, 255, 255, 255, 0, 0, 0, 255 }, grey1);

        var ga = PngCodec.Decode(Handmade(2, 1, 4, 8, new byte[] { 0, 50, 128, 60, 255 }), out _, out _);
        Assert.Equal(new byte[] { 50, 50, 50, 128, 60, 60, 60, 255 }, ga);

        var rgb = PngCodec.Decode(Handmade(2, 1, 2, 8, new byte[] { 0, 1, 2, 3, 4, 5, 6 }), out _, out _);
        Assert.Equal(new byte[] { 1, 2, 3, 255, 4, 5, 6, 255 }, rgb);

        // Two 4-bit indexes share the byte 0x10, high half first: index 1 gives 1, 2, 3 and index
        // 0 gives 9, 8, 7. The transparency table has one entry, so index 0 gets alpha 100 and
        // index 1, past its end, is opaque.
        var pal = PngCodec.Decode(Handmade(2, 1, 3, 4, new byte[] { 0, 0x10 }, new byte[] { 9, 8, 7, 1, 2, 3 }, new byte[] { 100 }), out _, out _);
        Assert.Equal(new byte[] { 1, 2, 3, 255, 9, 8, 7, 100 }, pal);

        // 16-bit samples are cut to their high byte: 0xABCD gives 0xAB and 0x1234 gives 0x12.
        var rgb16 = PngCodec.Decode(Handmade(1, 1, 2, 16, new byte[] { 0, 0xAB, 0xCD, 0x12, 0x34, 0xFF, 0xFF }), out _, out _);
        Assert.Equal(new byte[] { 0xAB, 0x12, 0xFF, 255 }, rgb16);
    }

    [Fact]
    public void ReadsInterlacedImages()
    {
        // Adam7: seven passes over a 5 x 3 RGBA image, each pass's pixels in rows with filter byte 0.
        const int w = 5, h = 3;
        var px = new byte[w * h * 4];
        // 13 is odd, so the 60 values stay distinct after wrapping at 256 and a pixel put in the
        // wrong place shows up.
        for (int i = 0; i < px.Length; i++) px[i] = (byte)(i * 13 + 7);
        (int X, int Y, int Dx, int Dy)[] passes = [(0, 0, 8, 8), (4, 0, 8, 8), (0, 4, 4, 8), (2, 0, 4, 4), (0, 2, 2, 4), (1, 0, 2, 2), (0, 1, 1, 2)];
        var data = new List<byte>();
        foreach (var (x0, y0, dx, dy) in passes)
            for (int y = y0; y < h; y += dy)
            {
                // A pass without columns must write no filter byte either. At width 5 each pass
                // has a column, since the largest start is 4; the third pass is empty because it
                // starts at row 4 of a 3-row image, so its loop never runs.
                if (x0 >= w) break;
                data.Add(0);
                for (int x = x0; x < w; x += dx) data.AddRange(px.AsSpan((y * w + x) * 4, 4).ToArray());
            }
        Assert.Equal(px, PngCodec.Decode(Handmade(w, h, 6, 8, data.ToArray(), interlace: 1), out var dw, out var dh));
        Assert.Equal((w, h), (dw, dh));
    }

    [Fact]
    public void UndoesEveryRowFilter()
    {
        // One RGBA pixel per row pair: rows use Sub, Up, Average and Paeth on a 2 × 5 image.
        var px = new byte[2 * 5 * 4];
        for (int i = 0; i < px.Length; i++) px[i] = (byte)(i * 37 + 11);
        var png = PngCodec.Encode(px, 2, 5);
        Assert.Equal(px, PngCodec.Decode(png, out _, out _));
        // Hand-filtered: row 0 Sub, row 1 Up, row 2 Average, row 3 Paeth, row 4 none.
        var rows = new List<byte>();
        // The row above the first one counts as all zeros.
        byte[] Prev(int y) => y < 0 ? new byte[8] : px.AsSpan(y * 8, 8).ToArray();
        for (int y = 0; y < 5; y++)
        {
            var cur = px.AsSpan(y * 8, 8).ToArray(); var up = Prev(y - 1);
            // Rows 0 to 4 get filter types 1, 2, 3, 4 and 0.
            byte f = (byte)((y + 1) % 5);
            rows.Add(f);
            for (int i = 0; i < 8; i++)
            {
                // a is the byte one pixel (4 bytes) to the left, b the one above, c the one above
                // a. They are taken from unfiltered pixels, as the decoder has those at hand when
                // it undoes a row.
                int a = i >= 4 ? cur[i - 4] : 0, b = up[i], c = i >= 4 ? up[i - 4] : 0;
                int p = a + b - c, pa = System.Math.Abs(p - a), pb = System.Math.Abs(p - b), pc = System.Math.Abs(p - c);
                // Paeth takes the neighbour nearest to a + b - c, and ties go to a, then b. In row
                // 3 at i = 4, a = 131, b = 239 and c = 91 give p = 279 and distances 148, 40 and
                // 188, so b is chosen.
                int pred = f switch { 1 => a, 2 => b, 3 => (a + b) / 2, 4 => pa <= pb && pa <= pc ? a : pb <= pc ? b : c, _ => 0 };
                // The difference wraps at 256: in that Paeth case 23 - 239 = -216 is stored as 40.
                rows.Add((byte)(cur[i] - pred));
            }
        }
        Assert.Equal(px, PngCodec.Decode(Handmade(2, 5, 6, 8, rows.ToArray()), out _, out _));
    }

    [Fact]
    public void RejectsDamagedFiles()
    {
        var png = PngCodec.Encode(new byte[16], 2, 2);
        // Offset 20 is the first byte of the height, after 8 bytes of signature, 4 of length, 4 of
        // type and 4 of width.
        png[20] ^= 0xFF; // inside the header chunk: CRC no longer matches
        Assert.Throws<InvalidDataException>(() => PngCodec.Decode(png, out _, out _));
        Assert.Throws<InvalidDataException>(() => PngCodec.Decode(new byte[] { 1, 2, 3 }, out _, out _));
        var tex = new Texture2D(1, 1);
        // LoadImage reports the same bad input by returning false, and the texture keeps its old
        // size.
        Assert.False(tex.LoadImage(new byte[] { 1, 2, 3 }));
        Assert.Equal(1, tex.Width);
    }

    [Fact]
    public void TexturePixelsAreAddressedFromTheBottomLeft()
    {
        var t = new Texture2D(2, 2);
        t.SetPixel(0, 0, new Color32(1, 2, 3, 4));
        Assert.Equal(new Color32(1, 2, 3, 4), t.GetPixel32(0, 0));
        // A row is 2 * 4 = 8 bytes, so index 8 is the red byte of the second stored row.
        Assert.Equal(1, t.RawData[8]); // bottom row is stored second (top row first)
        var back = Texture2D.FromPng(t.EncodeToPng());
        Assert.Equal(new Color32(1, 2, 3, 4), back.GetPixel32(0, 0));
    }
}
