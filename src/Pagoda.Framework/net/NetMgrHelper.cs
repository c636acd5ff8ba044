using System.Buffers.Binary;
using System.IO.Compression;
using System.Security.Cryptography;
using System.Text;
using Pagoda.Engine.Platform;

/// <summary>The cipher, frame-building and inflating bodies of <see cref="NetMgr"/>. Stateless and thread-safe.</summary>
public static class NetMgrHelper
{
    /// <summary>Size of the client-to-server head: flag, length, message number, key number.</summary>
    public const int OutHeadLength = 11;

    public const int KeyNumberMin = 10000;
    public const int KeyNumberMax = 65535;

    private const int FlagBase = 0xE0;

    // A gzip member is at least a 10-byte head, an empty deflate block and an 8-byte trailer.
    private const int MinGzipLength = 20;

    /// <summary>AES-ECB with zero padding under the UTF-8 bytes of <paramref name="key"/> (16, 24 or 32 bytes).</summary>
    public static byte[] Encrypt(byte[] toEncryptArray, string key)
    {
        ArgumentNullException.ThrowIfNull(toEncryptArray);
        using var aes = CreateAes(key);
        return aes.EncryptEcb(toEncryptArray, PaddingMode.Zeros);
    }

    /// <summary>Deciphers whole blocks and keeps any padding zeros.</summary>
    public static byte[] Decrypt(byte[] toEncryptArray, string key)
    {
        ArgumentNullException.ThrowIfNull(toEncryptArray);
        using var aes = CreateAes(key);
        return aes.DecryptEcb(toEncryptArray, PaddingMode.None);
    }

    private static Aes CreateAes(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        var aes = Aes.Create();
        aes.Key = Encoding.UTF8.GetBytes(key);
        return aes;
    }

    /// <summary>The message key: the 11-character OUT_KEY followed by the 5-digit key number.</summary>
    public static string MessageKey(string outKey, int keyNumber) =>
        string.Create(null, stackalloc char[32], $"{outKey}{keyNumber}");

    /// <summary>
    /// One client-to-server frame, big-endian throughout: flag 0xE0 + padding count, n + 8,
    /// message number, key number, then the body enciphered under the message key (n bytes).
    /// </summary>
    public static byte[] BuildFrame(int msgId, byte[]? body, string outKey, int keyNumber)
    {
        byte[] sealedBody = body == null ? [] : Encrypt(body, MessageKey(outKey, keyNumber));
        int n = sealedBody.Length;
        byte flag = body == null ? (byte)FlagBase : (byte)((n - body.Length + FlagBase) % 256);
        var frame = new byte[n + OutHeadLength];
        frame[0] = flag;
        BinaryPrimitives.WriteInt32BigEndian(frame.AsSpan(1), n + 8);
        BinaryPrimitives.WriteInt32BigEndian(frame.AsSpan(5), msgId);
        BinaryPrimitives.WriteUInt16BigEndian(frame.AsSpan(9), (ushort)keyNumber);
        sealedBody.CopyTo(frame, OutHeadLength);
        return frame;
    }

    /// <summary>Inflates a whole gzip stream; null for null or empty data. Raises on a stream that is not gzip.</summary>
    public static byte[]? GZipDecompress(byte[]? data) =>
        data == null || data.Length == 0 ? null : GZipDecompress(data, 0, data.Length, int.MaxValue);

    /// <summary>
    /// Inflates data[offset..offset+count] with the platform's zlib. Output beyond
    /// <paramref name="maxLength"/> bytes raises <see cref="InvalidDataException"/>, so a small
    /// hostile body cannot fill memory; so does a stream that is not gzip, one cut short before
    /// its last member's trailer, or one with bytes after it (zlib alone would hand back what
    /// it decoded so far as if the body were whole).
    /// </summary>
    internal static byte[]? GZipDecompress(byte[] data, int offset, int count, int maxLength)
    {
        if (count == 0) return null;
        if (count < MinGzipLength) throw new InvalidDataException($"a gzip body of {count} bytes is too short to be whole");
        var body = data.AsSpan(offset, count);
        uint trailerCrc = BinaryPrimitives.ReadUInt32LittleEndian(body[^8..]);
        uint trailerSize = BinaryPrimitives.ReadUInt32LittleEndian(body[^4..]);
        using var gzip = new GZipStream(new MemoryStream(data, offset, count, writable: false), CompressionMode.Decompress);
        // The trailer's size field usually tells the exact length, so most bodies inflate into
        // one array with no copy; when it is wrong (or the stream has several members) the
        // growing path below takes over.
        // Deflate cannot expand more than about 1032 to 1, which bounds a lying size field.
        long plausible = Math.Min(maxLength, count * 1032L);
        int hint = trailerSize > 0 && trailerSize <= plausible ? (int)trailerSize : (int)Math.Min(plausible, Math.Max(256, count * 4L));
        var buffer = new byte[hint];
        int total = ReadFull(gzip, buffer, 0);
        byte[] output;
        Span<byte> probe = stackalloc byte[1];
        if (total < buffer.Length) output = buffer[..total];
        else if (gzip.Read(probe) == 0) output = buffer;
        else
        {
            var rest = new MemoryStream(buffer.Length * 2);
            rest.Write(buffer);
            rest.Write(probe);
            var chunk = new byte[16 * 1024];
            int n;
            while ((n = gzip.Read(chunk)) > 0)
            {
                if (rest.Length + n > maxLength) throw new InvalidDataException($"gzip body inflates past {maxLength} bytes");
                rest.Write(chunk, 0, n);
            }
            output = rest.ToArray();
        }
        if (output.Length > maxLength) throw new InvalidDataException($"gzip body inflates past {maxLength} bytes");
        // zlib checks every member it finishes; the last 8 bytes must be the trailer of the
        // last one (its CRC-32 and length, over the end of the output), or the body was cut.
        if (trailerSize > (uint)output.Length || System.IO.Hashing.Crc32.HashToUInt32(output.AsSpan(output.Length - (int)trailerSize)) != trailerCrc)
            throw new InvalidDataException("gzip body does not end with its last member's trailer (cut short or followed by other bytes)");
        return output;
    }

    private static int ReadFull(Stream stream, byte[] buffer, int offset)
    {
        int total = offset, n;
        while (total < buffer.Length && (n = stream.Read(buffer, total, buffer.Length - total)) > 0) total += n;
        return total;
    }

    /// <summary>The enciphered bytes as decimal numbers joined by commas, as the mix log line shows them.</summary>
    internal static string JoinDecimal(byte[] bytes) => string.Join(",", bytes);

    /// <summary>Removes the zero characters that the cipher's padding leaves after decoding.</summary>
    internal static string StripZeros(string text) => text.Contains('\0') ? text.Replace("\0", "") : text;

    /// <summary>A setting that must be ASCII text of an exact length (a key shared with the server).</summary>
    internal static string KeySetting(string name, int length)
    {
        var value = Settings.Get(name);
        if (value.Length != length || !Ascii.IsValid(value))
            throw new InvalidOperationException($"Setting {name} must be {length} ASCII characters.");
        return value;
    }
}
