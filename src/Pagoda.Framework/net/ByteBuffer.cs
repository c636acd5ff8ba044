using System.Buffers.Binary;

/// <summary>
/// The binary reader or writer of message bodies between the scripts and the server.
/// Integers are little-endian, floating-point numbers big-endian, strings carry a 16-bit
/// little-endian UTF-8 byte count. A buffer either writes (created empty or from null) or
/// reads (created over a byte array, which it neither copies nor grows); the mode is fixed.
/// </summary>
/// <remarks>
/// A writing buffer appends to a growable memory stream. A reading buffer keeps only the array,
/// its bounds and a cursor: it is made once per received message, so it carries no stream or
/// reader objects of its own. Not thread-safe; a buffer belongs to one thread at a time.
/// </remarks>
public sealed class ByteBuffer
{
    /// <summary>The error a script sees for a constructor call that fits neither form.</summary>
    public const string CtorArgumentsError = "invalid arguments to ctor method: ByteBuffer.New";

    /// <summary>The most bytes one <see cref="ReadBytes"/> returns.</summary>
    public const int MaxReadBytes = 1_000_000;

    private readonly MemoryStream? stream;
    private readonly byte[]? data;
    private readonly int origin;
    private readonly int end;
    private int cursor;
    private bool closed;

    /// <summary>A writing buffer.</summary>
    public ByteBuffer()
    {
        stream = BytePass.CreateWriteStream();
    }

    /// <summary>A reading buffer over <paramref name="data"/>, cursor at 0; a writing buffer when it is null.</summary>
    public ByteBuffer(byte[]? data)
    {
        if (data == null)
        {
            stream = BytePass.CreateWriteStream();
            return;
        }
        this.data = data;
        end = data.Length;
    }

    /// <summary>A reading buffer over data[offset..offset+count]: no copy of a received frame is needed.</summary>
    internal ByteBuffer(byte[] data, int offset, int count, int position = 0)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(offset);
        ArgumentOutOfRangeException.ThrowIfNegative(count);
        ArgumentOutOfRangeException.ThrowIfGreaterThan(offset + count, data.Length);
        ArgumentOutOfRangeException.ThrowIfGreaterThan((uint)position, (uint)count);
        this.data = data;
        origin = offset;
        cursor = offset + position;
        end = offset + count;
    }

    /// <summary>
    /// The scripts' constructor: no argument makes a writing buffer, one byte string (or nil) the
    /// buffer over it; anything else raises <see cref="CtorArgumentsError"/>.
    /// </summary>
    public static ByteBuffer New(params object?[]? args) => args switch
    {
        null or [] => new ByteBuffer(),
        [null] => new ByteBuffer(null),
        [byte[] bytes] => new ByteBuffer(bytes),
        _ => throw new ArgumentException(CtorArgumentsError),
    };

    public bool IsReading => data != null;

    /// <summary>A reading buffer over <paramref name="body"/> (kept, not copied) with its cursor at <paramref name="position"/>.</summary>
    internal static ByteBuffer Resume(byte[] body, int position) => new(body, 0, body.Length, position);

    /// <summary>The whole content of an open reading buffer and the cursor in it; false for a writing or closed one.</summary>
    internal bool TryGetBody(out ReadOnlySpan<byte> body, out int position)
    {
        if (data == null || closed)
        {
            body = default;
            position = 0;
            return false;
        }
        body = data.AsSpan(origin, end - origin);
        position = cursor - origin;
        return true;
    }

    /// <summary>Cursor from the start of the content.</summary>
    internal int Position => data != null ? cursor - origin : (int)stream!.Position;

    /// <summary>Bytes left after the cursor of a reading buffer.</summary>
    internal int Remaining => end - cursor;

    // ---- writing ----

    public void WriteByte(byte by) => Writer().WriteByte(by);

    public void WriteInt(int it)
    {
        Span<byte> bytes = stackalloc byte[4];
        BinaryPrimitives.WriteInt32LittleEndian(bytes, it);
        Writer().Write(bytes);
    }

    public void WriteShort(ushort uort)
    {
        Span<byte> bytes = stackalloc byte[2];
        BinaryPrimitives.WriteUInt16LittleEndian(bytes, uort);
        Writer().Write(bytes);
    }

    public void WriteLong(long lo)
    {
        Span<byte> bytes = stackalloc byte[8];
        BinaryPrimitives.WriteInt64LittleEndian(bytes, lo);
        Writer().Write(bytes);
    }

    public void WriteFloat(float value) => BytePass.WriteFloat(Writer(), value);

    public void WriteDouble(double value) => BytePass.WriteDouble(Writer(), value);

    /// <summary>Raises, writing nothing, when the UTF-8 form is longer than 65,535 bytes.</summary>
    public void WriteString(string value) => BytePass.WriteString(Writer(), value);

    /// <summary>A signed 32-bit little-endian count, then the bytes.</summary>
    public void WriteBytes(byte[] v)
    {
        ArgumentNullException.ThrowIfNull(v);
        var w = Writer();
        WriteInt(v.Length);
        w.Write(v);
    }

    /// <summary>The same as <see cref="WriteBytes"/>, for a byte string from a script.</summary>
    public void WriteBuffer(byte[] strBuffer) => WriteBytes(strBuffer);

    // ---- reading ----

    public byte ReadByte() => Take(1)[0];

    public int ReadInt() => BinaryPrimitives.ReadInt32LittleEndian(Take(4));

    public ushort ReadShort() => (ushort)BinaryPrimitives.ReadInt16LittleEndian(Take(2));

    public long ReadLong() => BinaryPrimitives.ReadInt64LittleEndian(Take(8));

    public float ReadFloat() => BytePass.ReadFloat(Take(4));

    public double ReadDouble() => BytePass.ReadDouble(Take(8));

    /// <summary>A 16-bit count n, then n bytes of UTF-8, or as many as are left.</summary>
    public string ReadString() => BytePass.DecodeString(ReadStringBytes());

    /// <summary>The bytes <see cref="ReadString"/> decodes, in place (valid until the buffer changes).</summary>
    internal ReadOnlySpan<byte> ReadStringBytes()
    {
        int count = BinaryPrimitives.ReadUInt16LittleEndian(Take(2));
        return TakeUpTo(count);
    }

    /// <summary>Every byte from the cursor to the end, at most <see cref="MaxReadBytes"/>; no count is read.</summary>
    public byte[] ReadBytes() => TakeUpTo(MaxReadBytes).ToArray();

    /// <summary>The same bytes as <see cref="ReadBytes"/>, for a script (byte arrays reach scripts as byte strings).</summary>
    public byte[] ReadBuffer() => ReadBytes();

    // ---- whole buffer ----

    /// <summary>A copy of everything written, whatever the cursor. Writing buffers only.</summary>
    public byte[] ToBytes() => Writer().ToArray();

    public void Flush() => Writer().Flush();

    /// <summary>Ends the buffer; every later operation raises <see cref="ObjectDisposedException"/>.</summary>
    public void Close()
    {
        if (closed) return;
        closed = true;
        BytePass.Close(stream);
    }

    private MemoryStream Writer()
    {
        ObjectDisposedException.ThrowIf(closed, this);
        return stream ?? throw new InvalidOperationException("ByteBuffer was created over received bytes: it has no writer");
    }

    private ReadOnlySpan<byte> Take(int count)
    {
        var bytes = Reader();
        if (end - cursor < count)
        {
            int at = cursor - origin;
            cursor = end;
            throw new EndOfStreamException($"ByteBuffer: {count} bytes wanted at offset {at}, the body has {end - origin}");
        }
        var span = bytes.AsSpan(cursor, count);
        cursor += count;
        return span;
    }

    private ReadOnlySpan<byte> TakeUpTo(int count)
    {
        var bytes = Reader();
        count = Math.Min(count, end - cursor);
        var span = bytes.AsSpan(cursor, count);
        cursor += count;
        return span;
    }

    private byte[] Reader()
    {
        ObjectDisposedException.ThrowIf(closed, this);
        return data ?? throw new InvalidOperationException("ByteBuffer is a writing buffer: it has no reader");
    }
}
