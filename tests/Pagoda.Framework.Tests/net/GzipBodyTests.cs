/*
 * Feeds NetMgrHelper.GZipDecompress whole, damaged and oversized bodies through Inflate, which
 * passes the full array and a default output bound. Gzip packs data from Sample; tests then damage
 * the result with Flip, by slicing, or by rewriting header or trailer. A refusal is an
 * InvalidDataException, while null is the answer to null or empty input. Header checks are
 * computed with System.IO.Hashing, independently of the code under test.
 */
using System.Buffers.Binary;
using System.IO.Compression;
using System.IO.Hashing;
using Xunit;

namespace Pagoda.Framework.Tests.Net;

/// <summary>Inflating gzip message bodies: what decodes, what is refused, and the output bound.</summary>
public sealed class GzipBodyTests
{
    /// <summary>
    /// 1,048,576 bytes: above the largest sample of 200,000, far below the 16 MiB bomb.
    /// </summary>
    private const int Bound = 1 << 20;

    /// <summary>
    /// ToArray must come after the GZipStream is disposed, since the trailer is written on dispose.
    /// Empty data gives an empty array, not an empty gzip stream.
    /// </summary>
    private static byte[] Gzip(byte[] data, CompressionLevel level)
    {
        var ms = new MemoryStream();
        using (var gz = new GZipStream(ms, level, leaveOpen: true)) gz.Write(data);
        return ms.ToArray();
    }

    /// <summary>
    /// Repeatable for the same size and seed, so a failing case can be run again with identical
    /// bytes.
    /// </summary>
    private static byte[] Sample(int size, int seed, bool textLike)
    {
        if (textLike) return PackTestEnv.SampleText(size, seed)[..size];
        var data = new byte[size];
        new Random(seed).NextBytes(data);
        return data;
    }

    private static byte[]? Inflate(byte[] gz, int bound = Bound) => NetMgrHelper.GZipDecompress(gz, 0, gz.Length, bound);

    /// <summary>
    /// Four sizes, three levels and two kinds of data make 24 cases.
    /// </summary>
    public static TheoryData<int, CompressionLevel, bool> Cases()
    {
        var cases = new TheoryData<int, CompressionLevel, bool>();
        foreach (var size in new[] { 1, 16, 1000, 200_000 })
            foreach (var level in new[] { CompressionLevel.NoCompression, CompressionLevel.Fastest, CompressionLevel.SmallestSize })
                foreach (var text in new[] { true, false })
                    cases.Add(size, level, text);
        return cases;
    }

    [Theory]
    [MemberData(nameof(Cases))]
    public void Decodes_what_the_platform_compressor_writes(int size, CompressionLevel level, bool textLike)
    {
        // Size plus level number is the seed, so 16 bytes with SmallestSize (3) use seed 19.
        var data = Sample(size, size + (int)level, textLike);
        Assert.Equal(data, Inflate(Gzip(data, level)));
    }

    [Fact]
    public void Decodes_the_gzip_tool_output_with_a_file_name_header_and_an_empty_file()
    {
        var dir = Directory.CreateTempSubdirectory("pagoda-gz");
        try
        {
            var file = Path.Combine(dir.FullName, "body.bin");
            var data = Sample(5000, 3, true);
            File.WriteAllBytes(file, data);
            var gz = PackTestEnv.Run("gzip", $"-9 -c {file}");
            // Confirms through flag bit 8 that the tool really stored a file name, the header
            // field this test is about.
            Assert.NotEqual(0, gz[3] & 8);
            Assert.Equal(data, Inflate(gz));
            File.WriteAllBytes(file, []);
            // The tool writes a header and trailer even for an empty file. That is a valid stream
            // with no content, so it gives an empty array and not the null of empty input.
            Assert.Equal(new byte[0], Inflate(PackTestEnv.Run("gzip", $"-c {file}")));
        }
        finally
        {
            dir.Delete(true);
        }
    }

    [Fact]
    public void Extra_comment_and_header_check_fields_are_read_and_a_wrong_header_check_refused()
    {
        var data = Sample(300, 4, true);
        var plain = Gzip(data, CompressionLevel.Optimal);
        // Flags 4, 8, 16 and 2 promise the extra field, name, comment and header check, which must
        // then follow in that order.
        var header = new List<byte> { 0x1F, 0x8B, 8, 4 | 8 | 16 | 2, 0, 0, 0, 0, 0, 3 };
        header.AddRange([3, 0, 9, 9, 9]);
        header.AddRange("name\0"u8.ToArray());
        header.AddRange("comment\0"u8.ToArray());
        // Taken over everything added so far and cut to 16 bits; adding a field after this line
        // would make the check wrong.
        var headerCrc = (ushort)Crc32.HashToUInt32(header.ToArray());
        header.AddRange([(byte)headerCrc, (byte)(headerCrc >> 8)]);
        // Only the ten-byte plain header is exchanged, so the trailer still matches the data.
        var gz = header.Concat(plain[10..]).ToArray();
        Assert.Equal(data, Inflate(gz));
        // The body stays valid here, so a refusal can come only from the header check.
        gz[header.Count - 1] ^= 1;
        Assert.Throws<InvalidDataException>(() => Inflate(gz));
    }

    [Fact]
    public void Several_members_inflate_to_their_concatenation()
    {
        var a = Sample(100, 6, true);
        var b = Sample(50, 7, false);
        var gz = Gzip(a, CompressionLevel.Optimal).Concat(Gzip(b, CompressionLevel.Fastest)).ToArray();
        // 100 bytes from the first member and 50 from the second give 150 in one array.
        Assert.Equal([.. a, .. b], Inflate(gz)!);
    }

    // zlib on its own hands back what it decoded of a cut stream, and ignores bytes after the
    // last member, as if the body were whole.
    [Theory]
    [InlineData("bad crc")]
    [InlineData("bad size")]
    [InlineData("bad body")]
    [InlineData("cut in the trailer")]
    [InlineData("cut in the data")]
    [InlineData("bytes after the trailer")]
    [InlineData("a second member cut short")]
    [InlineData("too short to be gzip")]
    public void Corrupt_cut_or_padded_bodies_are_refused(string fault)
    {
        var gz = Gzip(Sample(2000, 5, true), CompressionLevel.Optimal);
        // The trailer's eight bytes are CRC (from Length - 8) and size (from Length - 4). The
        // second member loses nine bytes: its trailer and the last byte of its data. The default
        // case keeps 19 bytes, which after a ten-byte header and an eight-byte trailer would leave
        // just one for data.
        byte[] bad = fault switch
        {
            "bad crc" => Flip(gz, gz.Length - 8),
            "bad size" => Flip(gz, gz.Length - 4),
            "bad body" => Flip(gz, gz.Length / 2),
            "cut in the trailer" => gz[..^3],
            "cut in the data" => gz[..(gz.Length / 2)],
            "bytes after the trailer" => [.. gz, 1, 2, 3],
            "a second member cut short" => [.. gz, .. Gzip(Sample(500, 8, true), CompressionLevel.Fastest)[..^9]],
            _ => gz[..19],
        };
        Assert.Throws<InvalidDataException>(() => Inflate(bad));
    }

    /// <summary>
    /// Works on a copy, so the caller's array stays whole. XOR with a nonzero value is certain to
    /// change the byte.
    /// </summary>
    private static byte[] Flip(byte[] gz, int at)
    {
        var copy = (byte[])gz.Clone();
        copy[at] ^= 0x5A;
        return copy;
    }

    [Fact]
    public void Output_is_bounded_whatever_the_trailer_says()
    {
        var gz = Gzip(new byte[100_000], CompressionLevel.Optimal);
        // Output of exactly the bound is accepted; the next line shows that one byte less is
        // refused.
        Assert.Equal(100_000, Inflate(gz, 100_000)!.Length);
        Assert.Throws<InvalidDataException>(() => Inflate(gz, 99_999));
        var lying = (byte[])gz.Clone();
        // Overwrites the size field with 10, so a check that trusted the trailer would let 100,000
        // bytes pass.
        BinaryPrimitives.WriteInt32LittleEndian(lying.AsSpan(lying.Length - 4), 10);
        Assert.Throws<InvalidDataException>(() => Inflate(lying, 99_999));
        // A bomb: 16 MiB of zeros in a few kilobytes, against a 1 MiB bound.
        var bomb = Gzip(new byte[16 << 20], CompressionLevel.SmallestSize);
        // Makes sure that the compressed body is small, under 65,536 bytes for 16,777,216 of
        // output, so its own length gives no warning.
        Assert.True(bomb.Length < 64 * 1024);
        Assert.Throws<InvalidDataException>(() => Inflate(bomb));
    }

    [Fact]
    public void Random_and_mutated_bodies_decode_to_their_data_or_are_refused_and_never_pass_the_bound()
    {
        // Fixed seeds here and in Sample make all 3000 rounds repeatable.
        var random = new Random(99);
        for (int round = 0; round < 3000; round++)
        {
            var data = Sample(random.Next(1, 3000), round, random.Next(2) == 0);
            var gz = Gzip(data, (CompressionLevel)random.Next(4));
            switch (random.Next(4))
            {
                case 0: // bit flips anywhere
                    // Header and trailer can be hit too. Some header bits, such as those of the
                    // time stamp, don't affect the output, so a flipped body may still decode
                    // correctly.
                    for (int i = random.Next(1, 4); i > 0; i--) gz[random.Next(gz.Length)] ^= (byte)(1 << random.Next(8));
                    break;
                case 1: // cut (an empty body is no gzip stream at all: the channel passes it on empty)
                    // The upper limit of Next is exclusive, so at least one byte is kept and at
                    // least one is lost.
                    gz = gz[..random.Next(1, gz.Length)];
                    break;
                case 2: // random bytes behind a gzip head
                    random.NextBytes(gz.AsSpan(10));
                    break;
                default: // untouched
                    break;
            }
            // Half of the rounds set the bound one below the data's length, so even an untouched
            // body has to be refused. For one byte of data Max keeps the bound at 1, and the data
            // fits.
            int bound = random.Next(2) == 0 ? Bound : Math.Max(1, data.Length - 1);
            byte[]? result;
            // Only InvalidDataException counts as a refusal; another exception type fails the
            // test.
            try { result = Inflate(gz, bound); }
            catch (InvalidDataException) { continue; }
            // The body is never empty here, so null would be wrong. What gets through must equal
            // the original data, not merely stay within the bound.
            Assert.NotNull(result);
            Assert.True(result.Length <= bound);
            Assert.Equal(data, result);
        }
    }

    [Fact]
    public void Empty_input_compresses_to_nothing_and_inflates_to_null()
    {
        // Shows why the empty array is tested: it is what packing no data yields.
        Assert.Empty(Gzip([], CompressionLevel.Optimal));
        Assert.Null(NetMgrHelper.GZipDecompress([]));
        Assert.Null(NetMgrHelper.GZipDecompress(null));
    }
}
