/*
 * Pins the byte formats behind PackEncryptHelper's method indices: 1 and 2 are block ciphers, 3 is
 * gzip, 4 is bzip2, and other numbers fall back to an XOR-and-swap scramble. Round trips alone
 * would pass even if both directions shared a mistake, so results are also compared with the
 * openssl, gzip and bzip2 commands, the platform's DES and a plain restatement of the scramble.
 * The constructor loads the app settings first, because the keys are read from them.
 */
using System.Security.Cryptography;
using System.Text;
using Pack.Tool;
using Xunit;

namespace Pagoda.Framework.Tests.Packing;

public class PackEncryptHelperTests
{
    public PackEncryptHelperTests() => PackTestEnv.UseAppSettings();

    private static byte[] Hex(string s) => Convert.FromHexString(s);
    /// <summary>
    /// openssl takes raw key bytes as hex. Each UTF-16 character gives two bytes, so a 4-character
    /// text makes an 8-byte DES key and 8 characters a 16-byte AES key.
    /// </summary>
    private static string KeyHex(string text) => Convert.ToHexString(Encoding.Unicode.GetBytes(text));
    /// <summary>
    /// OpenSSL 3 keeps single DES in its legacy provider. Naming one provider stops the default
    /// from loading by itself, so both are listed.
    /// </summary>
    private const string LegacyDes = "-provider legacy -provider default";

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    [InlineData(5)]
    [InlineData(-1)]
    public void Every_method_index_round_trips(int index)
    {
        var plain = PackTestEnv.SampleText(10_000, index + 10);
        // The scramble works in place, so it gets a clone; otherwise plain itself would change and
        // the comparisons would be worthless.
        var encoded = PackEncryptHelper.EncryptByIndex((byte[])plain.Clone(), index);
        Assert.NotEqual(plain, encoded);
        Assert.Equal(plain, PackEncryptHelper.DecryptByIndex(encoded, index));
    }

    [Theory]
    [InlineData(0)]
    [InlineData(5)]
    [InlineData(-1)]
    [InlineData(int.MaxValue)]
    public void Unnumbered_indices_use_the_scramble(int index)
    {
        var plain = PackTestEnv.SampleText(33);
        var scrambled = PackEncryptHelper.POSEncrypt((byte[])plain.Clone());
        // Decryption is checked against a direct POSEncrypt result, which shows that these indices
        // really reach the scramble and not just some reversible method.
        Assert.Equal(plain, PackEncryptHelper.DecryptByIndex((byte[])scrambled.Clone(), index));
        Assert.Equal(scrambled, PackEncryptHelper.EncryptByIndex((byte[])plain.Clone(), index));
    }

    [Fact]
    public void Index_3_inflates_gzip_and_4_decodes_bzip2()
    {
        var plain = Encoding.UTF8.GetBytes("tower of bells, tower of bells");
        // Data from the real tools ties each number to its format; swapping 3 and 4 in both
        // directions would still pass the round trips.
        Assert.Equal(plain, PackEncryptHelper.DecryptByIndex(PackTestEnv.Run("gzip", "-c"  , plain), 3));
        Assert.Equal(plain, PackEncryptHelper.DecryptByIndex(PackTestEnv.Run("bzip2", "-c", plain), 4));
    }

    /// <summary>
    /// The lengths cover no bytes, no pair, odd and even counts, and both sides of the 7-byte key's
    /// wrap.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(7)]
    [InlineData(8)]
    [InlineData(15)]
    public void Scramble_round_trips_in_place(int length)
    {
        var plain = Enumerable.Range(0, length).Select(i => (byte)(i * 37 + 5)).ToArray();
        var buffer = (byte[])plain.Clone();
        // The caller's own array is returned, already changed; a caller that still needs the input
        // must copy it first.
        Assert.Same(buffer, PackEncryptHelper.POSEncrypt(buffer));
        // Empty arrays compare equal, so length 0 cannot show a difference.
        if (length > 0) Assert.NotEqual(plain, buffer);
        Assert.Same(buffer, PackEncryptHelper.POSDecrypt(buffer));
        Assert.Equal(plain, buffer);
    }

    [Fact]
    public void Scramble_xors_with_the_key_then_swaps_pairs()
    {
        var k = Encoding.UTF8.GetBytes(PackEncryptHelper.PRIVATE_KEY_TYPE1);
        // One byte: only the XOR.
        Assert.Equal(new[] { (byte)(0x41 ^ k[0]) }, PackEncryptHelper.POSEncrypt([0x41]));
        // Nine bytes: key wraps at 7, pairs swap, the odd last byte stays.
        var plain = Enumerable.Range(1, 9).Select(i => (byte)i).ToArray();
        // The key byte follows the position before the swap: index 7 uses k[0] again and index 8
        // uses k[1].
        var x = plain.Select((b, i) => (byte)(b ^ k[i % 7])).ToArray();
        var expected = new[] { x[1], x[0], x[3], x[2], x[5], x[4], x[7], x[6], x[8] };
        Assert.Equal(expected, PackEncryptHelper.POSEncrypt((byte[])plain.Clone()));
    }

    /// <summary>
    /// 7168 is a whole number of key lengths and even, while 14341 and 100001 are odd and end
    /// partway through the key, so a version working in larger chunks must also get its tail right.
    /// </summary>
    [Theory]
    [InlineData(7 * 1024)]
    [InlineData(7 * 1024 * 2 + 5)]
    [InlineData(100_001)]
    public void Long_scrambles_match_the_byte_by_byte_rule(int length)
    {
        var k = Encoding.UTF8.GetBytes(PackEncryptHelper.PRIVATE_KEY_TYPE1);
        var plain = PackTestEnv.SampleText(length, length);
        var expected = plain.Select((b, i) => (byte)(b ^ k[i % 7])).ToArray();
        // Stops when no partner is left, so an odd last byte is XORed but stays in place.
        for (int j = 0; j + 1 < expected.Length; j += 2) (expected[j], expected[j + 1]) = (expected[j + 1], expected[j]);
        Assert.Equal(expected, PackEncryptHelper.POSEncrypt((byte[])plain.Clone()));
        // Unscrambles expected in place, which is fine only because it is not used afterwards.
        Assert.Equal(plain, PackEncryptHelper.POSDecrypt(expected));
    }

    /// <summary>
    /// PKCS7 adds at least one byte, so a full 8-byte block grows to 16. Empty input is the
    /// exception: it is returned as the same array with no padding block.
    /// </summary>
    [Theory]
    [InlineData(0, 0)]
    [InlineData(1, 8)]
    [InlineData(7, 8)]
    [InlineData(8, 16)]
    [InlineData(9, 16)]
    public void Des_ciphertext_is_padded_to_the_next_block(int plainLength, int cipherLength)
    {
        var plain = new byte[plainLength];
        var cipher = PackEncryptHelper.DESEncrypt(plain)!;
        Assert.Equal(cipherLength, cipher.Length);
        if (plainLength == 0) Assert.Same(plain, cipher);
        else Assert.Equal(plain, PackEncryptHelper.DESDecrypt(cipher));
    }

    [Fact]
    public void Des_handles_null_and_empty_as_stated()
    {
        Assert.Null(PackEncryptHelper.DESEncrypt(null));
        Assert.Null(PackEncryptHelper.DESDecrypt(null));
        // Empty input does not round-trip through DES: encrypting returns the empty array,
        // decrypting it gives null.
        Assert.Null(PackEncryptHelper.DESDecrypt([]));
        Assert.Throws<ArgumentNullException>(() => PackEncryptHelper.ECBEncrypt(null!));
        Assert.Throws<ArgumentNullException>(() => PackEncryptHelper.GZipDecrypt(null!));
        Assert.Throws<ArgumentNullException>(() => PackEncryptHelper.POSDecrypt(null!));
    }

    /// <summary>
    /// 7 and 15 are one byte short of the 8-byte and 16-byte blocks and fail on length; 16 and 32
    /// are whole blocks and get as far as the padding check.
    /// </summary>
    [Theory]
    [InlineData(1, 7)]
    [InlineData(1, 16)]
    [InlineData(2, 15)]
    [InlineData(2, 32)]
    public void Block_ciphers_refuse_bad_length_or_padding(int index, int length)
    {
        // Zero blocks decipher to garbage whose last byte is almost never valid padding.
        var bytes = new byte[length];
        Assert.ThrowsAny<CryptographicException>(() => PackEncryptHelper.DecryptByIndex(bytes, index));
    }

    [Theory]
    [InlineData(3)]
    [InlineData(4)]
    public void Compressed_methods_refuse_foreign_and_truncated_data(int index)
    {
        var plain = PackTestEnv.SampleText(50_000);
        var packed = PackEncryptHelper.EncryptByIndex(plain, index);
        Assert.Throws<InvalidDataException>(() => PackEncryptHelper.DecryptByIndex(PackTestEnv.SampleText(100), index));
        Assert.Throws<InvalidDataException>(() => PackEncryptHelper.DecryptByIndex(packed[..(packed.Length / 2)], index));
        // For gzip these 8 bytes are the whole trailer, checksum and length. The compressed data
        // before it is complete, so the missing trailer itself must be noticed. Empty input is
        // likewise refused, not read as empty output.
        Assert.Throws<InvalidDataException>(() => PackEncryptHelper.DecryptByIndex(packed[..^8], index));
        Assert.Throws<InvalidDataException>(() => PackEncryptHelper.DecryptByIndex(packed[..^1], index));
        Assert.Throws<InvalidDataException>(() => PackEncryptHelper.DecryptByIndex([], index));
    }

    [Fact]
    public void RandomIndex_draws_each_of_the_three_methods()
    {
        var seen = new int[PackEncryptHelper.TOTAL_NUM];
        // An index outside 0 to TOTAL_NUM - 1 would throw here. About 1000 draws per method are
        // expected with a deviation near 26, so the bounds of 300 either way do not fail by
        // chance.
        for (int i = 0; i < 3000; i++) seen[PackEncryptHelper.RandomIndex()]++;
        Assert.All(seen, n => Assert.InRange(n, 700, 1300));
    }

    [Theory]
    [InlineData("des-cbc")]
    [InlineData("aes-128-ecb")]
    public void Ciphers_interoperate_with_openssl(string cipher)
    {
        var plain = PackTestEnv.SampleText(5000, 3);
        bool des = cipher == "des-cbc";
        string args = des
            ? $"-{cipher} {LegacyDes} -K {KeyHex(PackEncryptHelper.DES_KEY)} -iv {KeyHex(PackEncryptHelper.DES_IV)}"
            : $"-{cipher} -K {KeyHex(PackEncryptHelper.DEL_KEY)}";

        var ours = des ? PackEncryptHelper.DESEncrypt(plain)! : PackEncryptHelper.ECBEncrypt(plain);
        Assert.Equal(plain, PackTestEnv.Run("openssl", "enc -d " + args, ours));

        var theirs = PackTestEnv.Run("openssl", "enc -e " + args, plain);
        // Equality is possible because nothing varies between runs: DES uses a fixed IV, ECB has
        // none, and -K adds no salt.
        Assert.Equal(ours, theirs);
        Assert.Equal(plain, des ? PackEncryptHelper.DESDecrypt(theirs) : PackEncryptHelper.ECBDecrypt(theirs));
    }

    [Theory]
    [InlineData("gzip", 3)]
    [InlineData("bzip2", 4)]
    public void Compression_interoperates_with_the_command(string command, int index)
    {
        // Two million bytes exceed bzip2's largest block of 900,000, so several blocks are written
        // and read.
        var plain = PackTestEnv.SampleText(2_000_000, 4);
        var ours = PackEncryptHelper.EncryptByIndex(plain, index);
        Assert.Equal(plain, PackTestEnv.Run(command, "-d -c", ours));
        var theirs = PackTestEnv.Run(command, "-c -9", plain);
        Assert.Equal(plain, PackEncryptHelper.DecryptByIndex(theirs, index));
    }

    [Fact]
    public void Bzip2_uses_block_size_9_and_reads_concatenated_streams()
    {
        var a = Encoding.ASCII.GetBytes("first stream ");
        var b = Encoding.ASCII.GetBytes("second stream");
        var packed = PackEncryptHelper.BZipEncrypt(a);
        // The fourth header character is the block size in units of 100,000 bytes.
        Assert.Equal("BZh9", Encoding.ASCII.GetString(packed, 0, 4));
        var both = packed.Concat(PackTestEnv.Run("bzip2", "-c", b)).ToArray();
        Assert.Equal(a.Concat(b).ToArray(), PackEncryptHelper.BZipDecrypt(both));
    }

    [Theory]
    [InlineData(3)]
    [InlineData(4)]
    public void Highly_compressible_buffers_grow_the_output(int index)
    {
        var zeros = new byte[12 * 1024 * 1024];
        // The single non-zero byte at the end exposes output that is cut short or merely left
        // zeroed.
        zeros[^1] = 1;
        var packed = PackEncryptHelper.EncryptByIndex(zeros, index);
        // 12,582,912 bytes shrink more than 125-fold, so a decoder that sizes its buffer from the
        // input has to enlarge it repeatedly.
        Assert.True(packed.Length < 100_000);
        Assert.Equal(zeros, PackEncryptHelper.DecryptByIndex(packed, index));
    }

    [Fact]
    public void Gzip_reads_concatenated_members()
    {
        var a = PackTestEnv.Run("gzip", "-c", Encoding.ASCII.GetBytes("abc"));
        var b = PackEncryptHelper.GZipEncrypt(Encoding.ASCII.GetBytes("defgh"));
        // The first member comes from the command and the second from the helper; reading must
        // continue past the first trailer to return both.
        Assert.Equal("abcdefgh", Encoding.ASCII.GetString(PackEncryptHelper.GZipDecrypt(a.Concat(b).ToArray())));
    }

    [Fact]
    public void Des_uses_the_utf16_key_bytes_of_the_settings()
    {
        // Known vector computed independently: the key and IV are the UTF-16LE bytes of the settings texts.
        using var des = DES.Create();
        // DES accepts only 8 key bytes, so the settings text has to be exactly 4 UTF-16 units
        // long.
        des.Key = Encoding.Unicode.GetBytes(PackEncryptHelper.DES_KEY);
        var expected = des.EncryptCbc(Hex("0011223344556677"), Encoding.Unicode.GetBytes(PackEncryptHelper.DES_IV), PaddingMode.PKCS7);
        Assert.Equal(expected, PackEncryptHelper.DESEncrypt(Hex("0011223344556677")));
    }
}
