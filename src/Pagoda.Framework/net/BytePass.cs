using System.Buffers;
using System.Buffers.Binary;
using System.Text;

/// <summary>
/// The bodies behind <see cref="ByteBuffer"/>: stream construction, the floating-point and
/// string encodings and the closing step. Stateless.
/// </summary>
public static class BytePass
{
    /// <summary>The longest UTF-8 form the 16-bit count of a string can describe.</summary>
    public const int MaxStringBytes = ushort.MaxValue;

    // Strings up to this many UTF-8 bytes are encoded on the stack.
    private const int StackStringBytes = 512;

    public static MemoryStream CreateWriteStream() => new();

    /// <summary>Floats go big-endian, unlike the integers: sign and exponent byte first.</summary>
    public static void WriteFloat(Stream stream, float value)
    {
        Span<byte> bytes = stackalloc byte[4];
        BinaryPrimitives.WriteSingleBigEndian(bytes, value);
        stream.Write(bytes);
    }

    public static void WriteDouble(Stream stream, double value)
    {
        Span<byte> bytes = stackalloc byte[8];
        BinaryPrimitives.WriteDoubleBigEndian(bytes, value);
        stream.Write(bytes);
    }

    public static float ReadFloat(ReadOnlySpan<byte> bytes) => BinaryPrimitives.ReadSingleBigEndian(bytes);

    public static double ReadDouble(ReadOnlySpan<byte> bytes) => BinaryPrimitives.ReadDoubleBigEndian(bytes);

    /// <summary>
    /// A 16-bit little-endian UTF-8 byte count, then the bytes. A text whose UTF-8 form does not
    /// fit the count raises <see cref="ArgumentException"/> before anything is written.
    /// </summary>
    public static void WriteString(Stream stream, string value)
    {
        ArgumentNullException.ThrowIfNull(value);
        int count = Encoding.UTF8.GetByteCount(value);
        if (count > MaxStringBytes)
            throw new ArgumentException($"string of {count} UTF-8 bytes does not fit the 16-bit length of a message string (at most {MaxStringBytes})", nameof(value));
        byte[]? rented = count + 2 > StackStringBytes ? ArrayPool<byte>.Shared.Rent(count + 2) : null;
        try
        {
            Span<byte> bytes = rented ?? stackalloc byte[StackStringBytes];
            BinaryPrimitives.WriteUInt16LittleEndian(bytes, (ushort)count);
            Encoding.UTF8.GetBytes(value, bytes[2..]);
            stream.Write(bytes[..(count + 2)]);
        }
        finally
        {
            if (rented != null) ArrayPool<byte>.Shared.Return(rented);
        }
    }

    /// <summary>Decodes UTF-8; invalid sequences become U+FFFD.</summary>
    public static string DecodeString(ReadOnlySpan<byte> bytes) => bytes.IsEmpty ? "" : Encoding.UTF8.GetString(bytes);

    /// <summary>Closes the writing stream, if any; a reading buffer holds no stream to close.</summary>
    public static void Close(Stream? stream) => stream?.Dispose();
}
