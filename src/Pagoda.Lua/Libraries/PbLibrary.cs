using System.Buffers.Binary;

namespace Pagoda.Lua.Libraries;

/// <summary>
/// The <c>pb</c> module: protobuf wire-format helpers for the scripts' protobuf runtime.
/// Positions are 0-based byte offsets into the string and every decoder returns the value and
/// the offset after it.
/// <list type="bullet">
/// <item><c>varint_encoder(write, n)</c>, <c>signed_varint_encoder(write, n)</c>: encode and call <c>write(bytes)</c>.</item>
/// <item><c>varint_decoder(s, pos)</c>, <c>signed_varint_decoder(s, pos)</c> → value, pos.</item>
/// <item><c>read_tag(s, pos)</c> → the tag's varint bytes as a string, pos.</item>
/// <item><c>zig_zag_encode32/decode32/encode64/decode64(n)</c>.</item>
/// <item><c>struct_pack(write, fmt, n)</c>, <c>struct_unpack(fmt, s, pos)</c> with fmt one of
/// i (int32), I (fixed32), q (int64), Q (fixed64), f (float), d (double), little endian.</item>
/// <item><c>new_iostring()</c> → a <see cref="PbBuffer"/>.</item>
/// </list>
/// </summary>
public static class PbLibrary
{
    private const int MaxVarint = 10;

    /// <summary>Open function: leaves the module table on the stack.</summary>
    public static int Open(LuaStack stack)
    {
        RegisterBuffer(stack.State);
        stack.NewTable(0, 12);
        Set(stack, "varint_encoder", VarintEncoder);
        Set(stack, "signed_varint_encoder", SignedVarintEncoder);
        Set(stack, "varint_decoder", VarintDecoder);
        Set(stack, "signed_varint_decoder", SignedVarintDecoder);
        Set(stack, "read_tag", ReadTag);
        Set(stack, "zig_zag_encode32", s => Push(s, ZigZagEncode32((int)s.CheckInteger(1))));
        Set(stack, "zig_zag_decode32", s => Push(s, ZigZagDecode32(unchecked((uint)s.CheckInteger(1)))));
        Set(stack, "zig_zag_encode64", s => Push(s, ZigZagEncode64(s.CheckInteger(1))));
        Set(stack, "zig_zag_decode64", s => Push(s, ZigZagDecode64(unchecked((ulong)s.CheckInteger(1)))));
        Set(stack, "struct_pack", StructPack);
        Set(stack, "struct_unpack", StructUnpack);
        Set(stack, "new_iostring", s => { s.PushObject(new PbBuffer()); return 1; });
        return 1;
    }

    private static void Set(LuaStack stack, string name, LuaCFunction fn) => stack.SetFunction(-1, name, fn, "pb." + name);

    private static int Push(LuaStack s, double value)
    {
        s.PushNumber(value);
        return 1;
    }

    private static void RegisterBuffer(LuaState state)
    {
        if (state.Registry.Find(typeof(PbBuffer)) != null) return;
        state.Registry.HiddenClass<PbBuffer>("pb.iostring")
            .RawMethod("write", s =>
            {
                s.CheckObject<PbBuffer>(1).Write(s.CheckBytes(2));
                return 0;
            })
            .RawMethod("sub", s =>
            {
                var b = s.CheckObject<PbBuffer>(1);
                s.PushBytes(b.Sub(s.OptInteger(2, 1), s.OptInteger(3, -1)));
                return 1;
            })
            .Method("clear", (PbBuffer b) => b.Clear())
            .RawMetaMethod("__len", s => Push(s, s.CheckObject<PbBuffer>(1).Length))
            .RawMetaMethod("__tostring", s =>
            {
                s.PushBytes(s.CheckObject<PbBuffer>(1).Span);
                return 1;
            });
    }

    public static int EncodeVarint(ulong value, Span<byte> into)
    {
        int n = 0;
        while (value >= 0x80)
        {
            into[n++] = (byte)(value | 0x80);
            value >>= 7;
        }
        into[n++] = (byte)value;
        return n;
    }

    /// <summary>Length of the varint at the start of <paramref name="s"/>, or -1 when it is cut short or too long.</summary>
    public static int VarintLength(ReadOnlySpan<byte> s)
    {
        for (int i = 0; i < s.Length && i < MaxVarint; i++)
            if ((s[i] & 0x80) == 0) return i + 1;
        return -1;
    }

    public static ulong DecodeVarint(ReadOnlySpan<byte> s, out int length)
    {
        length = VarintLength(s);
        if (length < 0) throw new LuaException("bad varint in data");
        ulong v = 0;
        for (int i = 0; i < length; i++) v |= (ulong)(s[i] & 0x7f) << (7 * i);
        return v;
    }

    public static uint ZigZagEncode32(int n) => unchecked((uint)((n << 1) ^ (n >> 31)));

    public static int ZigZagDecode32(uint n) => unchecked((int)(n >> 1) ^ -(int)(n & 1));

    public static ulong ZigZagEncode64(long n) => unchecked((ulong)((n << 1) ^ (n >> 63)));

    public static long ZigZagDecode64(ulong n) => unchecked((long)(n >> 1) ^ -(long)(n & 1));

    private static ulong ToUInt64(double d) => d < 0 ? unchecked((ulong)(long)d) : (ulong)d;

    private static int VarintEncoder(LuaStack s)
    {
        Span<byte> buf = stackalloc byte[MaxVarint];
        int n = EncodeVarint(ToUInt64(s.CheckNumber(2)), buf);
        return Write(s, buf[..n]);
    }

    private static int SignedVarintEncoder(LuaStack s)
    {
        Span<byte> buf = stackalloc byte[MaxVarint];
        int n = EncodeVarint(unchecked((ulong)(long)s.CheckNumber(2)), buf);
        return Write(s, buf[..n]);
    }

    private static int Write(LuaStack s, ReadOnlySpan<byte> bytes)
    {
        if (s.TypeOf(1) != LuaValueType.Function) throw s.ArgError(1, "function expected");
        s.PushValue(1);
        s.PushBytes(bytes);
        s.Call(1, 0);
        return 0;
    }

    private static ReadOnlySpan<byte> At(LuaStack s, int strIdx, int posIdx, out int pos)
    {
        var data = s.CheckBytes(strIdx);
        long p = s.CheckInteger(posIdx);
        if (p < 0 || p > data.Length) throw s.ArgError(posIdx, "position out of range");
        pos = (int)p;
        return data[pos..];
    }

    private static int VarintDecoder(LuaStack s)
    {
        var v = DecodeVarint(At(s, 1, 2, out var pos), out var len);
        s.PushNumber(v);
        s.PushNumber(pos + len);
        return 2;
    }

    private static int SignedVarintDecoder(LuaStack s)
    {
        var v = DecodeVarint(At(s, 1, 2, out var pos), out var len);
        s.PushNumber(unchecked((long)v));
        s.PushNumber(pos + len);
        return 2;
    }

    private static int ReadTag(LuaStack s)
    {
        var data = At(s, 1, 2, out var pos);
        int len = VarintLength(data);
        if (len < 0) throw new LuaException("bad tag in data");
        s.PushBytes(data[..len]);
        s.PushNumber(pos + len);
        return 2;
    }

    private static int StructPack(LuaStack s)
    {
        var fmt = s.CheckString(2);
        double v = s.CheckNumber(3);
        Span<byte> b = stackalloc byte[8];
        int n;
        switch (fmt)
        {
            case "i": BinaryPrimitives.WriteInt32LittleEndian(b, (int)v); n = 4; break;
            case "I": BinaryPrimitives.WriteUInt32LittleEndian(b, unchecked((uint)(long)v)); n = 4; break;
            case "q": BinaryPrimitives.WriteInt64LittleEndian(b, (long)v); n = 8; break;
            case "Q": BinaryPrimitives.WriteUInt64LittleEndian(b, ToUInt64(v)); n = 8; break;
            case "f": BinaryPrimitives.WriteSingleLittleEndian(b, (float)v); n = 4; break;
            case "d": BinaryPrimitives.WriteDoubleLittleEndian(b, v); n = 8; break;
            default: throw s.ArgError(2, "unknown format '" + fmt + "'");
        }
        return Write(s, b[..n]);
    }

    private static int StructUnpack(LuaStack s)
    {
        var fmt = s.CheckString(1);
        var data = At(s, 2, 3, out _);
        int need = fmt is "i" or "I" or "f" ? 4 : 8;
        if (data.Length < need) throw s.ArgError(2, "data string too short");
        double v = fmt switch
        {
            "i" => BinaryPrimitives.ReadInt32LittleEndian(data),
            "I" => BinaryPrimitives.ReadUInt32LittleEndian(data),
            "q" => BinaryPrimitives.ReadInt64LittleEndian(data),
            "Q" => BinaryPrimitives.ReadUInt64LittleEndian(data),
            "f" => BinaryPrimitives.ReadSingleLittleEndian(data),
            "d" => BinaryPrimitives.ReadDoubleLittleEndian(data),
            _ => throw s.ArgError(1, "unknown format '" + fmt + "'"),
        };
        s.PushNumber(v);
        return 1;
    }
}
