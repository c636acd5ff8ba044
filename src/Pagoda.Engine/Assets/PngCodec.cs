using System.Buffers.Binary;
using System.IO.Compression;
using StbImageSharp;

namespace Pagoda.Engine.Assets;

/// <summary>
/// PNG reading and writing on the CPU. Reading is StbImageSharp's (every colour type, depth and
/// interlacing, tRNS transparency); writing is a small 8-bit RGBA encoder over .NET's zlib, for
/// screenshots, encoded textures and generated art. Pixels are RGBA32 with the top row first,
/// the order the file stores them. Thread-safe (no state).
/// </summary>
public static class PngCodec
{
    private static readonly byte[] Signature = { 137, 80, 78, 71, 13, 10, 26, 10 };
    private static readonly uint[] CrcTable = BuildCrcTable();

    /// <summary>True when the bytes start with the PNG signature.</summary>
    public static bool IsPng(ReadOnlySpan<byte> data) => data.Length >= 8 && data[..8].SequenceEqual(Signature);

    /// <summary>Decodes a PNG file into RGBA32 pixels, top row first (StbImageSharp reads every PNG colour type and depth).</summary>
    /// <exception cref="InvalidDataException">The bytes are not a PNG file, or a damaged one.</exception>
    public static unsafe byte[] Decode(ReadOnlySpan<byte> data, out int width, out int height)
    {
        if (!IsPng(data)) throw new InvalidDataException("Not a PNG file (bad signature).");
        ImageResult image;
        try
        {
            fixed (byte* p = data)
            {
                using var stream = new UnmanagedMemoryStream(p, data.Length);
                image = ImageResult.FromStream(stream, ColorComponents.RedGreenBlueAlpha);
            }
        }
        catch (Exception e) when (e is not (OutOfMemoryException or InvalidDataException))
        {
            // The decoder reports damage with plain exceptions (its own and index errors on truncated data).
            throw new InvalidDataException("Damaged PNG file: " + e.Message, e);
        }
        width = image.Width;
        height = image.Height;
        return image.Data;
    }

    /// <summary>Encodes RGBA32 pixels (top row first) as an 8-bit RGBA PNG.</summary>
    public static byte[] Encode(ReadOnlySpan<byte> rgba, int width, int height, CompressionLevel level = CompressionLevel.Fastest)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), "Image size must be positive.");
        if (rgba.Length < width * height * 4) throw new ArgumentException("Pixel buffer is smaller than width × height × 4.", nameof(rgba));
        int stride = width * 4;
        using var compressed = new MemoryStream();
        using (var z = new ZLibStream(compressed, level, leaveOpen: true))
        {
            var line = new byte[stride + 1];
            var best = new byte[stride + 1];
            for (int y = 0; y < height; y++)
            {
                var row = rgba.Slice(y * stride, stride);
                var prior = y > 0 ? rgba.Slice((y - 1) * stride, stride) : ReadOnlySpan<byte>.Empty;
                // Pick the filter with the smallest sum of absolute values, the usual heuristic.
                long bestScore = long.MaxValue;
                for (byte f = 0; f <= 4; f++)
                {
                    line[0] = f;
                    long score = FilterRow(f, row, prior, line.AsSpan(1), 4);
                    if (score < bestScore) { bestScore = score; (best, line) = (line, best); }
                }
                z.Write(best);
            }
        }
        using var png = new MemoryStream();
        png.Write(Signature);
        Span<byte> ihdr = stackalloc byte[13];
        BinaryPrimitives.WriteUInt32BigEndian(ihdr, (uint)width);
        BinaryPrimitives.WriteUInt32BigEndian(ihdr[4..], (uint)height);
        ihdr[8] = 8; ihdr[9] = 6; ihdr[10] = 0; ihdr[11] = 0; ihdr[12] = 0;
        WriteChunk(png, "IHDR", ihdr);
        WriteChunk(png, "IDAT", compressed.GetBuffer().AsSpan(0, (int)compressed.Length));
        WriteChunk(png, "IEND", ReadOnlySpan<byte>.Empty);
        return png.ToArray();
    }

    private static long FilterRow(byte filter, ReadOnlySpan<byte> row, ReadOnlySpan<byte> prior, Span<byte> dst, int bpp)
    {
        long sum = 0;
        for (int i = 0; i < row.Length; i++)
        {
            byte a = i >= bpp ? row[i - bpp] : (byte)0;
            byte b = prior.IsEmpty ? (byte)0 : prior[i];
            byte c = i >= bpp && !prior.IsEmpty ? prior[i - bpp] : (byte)0;
            byte v = filter switch
            {
                0 => row[i],
                1 => (byte)(row[i] - a),
                2 => (byte)(row[i] - b),
                3 => (byte)(row[i] - ((a + b) >> 1)),
                _ => (byte)(row[i] - Paeth(a, b, c)),
            };
            dst[i] = v;
            sum += (sbyte)v < 0 ? -(sbyte)v : v;
        }
        return sum;
    }

    private static byte Paeth(byte a, byte b, byte c)
    {
        int p = a + b - c, pa = System.Math.Abs(p - a), pb = System.Math.Abs(p - b), pc = System.Math.Abs(p - c);
        return pa <= pb && pa <= pc ? a : pb <= pc ? b : c;
    }

    private static void WriteChunk(Stream s, string type, ReadOnlySpan<byte> body)
    {
        Span<byte> head = stackalloc byte[8];
        BinaryPrimitives.WriteUInt32BigEndian(head, (uint)body.Length);
        for (int i = 0; i < 4; i++) head[4 + i] = (byte)type[i];
        s.Write(head);
        s.Write(body);
        uint crc = Crc(head[4..], 0xFFFFFFFFu, false);
        crc = Crc(body, crc, true);
        Span<byte> tail = stackalloc byte[4];
        BinaryPrimitives.WriteUInt32BigEndian(tail, crc);
        s.Write(tail);
    }

    private static uint Crc(ReadOnlySpan<byte> data, uint crc, bool finish)
    {
        foreach (var b in data) crc = CrcTable[(crc ^ b) & 0xFF] ^ (crc >> 8);
        return finish ? crc ^ 0xFFFFFFFFu : crc;
    }

    private static uint[] BuildCrcTable()
    {
        var t = new uint[256];
        for (uint n = 0; n < 256; n++)
        {
            uint c = n;
            for (int k = 0; k < 8; k++) c = (c & 1) != 0 ? 0xEDB88320u ^ (c >> 1) : c >> 1;
            t[n] = c;
        }
        return t;
    }
}
