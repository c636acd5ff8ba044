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
/// <item><c>struct_pack(write, fmt, n)</c>, <c>struct_unpack(fmt, s, pos)</c> → value, pos, with fmt one of
/// i (int32), I (fixed32), q (int64), Q (fixed64), f (float), d (double), little endian.</item>
/// <item><c>new_iostring()</c> → a <see cref="PbBuffer"/>.</item>
/// </list>
/// <para>
/// 64-bit values are exact: arguments may be numbers without a fraction or LuaJIT
/// <c>int64_t</c>/<c>uint64_t</c> cdata, results are numbers up to 2^53 in magnitude and
/// cdata beyond (<c>uint64_t</c> for unsigned values, <c>int64_t</c> for signed ones). The
/// same rule as in <c>struct</c> holds for every integer argument: a value outside the range
/// its function names is an argument error, never wrapped or saturated. Ranges:
/// <c>varint_encoder</c> [-2^63, 2^64-1] (a negative value is sent as its 64-bit two's
/// complement, as int32 and int64 fields are), <c>signed_varint_encoder</c> and
/// <c>zig_zag_encode64</c> [-2^63, 2^63-1], <c>zig_zag_decode64</c> [0, 2^64-1],
/// <c>zig_zag_encode32</c> [-2^31, 2^31-1], <c>zig_zag_decode32</c> [0, 2^32-1], and
/// <c>struct_pack</c> the range of its format letter. A varint longer than 10 bytes or cut
/// short is an error; bits past the 64th of a 10-byte varint are dropped, as protobuf
/// parsers do.
/// </para>
/// </summary>
public static class PbLibrary
{
    private const int MaxVarint = 10;

    private static readonly Int128 Int64Min = long.MinValue;
    private static readonly Int128 Int64Max = long.MaxValue;
    private static readonly Int128 UInt64Max = ulong.MaxValue;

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
        Set(stack, "zig_zag_encode32", s => Push(s, ZigZagEncode32((int)s.CheckExactInteger(1, int.MinValue, int.MaxValue))));
        Set(stack, "zig_zag_decode32", s => Push(s, ZigZagDecode32((uint)s.CheckExactInteger(1, 0, uint.MaxValue))));
        Set(stack, "zig_zag_encode64", s => PushExact(s, ZigZagEncode64((long)s.CheckExactInteger(1, Int64Min, Int64Max)), false));
        Set(stack, "zig_zag_decode64", s => PushExact(s, ZigZagDecode64((ulong)s.CheckExactInteger(1, 0, UInt64Max)), true));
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

    private static int PushExact(LuaStack s, Int128 value, bool signed)
    {
        s.PushExactInteger(value, signed);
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
                long first = s.IsNoneOrNil(2) ? 1 : (long)s.CheckExactInteger(2, long.MinValue, long.MaxValue);
                long last = s.IsNoneOrNil(3) ? -1 : (long)s.CheckExactInteger(3, long.MinValue, long.MaxValue);
                s.PushBytes(b.Sub(first, last));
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
        if (length < 0) throw new LuaException("malformed varint");
        ulong v = 0;
        for (int i = 0; i < length; i++) v |= (ulong)(s[i] & 0x7f) << (7 * i);
        return v;
    }

    public static uint ZigZagEncode32(int n) => unchecked((uint)((n << 1) ^ (n >> 31)));

    public static int ZigZagDecode32(uint n) => unchecked((int)(n >> 1) ^ -(int)(n & 1));

    public static ulong ZigZagEncode64(long n) => unchecked((ulong)((n << 1) ^ (n >> 63)));

    public static long ZigZagDecode64(ulong n) => unchecked((long)(n >> 1) ^ -(long)(n & 1));

    private static int VarintEncoder(LuaStack s)
    {
        Span<byte> buf = stackalloc byte[MaxVarint];
        int n = EncodeVarint(unchecked((ulong)s.CheckExactInteger(2, Int64Min, UInt64Max)), buf);
        return Write(s, buf[..n]);
    }

    private static int SignedVarintEncoder(LuaStack s)
    {
        Span<byte> buf = stackalloc byte[MaxVarint];
        int n = EncodeVarint(unchecked((ulong)(long)s.CheckExactInteger(2, Int64Min, Int64Max)), buf);
        return Write(s, buf[..n]);
    }

    private static int Write(LuaStack s, ReadOnlySpan<byte> bytes)
    {
        if (s.TypeOf(1) != LuaValueType.Function) throw s.ArgError(1, "function expected, got " + s.TypeOf(1).ToString().ToLowerInvariant());
        s.PushValue(1);
        s.PushBytes(bytes);
        s.Call(1, 0);
        return 0;
    }

    private static ReadOnlySpan<byte> At(LuaStack s, int strIdx, int posIdx, out int pos)
    {
        var data = s.CheckBytes(strIdx);
        pos = (int)s.CheckExactInteger(posIdx, 0, data.Length);
        return data[pos..];
    }

    private static ulong Varint(LuaStack s, int strIdx, ReadOnlySpan<byte> data, out int len)
    {
        len = VarintLength(data);
        if (len < 0) throw s.ArgError(strIdx, data.Length < MaxVarint && (data.IsEmpty || (data[^1] & 0x80) != 0) ? "varint cut short" : "varint longer than 10 bytes");
        return DecodeVarint(data, out len);
    }

    private static int VarintDecoder(LuaStack s)
    {
        var v = Varint(s, 1, At(s, 1, 2, out var pos), out var len);
        s.PushExactInteger(v, false);
        s.PushNumber(pos + len);
        return 2;
    }

    private static int SignedVarintDecoder(LuaStack s)
    {
        var v = Varint(s, 1, At(s, 1, 2, out var pos), out var len);
        s.PushExactInteger(unchecked((long)v), true);
        s.PushNumber(pos + len);
        return 2;
    }

    private static int ReadTag(LuaStack s)
    {
        var data = At(s, 1, 2, out var pos);
        Varint(s, 1, data, out var len);
        s.PushBytes(data[..len]);
        s.PushNumber(pos + len);
        return 2;
    }

    private static int StructPack(LuaStack s)
    {
        var fmt = s.CheckString(2);
        Span<byte> b = stackalloc byte[8];
        int n;
        switch (fmt)
        {
            case "i": BinaryPrimitives.WriteInt32LittleEndian(b, (int)s.CheckExactInteger(3, int.MinValue, int.MaxValue)); n = 4; break;
            case "I": BinaryPrimitives.WriteUInt32LittleEndian(b, (uint)s.CheckExactInteger(3, 0, uint.MaxValue)); n = 4; break;
            case "q": BinaryPrimitives.WriteInt64LittleEndian(b, (long)s.CheckExactInteger(3, Int64Min, Int64Max)); n = 8; break;
            case "Q": BinaryPrimitives.WriteUInt64LittleEndian(b, (ulong)s.CheckExactInteger(3, 0, UInt64Max)); n = 8; break;
            case "f":
            {
                double d = s.CheckNumber(3);
                float f = (float)d;
                if (float.IsInfinity(f) && !double.IsInfinity(d)) throw s.ArgError(3, "number out of range for a float");
                BinaryPrimitives.WriteSingleLittleEndian(b, f);
                n = 4;
                break;
            }
            case "d": BinaryPrimitives.WriteDoubleLittleEndian(b, s.CheckNumber(3)); n = 8; break;
            default: throw s.ArgError(2, "format 'i', 'I', 'q', 'Q', 'f' or 'd' expected, got '" + fmt + "'");
        }
        return Write(s, b[..n]);
    }

    private static int StructUnpack(LuaStack s)
    {
        var fmt = s.CheckString(1);
        int need = fmt switch
        {
            "i" or "I" or "f" => 4,
            "q" or "Q" or "d" => 8,
            _ => throw s.ArgError(1, "format 'i', 'I', 'q', 'Q', 'f' or 'd' expected, got '" + fmt + "'"),
        };
        var data = At(s, 2, 3, out var pos);
        if (data.Length < need) throw s.ArgError(2, "data string too short");
        switch (fmt)
        {
            case "i": s.PushNumber(BinaryPrimitives.ReadInt32LittleEndian(data)); break;
            case "I": s.PushNumber(BinaryPrimitives.ReadUInt32LittleEndian(data)); break;
            case "q": s.PushExactInteger(BinaryPrimitives.ReadInt64LittleEndian(data), true); break;
            case "Q": s.PushExactInteger(BinaryPrimitives.ReadUInt64LittleEndian(data), false); break;
            case "f": s.PushNumber(BinaryPrimitives.ReadSingleLittleEndian(data)); break;
            default: s.PushNumber(BinaryPrimitives.ReadDoubleLittleEndian(data)); break;
        }
        s.PushNumber(pos + need);
        return 2;
    }
}
