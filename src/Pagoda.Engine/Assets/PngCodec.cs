using System.Buffers.Binary;
using System.IO.Compression;

namespace Pagoda.Engine.Assets;

/// <summary>
/// PNG reading and writing on the CPU. Reads 1/2/4/8/16-bit grey, grey-alpha, RGB, RGBA and
/// palette images (non-interlaced), with tRNS transparency; writes 8-bit RGBA. Pixels are
/// RGBA32 with the top row first, the order the file stores them. Thread-safe (no state).
/// </summary>
public static class PngCodec
{
    private static readonly byte[] Signature = { 137, 80, 78, 71, 13, 10, 26, 10 };
    private static readonly uint[] CrcTable = BuildCrcTable();

    /// <summary>True when the bytes start with the PNG signature.</summary>
    public static bool IsPng(ReadOnlySpan<byte> data) => data.Length >= 8 && data[..8].SequenceEqual(Signature);

    /// <summary>Decodes a PNG file into RGBA32 pixels, top row first.</summary>
    /// <exception cref="InvalidDataException">The bytes are not a PNG this codec reads.</exception>
    public static byte[] Decode(ReadOnlySpan<byte> data, out int width, out int height)
    {
        if (!IsPng(data)) throw new InvalidDataException("Not a PNG file (bad signature).");
        int pos = 8;
        width = height = 0;
        int bitDepth = 0, colorType = -1;
        byte[]? palette = null, paletteAlpha = null;
        int[]? transparentKey = null;
        using var idat = new MemoryStream();
        bool sawEnd = false;
        while (pos + 8 <= data.Length && !sawEnd)
        {
            int len = (int)BinaryPrimitives.ReadUInt32BigEndian(data[pos..]);
            if (len < 0 || pos + 12 + (long)len > data.Length) throw new InvalidDataException("PNG chunk runs past the end of the file.");
            var type = data.Slice(pos + 4, 4);
            var body = data.Slice(pos + 8, len);
            uint crc = BinaryPrimitives.ReadUInt32BigEndian(data[(pos + 8 + len)..]);
            if (Crc(data.Slice(pos + 4, 4 + len)) != crc) throw new InvalidDataException("PNG chunk CRC mismatch.");
            pos += 12 + len;
            switch ((char)type[0], (char)type[1], (char)type[2], (char)type[3])
            {
                case ('I', 'H', 'D', 'R'):
                    if (len < 13) throw new InvalidDataException("PNG header too short.");
                    width = (int)BinaryPrimitives.ReadUInt32BigEndian(body);
                    height = (int)BinaryPrimitives.ReadUInt32BigEndian(body[4..]);
                    bitDepth = body[8]; colorType = body[9];
                    if (body[10] != 0 || body[11] != 0) throw new InvalidDataException("Unknown PNG compression or filter method.");
                    if (body[12] != 0) throw new InvalidDataException("Interlaced PNG files are not supported.");
                    if (width <= 0 || height <= 0 || (long)width * height > 1 << 28) throw new InvalidDataException("PNG size out of range.");
                    if (!ValidDepth(colorType, bitDepth)) throw new InvalidDataException($"PNG colour type {colorType} with bit depth {bitDepth} is not valid.");
                    break;
                case ('P', 'L', 'T', 'E'):
                    palette = body.ToArray();
                    break;
                case ('t', 'R', 'N', 'S'):
                    if (colorType == 3) paletteAlpha = body.ToArray();
                    else if (colorType == 0 && len >= 2) transparentKey = new int[] { BinaryPrimitives.ReadUInt16BigEndian(body) };
                    else if (colorType == 2 && len >= 6)
                        transparentKey = new[] { (int)BinaryPrimitives.ReadUInt16BigEndian(body), BinaryPrimitives.ReadUInt16BigEndian(body[2..]), BinaryPrimitives.ReadUInt16BigEndian(body[4..]) };
                    break;
                case ('I', 'D', 'A', 'T'):
                    idat.Write(body);
                    break;
                case ('I', 'E', 'N', 'D'):
                    sawEnd = true;
                    break;
            }
        }
        if (colorType < 0) throw new InvalidDataException("PNG has no header chunk.");
        if (colorType == 3 && palette == null) throw new InvalidDataException("Palette PNG without a palette.");

        int channels = colorType switch { 0 => 1, 2 => 3, 3 => 1, 4 => 2, _ => 4 };
        int bitsPerPixel = channels * bitDepth;
        int stride = (width * bitsPerPixel + 7) / 8;
        int bpp = System.Math.Max(1, bitsPerPixel / 8);
        var raw = new byte[(stride + 1) * height];
        idat.Position = 0;
        using (var z = new ZLibStream(idat, CompressionMode.Decompress))
        {
            int read = 0;
            while (read < raw.Length)
            {
                int n = z.Read(raw, read, raw.Length - read);
                if (n == 0) throw new InvalidDataException("PNG image data is truncated.");
                read += n;
            }
        }

        var rgba = new byte[width * height * 4];
        var prev = new byte[stride];
        var cur = new byte[stride];
        for (int y = 0; y < height; y++)
        {
            int rowStart = y * (stride + 1);
            byte filter = raw[rowStart];
            Array.Copy(raw, rowStart + 1, cur, 0, stride);
            Unfilter(filter, cur, prev, bpp);
            ExpandRow(cur, rgba.AsSpan(y * width * 4, width * 4), width, colorType, bitDepth, palette, paletteAlpha, transparentKey);
            (prev, cur) = (cur, prev);
        }
        return rgba;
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

    private static bool ValidDepth(int colorType, int depth) => colorType switch
    {
        0 => depth is 1 or 2 or 4 or 8 or 16,
        3 => depth is 1 or 2 or 4 or 8,
        2 or 4 or 6 => depth is 8 or 16,
        _ => false,
    };

    private static void Unfilter(byte filter, Span<byte> cur, ReadOnlySpan<byte> prev, int bpp)
    {
        switch (filter)
        {
            case 0: break;
            case 1: for (int i = bpp; i < cur.Length; i++) cur[i] += cur[i - bpp]; break;
            case 2: for (int i = 0; i < cur.Length; i++) cur[i] += prev[i]; break;
            case 3:
                for (int i = 0; i < cur.Length; i++)
                    cur[i] += (byte)(((i >= bpp ? cur[i - bpp] : 0) + prev[i]) >> 1);
                break;
            case 4:
                for (int i = 0; i < cur.Length; i++)
                    cur[i] += Paeth(i >= bpp ? cur[i - bpp] : (byte)0, prev[i], i >= bpp ? prev[i - bpp] : (byte)0);
                break;
            default: throw new InvalidDataException($"Unknown PNG row filter {filter}.");
        }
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

    private static void ExpandRow(ReadOnlySpan<byte> src, Span<byte> dst, int width, int colorType, int depth,
        byte[]? palette, byte[]? paletteAlpha, int[]? key)
    {
        for (int x = 0; x < width; x++)
        {
            int o = x * 4;
            switch (colorType)
            {
                case 0:
                {
                    int g = Sample(src, x, depth);
                    byte v = Scale(g, depth);
                    dst[o] = dst[o + 1] = dst[o + 2] = v;
                    dst[o + 3] = key != null && key[0] == g ? (byte)0 : (byte)255;
                    break;
                }
                case 3:
                {
                    int i = Sample(src, x, depth);
                    if (palette == null || i * 3 + 2 >= palette.Length) { dst[o] = dst[o + 1] = dst[o + 2] = 0; dst[o + 3] = 255; break; }
                    dst[o] = palette[i * 3]; dst[o + 1] = palette[i * 3 + 1]; dst[o + 2] = palette[i * 3 + 2];
                    dst[o + 3] = paletteAlpha != null && i < paletteAlpha.Length ? paletteAlpha[i] : (byte)255;
                    break;
                }
                case 2:
                {
                    int r = Sample(src, x * 3, depth), g = Sample(src, x * 3 + 1, depth), b = Sample(src, x * 3 + 2, depth);
                    dst[o] = Scale(r, depth); dst[o + 1] = Scale(g, depth); dst[o + 2] = Scale(b, depth);
                    dst[o + 3] = key != null && key[0] == r && key[1] == g && key[2] == b ? (byte)0 : (byte)255;
                    break;
                }
                case 4:
                {
                    byte v = Scale(Sample(src, x * 2, depth), depth);
                    dst[o] = dst[o + 1] = dst[o + 2] = v;
                    dst[o + 3] = Scale(Sample(src, x * 2 + 1, depth), depth);
                    break;
                }
                default:
                    for (int c = 0; c < 4; c++) dst[o + c] = Scale(Sample(src, x * 4 + c, depth), depth);
                    break;
            }
        }
    }

    /// <summary>The n-th sample of a row at the given bit depth (big-endian, packed from the high bits).</summary>
    private static int Sample(ReadOnlySpan<byte> row, int n, int depth) => depth switch
    {
        8 => row[n],
        16 => (row[n * 2] << 8) | row[n * 2 + 1],
        _ => (row[n * depth / 8] >> (8 - depth - (n * depth % 8))) & ((1 << depth) - 1),
    };

    private static byte Scale(int v, int depth) => depth switch
    {
        8 => (byte)v,
        16 => (byte)(v >> 8),
        _ => (byte)(v * 255 / ((1 << depth) - 1)),
    };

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

    private static uint Crc(ReadOnlySpan<byte> data) => Crc(data, 0xFFFFFFFFu, true);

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
