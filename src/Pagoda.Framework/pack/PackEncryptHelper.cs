using System.Buffers.Binary;
using System.Numerics;
using System.Runtime.InteropServices;
using System.Security.Cryptography;
using System.Text;
using Pagoda.Engine.Platform;

namespace Pack.Tool;

/// <summary>
/// The transforms that protect packaged resources, and their inverses. A resource entry's
/// <c>encodeType</c> names the method: 1 DES-CBC, 2 AES-128-ECB, 3 gzip, 4 bzip2, anything
/// else the byte-pair scramble. The key texts are build settings shared with the packer.
/// Whole buffers in, whole buffers out; any thread.
/// </summary>
public static class PackEncryptHelper
{
    /// <summary>How many methods <see cref="RandomIndex"/> draws from: scramble, DES, AES.</summary>
    public const int TOTAL_NUM = 3;

    /// <summary>DES key source (4 characters; its UTF-16LE bytes are the key).</summary>
    public static string DES_KEY => Settings.Get("DES_KEY");

    /// <summary>DES IV source (4 characters; its UTF-16LE bytes are the IV).</summary>
    public static string DES_IV => Settings.Get("DES_IV");

    /// <summary>AES-128 key source (8 characters; its UTF-16LE bytes are the key).</summary>
    public static string DEL_KEY => Settings.Get("DEL_KEY");

    /// <summary>Scramble key (7 characters; its UTF-8 bytes).</summary>
    public static string PRIVATE_KEY_TYPE1 => Settings.Get("PRIVATE_KEY_TYPE1");

    public static byte[] EncryptByIndex(byte[] bytes, int index) => index switch
    {
        1 => DESEncrypt(bytes)!,
        2 => ECBEncrypt(bytes),
        3 => GZipEncrypt(bytes),
        4 => BZipEncrypt(bytes),
        _ => POSEncrypt(bytes),
    };

    public static byte[] DecryptByIndex(byte[] bytes, int index) => index switch
    {
        1 => DESDecrypt(bytes) ?? throw new ArgumentNullException(nameof(bytes)),
        2 => ECBDecrypt(bytes),
        3 => GZipDecrypt(bytes),
        4 => BZipDecrypt(bytes),
        _ => POSDecrypt(bytes),
    };

    /// <summary>A uniformly drawn method for one packed file: 0 (scramble), 1 (DES) or 2 (AES).</summary>
    public static int RandomIndex() => Random.Shared.Next(TOTAL_NUM);

    /// <summary>DES-CBC with PKCS#7 padding; null or empty input comes back unchanged.</summary>
    public static byte[]? DESEncrypt(byte[]? bytes)
    {
        if (bytes == null || bytes.Length == 0) return bytes;
        using var des = CreateDes();
        return des.EncryptCbc(bytes, KeyBytes(DES_IV, 8, nameof(DES_IV)), PaddingMode.PKCS7);
    }

    /// <summary>Inverse of <see cref="DESEncrypt"/>; null for null or empty input; bad length or padding throws.</summary>
    public static byte[]? DESDecrypt(byte[]? bytes)
    {
        if (bytes == null || bytes.Length == 0) return null;
        using var des = CreateDes();
        return des.DecryptCbc(bytes, KeyBytes(DES_IV, 8, nameof(DES_IV)), PaddingMode.PKCS7);
    }

    /// <summary>AES-128-ECB with PKCS#7 padding.</summary>
    public static byte[] ECBEncrypt(byte[] bytes)
    {
        ArgumentNullException.ThrowIfNull(bytes);
        using var aes = CreateAes();
        return aes.EncryptEcb(bytes, PaddingMode.PKCS7);
    }

    public static byte[] ECBDecrypt(byte[] bytes)
    {
        ArgumentNullException.ThrowIfNull(bytes);
        using var aes = CreateAes();
        return aes.DecryptEcb(bytes, PaddingMode.PKCS7);
    }

    public static byte[] GZipEncrypt(byte[] bytes)
    {
        ArgumentNullException.ThrowIfNull(bytes);
        return GZipCodec.Compress(bytes);
    }

    /// <summary>Inflates a whole gzip stream; data that is not gzip throws <see cref="InvalidDataException"/>.</summary>
    public static byte[] GZipDecrypt(byte[] bytes) => GZipCodec.Decompress(bytes);

    /// <summary>One bzip2 stream, block size 9 (900 k).</summary>
    public static byte[] BZipEncrypt(byte[] bytes)
    {
        ArgumentNullException.ThrowIfNull(bytes);
        return BZip2Codec.Compress(bytes, 9);
    }

    /// <summary>Decodes a whole bzip2 buffer; data that is not bzip2 throws <see cref="InvalidDataException"/>.</summary>
    public static byte[] BZipDecrypt(byte[] bytes)
    {
        ArgumentNullException.ThrowIfNull(bytes);
        return BZip2Codec.Decompress(bytes);
    }

    /// <summary>XOR with the scramble key, then swap each byte pair; works in place and returns the same buffer.</summary>
    public static byte[] POSEncrypt(byte[] bytes)
    {
        ArgumentNullException.ThrowIfNull(bytes);
        if (bytes.Length == 0) return bytes;
        Xor(bytes, ScrambleKey());
        SwapPairs(bytes);
        return bytes;
    }

    /// <summary>Inverse of <see cref="POSEncrypt"/>: swap the pairs back, then XOR; in place.</summary>
    public static byte[] POSDecrypt(byte[] bytes)
    {
        ArgumentNullException.ThrowIfNull(bytes);
        if (bytes.Length == 0) return bytes;
        SwapPairs(bytes);
        Xor(bytes, ScrambleKey());
        return bytes;
    }

    private static byte[] ScrambleKey()
    {
        var key = Encoding.UTF8.GetBytes(PRIVATE_KEY_TYPE1);
        if (key.Length != 7) throw new CryptographicException($"Setting PRIVATE_KEY_TYPE1 must be 7 ASCII characters, not {key.Length} bytes.");
        return key;
    }

    private static void Xor(Span<byte> b, ReadOnlySpan<byte> k)
    {
        // The key repeats every 7 bytes; a pattern of 7 × 1024 bytes is a whole number of both
        // keys and vectors, so long buffers are XORed a vector at a time.
        const int PatternLength = 7 * 1024;
        int i = 0;
        if (b.Length >= PatternLength && k.Length == 7)
        {
            Span<byte> pattern = stackalloc byte[PatternLength];
            for (int j = 0; j < PatternLength; j++) pattern[j] = k[j % 7];
            int w = Vector<byte>.Count;
            for (; i + PatternLength <= b.Length; i += PatternLength)
            {
                var block = b.Slice(i, PatternLength);
                for (int j = 0; j < PatternLength; j += w)
                    (new Vector<byte>(block[j..]) ^ new Vector<byte>(pattern[j..])).CopyTo(block[j..]);
            }
        }
        for (int j = 0; i < b.Length; i++, j++)
        {
            if (j == k.Length) j = 0;
            b[i] ^= k[j];
        }
    }

    private static void SwapPairs(Span<byte> b)
    {
        // Swapping each byte pair is reversing the byte order of each 16-bit unit.
        var pairs = MemoryMarshal.Cast<byte, ushort>(b[..(b.Length & ~1)]);
        BinaryPrimitives.ReverseEndianness(pairs, pairs);
    }

    private static DES CreateDes()
    {
        var des = DES.Create();
        des.Key = KeyBytes(DES_KEY, 8, nameof(DES_KEY));
        return des;
    }

    private static Aes CreateAes()
    {
        var aes = Aes.Create();
        aes.Key = KeyBytes(DEL_KEY, 16, nameof(DEL_KEY));
        return aes;
    }

    private static byte[] KeyBytes(string text, int length, string setting)
    {
        var bytes = Encoding.Unicode.GetBytes(text);
        if (bytes.Length != length)
            throw new CryptographicException($"Setting {setting} must be {length / 2} ASCII characters, not {text.Length}.");
        return bytes;
    }
}
