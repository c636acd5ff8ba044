using System.Buffers.Binary;
using Pagoda.Lua;
using Pagoda.Lua.Binding;

/// <summary>
/// A received message's <see cref="ByteBuffer"/> as the scripts get it: its bytes travel inside
/// the userdata and the read methods work on them in place, so a message the script reads and
/// drops costs no managed object, handle or finalizer. Each reader does what the ByteBuffer
/// method of the same name does; whenever it cannot (too few bytes left), it declines and the
/// method itself runs on a buffer made from the bytes, with its error.
/// </summary>
internal sealed class ReceivedBufferForm : InlineForm
{
    public static readonly ReceivedBufferForm Instance = new();

    private static readonly KeyValuePair<string, InlineMethod>[] Readers =
    [
        new(nameof(ByteBuffer.ReadByte), ReadByte),
        new(nameof(ByteBuffer.ReadInt), ReadInt),
        new(nameof(ByteBuffer.ReadShort), ReadShort),
        new(nameof(ByteBuffer.ReadLong), ReadLong),
        new(nameof(ByteBuffer.ReadFloat), ReadFloat),
        new(nameof(ByteBuffer.ReadDouble), ReadDouble),
        new(nameof(ByteBuffer.ReadString), ReadString),
        new(nameof(ByteBuffer.ReadBytes), ReadBytes),
        new(nameof(ByteBuffer.ReadBuffer), ReadBytes),
    ];

    public override IEnumerable<KeyValuePair<string, InlineMethod>> Methods => Readers;

    public override bool TryGetBody(object value, out ReadOnlySpan<byte> body, out int cursor)
        => ((ByteBuffer)value).TryGetBody(out body, out cursor);

    public override object Promote(ReadOnlySpan<byte> body, int cursor) => ByteBuffer.Resume(body.ToArray(), cursor);

    private static int ReadByte(LuaStack s, ReadOnlySpan<byte> body, ref int cursor)
    {
        if (body.Length - cursor < 1) return -1;
        s.PushNumber(body[cursor++]);
        return 1;
    }

    private static int ReadInt(LuaStack s, ReadOnlySpan<byte> body, ref int cursor)
    {
        if (body.Length - cursor < 4) return -1;
        s.PushNumber(BinaryPrimitives.ReadInt32LittleEndian(body[cursor..]));
        cursor += 4;
        return 1;
    }

    private static int ReadShort(LuaStack s, ReadOnlySpan<byte> body, ref int cursor)
    {
        if (body.Length - cursor < 2) return -1;
        s.PushNumber(BinaryPrimitives.ReadUInt16LittleEndian(body[cursor..]));
        cursor += 2;
        return 1;
    }

    private static int ReadLong(LuaStack s, ReadOnlySpan<byte> body, ref int cursor)
    {
        if (body.Length - cursor < 8) return -1;
        s.PushNumber(BinaryPrimitives.ReadInt64LittleEndian(body[cursor..]));
        cursor += 8;
        return 1;
    }

    private static int ReadFloat(LuaStack s, ReadOnlySpan<byte> body, ref int cursor)
    {
        if (body.Length - cursor < 4) return -1;
        s.PushNumber(BytePass.ReadFloat(body[cursor..]));
        cursor += 4;
        return 1;
    }

    private static int ReadDouble(LuaStack s, ReadOnlySpan<byte> body, ref int cursor)
    {
        if (body.Length - cursor < 8) return -1;
        s.PushNumber(BytePass.ReadDouble(body[cursor..]));
        cursor += 8;
        return 1;
    }

    private static int ReadString(LuaStack s, ReadOnlySpan<byte> body, ref int cursor)
    {
        if (body.Length - cursor < 2) return -1;
        int count = Math.Min(BinaryPrimitives.ReadUInt16LittleEndian(body[cursor..]), body.Length - cursor - 2);
        NetLuaExports.PushStringBytes(s, body.Slice(cursor + 2, count));
        cursor += 2 + count;
        return 1;
    }

    private static int ReadBytes(LuaStack s, ReadOnlySpan<byte> body, ref int cursor)
    {
        int count = Math.Min(ByteBuffer.MaxReadBytes, body.Length - cursor);
        s.PushBytes(body.Slice(cursor, count));
        cursor += count;
        return 1;
    }
}
