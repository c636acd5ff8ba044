/*
 * Checks GzipBodyInflater.TryInflate on streams from GZipStream, the gzip tool and hand-built
 * headers, some of them damaged. It returns the decoded bytes, or null when it declines a stream.
 * Null alone does not mean the data is bad: NetMgrHelper.GZipDecompress decodes a stream of
 * several members that TryInflate declines, and throws InvalidDataException for a corrupt one.
 * Sample makes repeatable data and Gzip packs it.
 */
using System.Buffers.Binary;
using System.IO.Compression;
using Xunit;

namespace Pagoda.Framework.Tests.Net;

public sealed class GzipBodyInflaterTests
{
    /// <summary>
    /// The GZipStream is disposed before ToArray because the end of the data and the trailer are
    /// written only then.
    /// </summary>
    private static byte[] Gzip(byte[] data, CompressionLevel level)
    {
        var ms = new MemoryStream();
        using (var gz = new GZipStream(ms, level, leaveOpen: true)) gz.Write(data);
        return ms.ToArray();
    }

    /// <summary>
    /// The same arguments give the same bytes. Text is cut to length, so SampleText has to supply
    /// at least size bytes; random bytes hardly compress and so exercise other block types than
    /// text does.
    /// </summary>
    private static byte[] Sample(int size, int seed, bool textLike)
    {
        if (textLike) return PackTestEnv.SampleText(size, seed)[..size];
        var data = new byte[size];
        new Random(seed).NextBytes(data);
        return data;
    }

    /// <summary>
    /// Six sizes, four levels and two kinds of data make 48 cases.
    /// </summary>
    public static TheoryData<int, CompressionLevel, bool> Cases()
    {
        var cases = new TheoryData<int, CompressionLevel, bool>();
        foreach (var size in new[] { 1, 16, 100, 1000, 40_000, 200_000 })
            foreach (var level in new[] { CompressionLevel.NoCompression, CompressionLevel.Fastest, CompressionLevel.Optimal, CompressionLevel.SmallestSize })
                foreach (var text in new[] { true, false })
                    cases.Add(size, level, text);
        return cases;
    }

    [Theory]
    [MemberData(nameof(Cases))]
    public void Decodes_what_the_platform_compressor_writes(int size, CompressionLevel level, bool textLike)
    {
        // The level's number is added to the seed so that levels of one size get different data:
        // 1000 bytes with Fastest (1) use seed 1001.
        var data = Sample(size, size + (int)level, textLike);
        var inflated = GzipBodyInflater.TryInflate(Gzip(data, level), int.MaxValue);
        Assert.NotNull(inflated);
        Assert.Equal(data, inflated);
    }

    [Fact]
    public void Decodes_the_gzip_tool_output_with_a_file_name_header()
    {
        var dir = Directory.CreateTempSubdirectory("pagoda-gz");
        try
        {
            var file = Path.Combine(dir.FullName, "body.bin");
            var data = Sample(5000, 3, true);
            File.WriteAllBytes(file, data);
            var gz = PackTestEnv.Run("gzip", $"-9 -c {file}");
            // Byte 3 holds the header flags and bit 8 says that a file name follows. Without this
            // check the test could pass on a header that has no name.
            Assert.NotEqual(0, gz[3] & 8);
            Assert.Equal(data, GzipBodyInflater.TryInflate(gz, int.MaxValue));
        }
        finally
        {
            dir.Delete(true);
        }
    }

    [Fact]
    public void Skips_extra_comment_and_header_crc_fields()
    {
        var data = Sample(300, 4, true);
        var plain = Gzip(data, CompressionLevel.Optimal);
        // The flags announce an extra field (4), a name (8), a comment (16) and a header check
        // (2). The gzip format fixes the order in which they follow.
        var header = new List<byte> { 0x1F, 0x8B, 8, 4 | 8 | 16 | 2, 0, 0, 0, 0, 0, 3 };
        // The extra field starts with its length, 3 as two little-endian bytes, followed by three
        // bytes of content.
        header.AddRange([3, 0, 9, 9, 9]);
        header.AddRange("name\0"u8.ToArray());
        header.AddRange("comment\0"u8.ToArray());
        // The header check is the low 16 bits of the CRC-32 over all header bytes before it, so it
        // is computed last.
        var headerCrc = (ushort)GzipBodyInflater.Crc32(header.ToArray());
        header.AddRange([(byte)headerCrc, (byte)(headerCrc >> 8)]);
        // The built header replaces the ten plain header bytes; compressed data and trailer stay
        // as they were.
        var gz = header.Concat(plain[10..]).ToArray();
        Assert.Equal(data, GzipBodyInflater.TryInflate(gz, int.MaxValue));
        // The platform decoder agrees, header check included.
        using (var z = new GZipStream(new MemoryStream(gz), CompressionMode.Decompress))
        {
            var ms = new MemoryStream();
            z.CopyTo(ms);
            Assert.Equal(data, ms.ToArray());
        }
        // Flips one bit in the high byte of the header check, leaving the body intact.
        gz[header.Count - 1] ^= 1;
        Assert.Null(GzipBodyInflater.TryInflate(gz, int.MaxValue));
    }

    [Fact]
    public void Leaves_corrupt_streams_to_the_general_decoder_which_rejects_them()
    {
        var data = Sample(2000, 5, true);
        var gz = Gzip(data, CompressionLevel.Optimal);
        var badCrc = (byte[])gz.Clone();
        // The trailer is eight bytes, CRC then size, so ^8 is the first CRC byte.
        badCrc[^8] ^= 1;
        var badBody = (byte[])gz.Clone();
        badBody[gz.Length / 2] ^= 0x5A;
        // Loses the whole trailer and four bytes of compressed data.
        var cut = gz[..^12];
        foreach (var bad in new[] { badCrc, badBody })
        {
            Assert.Null(GzipBodyInflater.TryInflate(bad, int.MaxValue));
            Assert.Throws<InvalidDataException>(() => NetMgrHelper.GZipDecompress(bad));
        }
        Assert.Null(GzipBodyInflater.TryInflate(cut, int.MaxValue));
        Assert.Null(GzipBodyInflater.TryInflate([1, 2, 3], int.MaxValue));
    }

    [Fact]
    public void Several_members_inflate_to_their_concatenation()
    {
        var a = Sample(100, 6, true);
        var b = Sample(50, 7, false);
        var gz = Gzip(a, CompressionLevel.Optimal).Concat(Gzip(b, CompressionLevel.Fastest)).ToArray();
        Assert.Null(GzipBodyInflater.TryInflate(gz, int.MaxValue));
        Assert.Equal([.. a, .. b], NetMgrHelper.GZipDecompress(gz)!);
    }

    [Fact]
    public void Output_is_bounded()
    {
        var gz = Gzip(new byte[100_000], CompressionLevel.Optimal);
        // One byte less than the output needs, so the bound must stop it.
        Assert.Null(GzipBodyInflater.TryInflate(gz, 99_999));
        Assert.Throws<InvalidDataException>(() => NetMgrHelper.GZipDecompress(gz, 0, gz.Length, 99_999));
        // A trailer that claims a small size does not let more through.
        var lying = (byte[])gz.Clone();
        // The last four bytes hold the uncompressed size. With 10 written there, only counting the
        // real output can enforce the bound.
        BinaryPrimitives.WriteInt32LittleEndian(lying.AsSpan(lying.Length - 4), 10);
        Assert.Throws<InvalidDataException>(() => NetMgrHelper.GZipDecompress(lying, 0, lying.Length, 99_999));
    }

    [Fact]
    public void Mutated_streams_never_throw_and_never_decode_to_other_bytes()
    {
        var random = new Random(99);
        for (int round = 0; round < 3000; round++)
        {
            var data = Sample(random.Next(1, 400), round, random.Next(2) == 0);
            var gz = Gzip(data, (CompressionLevel)random.Next(4));
            int flips = random.Next(1, 4);
            // Flips stay between the ten-byte header and the eight-byte trailer, so the trailer's
            // CRC still describes the original data. Two flips can hit the same bit and cancel
            // out, which is why a correct result is allowed as well as null.
            for (int i = 0; i < flips; i++) gz[random.Next(10, gz.Length - 8)] ^= (byte)(1 << random.Next(8));
            var result = GzipBodyInflater.TryInflate(gz, 1 << 20);
            if (result != null) Assert.Equal(data, result);
        }
    }

    [Fact]
    public void Empty_input_compresses_to_nothing_and_inflates_to_null()
    {
        // GZipStream writes no header when it is given no data, so an empty body is an empty
        // array.
        Assert.Empty(Gzip([], CompressionLevel.Optimal));
        Assert.Null(NetMgrHelper.GZipDecompress([]));
        Assert.Null(NetMgrHelper.GZipDecompress(null));
    }

    [Fact]
    public void Crc32_matches_the_standard_check_value()
    {
        // The header check above is built with this same function, so it needs proof against a
        // known value.
        Assert.Equal(0xCBF43926u, GzipBodyInflater.Crc32("123456789"u8));
    }
}
