using System.Buffers.Binary;
using System.Runtime.InteropServices;

namespace Pagoda.Lua.Libraries;

/// <summary>
/// The <c>struct</c> module: binary packing of numbers and strings with a format string.
/// <c>struct.pack(fmt, ...)</c> returns a string, <c>struct.unpack(fmt, s [, pos])</c> the
/// values and the position after them, <c>struct.size(fmt)</c> the packed size.
/// Format: <c>&lt;</c> little endian, <c>&gt;</c> big endian, <c>=</c> native, <c>!n</c> maximum
/// alignment n (native when n is absent), <c>x</c> a zero byte, <c>b B</c> 8-bit, <c>h H</c> 16-bit,
/// <c>i I</c> int (<c>in</c>/<c>In</c>: n bytes), <c>l L</c> and <c>T</c> 64-bit, <c>f</c> float, <c>d</c> double,
/// <c>s</c> and <c>z</c> zero-terminated strings, <c>cn</c> n chars (<c>c0</c>: length from the string
/// when packing, from the previous number when unpacking). A leading count repeats an item ("4B").
/// <para>
/// Integers are exact: an integer option takes a number without a fraction or LuaJIT
/// <c>int64_t</c>/<c>uint64_t</c> cdata, and a value outside the option's range (signed or
/// unsigned, of its size) is an argument error, never wrapped or saturated; <c>f</c> refuses a
/// finite value that would become an infinity. Unpacking gives a number when the value's
/// magnitude is at most 2^53 and <c>int64_t</c> (signed options) or <c>uint64_t</c> cdata otherwise.
/// Every error names the function and the argument, as Lua's own libraries do.
/// </para>
/// </summary>
public static class StructLibrary
{
    private const int NativeAlign = 8;
    private const int MaxIntSize = 8;

    /// <summary>Largest packed result or format size: what a Lua string and a span can hold.</summary>
    private const long MaxSize = int.MaxValue;

    /// <summary>Open function: leaves the module table on the stack.</summary>
    public static int Open(LuaStack stack)
    {
        stack.NewTable(0, 3);
        stack.SetFunction(-1, "pack", Pack, "struct.pack");
        stack.SetFunction(-1, "unpack", Unpack, "struct.unpack");
        stack.SetFunction(-1, "size", Size, "struct.size");
        return 1;
    }

    private ref struct Reader
    {
        private readonly LuaStack _stack;
        private readonly string _fmt;
        private int _pos;
        public bool Little = BitConverter.IsLittleEndian;
        public int Align = 1;

        public Reader(LuaStack stack, string fmt)
        {
            _stack = stack;
            _fmt = fmt;
            _pos = 0;
        }

        /// <summary>Next item: the option letter, its size argument (-1 when absent) and its repeat count.</summary>
        public bool Next(out char opt, out int size, out int repeat)
        {
            while (_pos < _fmt.Length)
            {
                repeat = Number(-1);
                if (repeat == 0) throw Error("repeat count 0 in format");
                if (repeat < 0) repeat = 1;
                if (_pos >= _fmt.Length) throw Error("missing option after count in format");
                opt = _fmt[_pos++];
                switch (opt)
                {
                    case ' ':
                        continue;
                    case '<': Little = true; continue;
                    case '>': Little = false; continue;
                    case '=': Little = BitConverter.IsLittleEndian; continue;
                    case '!':
                        int a = Number(NativeAlign);
                        if (a <= 0 || (a & (a - 1)) != 0) throw Error("alignment " + a + " is not a power of 2");
                        Align = a;
                        continue;
                }
                size = opt is 'i' or 'I' or 'c' ? Number(-1) : -1;
                OptSize(opt, size);
                return true;
            }
            opt = '\0';
            size = -1;
            repeat = 0;
            return false;
        }

        private int Number(int absent)
        {
            if (_pos >= _fmt.Length || !char.IsAsciiDigit(_fmt[_pos])) return absent;
            long n = 0;
            while (_pos < _fmt.Length && char.IsAsciiDigit(_fmt[_pos]))
            {
                n = n * 10 + (_fmt[_pos++] - '0');
                if (n > MaxSize) throw Error("number in format too large");
            }
            return (int)n;
        }

        /// <summary>Bytes of a fixed-size option, 0 for the variable ones.</summary>
        public int OptSize(char opt, int size)
        {
            switch (opt)
            {
                case 'x': case 'b': case 'B': return 1;
                case 'h': case 'H': return 2;
                case 'l': case 'L': case 'T': return 8;
                case 'i': case 'I':
                    int n = size < 0 ? 4 : size;
                    if (n < 1 || n > MaxIntSize) throw Error($"integral size {n} is out of limits [1,{MaxIntSize}]");
                    return n;
                case 'f': return 4;
                case 'd': return 8;
                case 'c': return size < 0 ? 1 : size;
                case 's': case 'z': return 0;
                default: throw Error($"invalid format option '{opt}'");
            }
        }

        public readonly LuaException Error(string message) => _stack.ArgError(1, message);
    }

    private static int Padding(long len, int align, char opt, int size)
    {
        if (size <= 1 || opt == 'c' || opt == 'x') return 0;
        if (size > align) size = align;
        if ((size & (size - 1)) != 0) return 0;
        return (int)((size - (len & (size - 1))) & (size - 1));
    }

    private static bool IsSigned(char opt) => opt is 'b' or 'h' or 'i' or 'l';

    private static bool IsUnsigned(char opt) => opt is 'B' or 'H' or 'I' or 'L' or 'T';

    /// <summary>The range of an n-byte integer option.</summary>
    private static (Int128 Min, Int128 Max) Range(bool signed, int bytes)
    {
        int bits = bytes * 8;
        return signed ? (-(Int128.One << (bits - 1)), (Int128.One << (bits - 1)) - 1) : (Int128.Zero, (Int128.One << bits) - 1);
    }

    private static int Pack(LuaStack stack)
    {
        var fmt = stack.CheckString(1);
        var r = new Reader(stack, fmt);
        var buf = new List<byte>(32);
        int arg = 2;
        while (r.Next(out var opt, out var size, out var repeat))
        {
            for (int k = 0; k < repeat; k++)
            {
                int n = r.OptSize(opt, size);
                int pad = Padding(buf.Count, r.Align, opt, n);
                if (opt is not ('c' or 's' or 'z') && buf.Count + (long)pad + n > MaxSize) throw r.Error("result too large");
                for (int p = 0; p < pad; p++) buf.Add(0);
                switch (opt)
                {
                    case 'x':
                        buf.Add(0);
                        break;
                    case 'b': case 'h': case 'i': case 'l':
                    case 'B': case 'H': case 'I': case 'L': case 'T':
                    {
                        var (min, max) = Range(IsSigned(opt), n);
                        PutInteger(buf, unchecked((ulong)stack.CheckExactInteger(arg++, min, max)), n, r.Little);
                        break;
                    }
                    case 'f':
                    {
                        double d = stack.CheckNumber(arg);
                        float f = (float)d;
                        if (float.IsInfinity(f) && !double.IsInfinity(d)) throw stack.ArgError(arg, "number out of range for a float");
                        arg++;
                        Span<byte> b = stackalloc byte[4];
                        int bits = BitConverter.SingleToInt32Bits(f);
                        if (r.Little) BinaryPrimitives.WriteInt32LittleEndian(b, bits); else BinaryPrimitives.WriteInt32BigEndian(b, bits);
                        buf.AddRange(b);
                        break;
                    }
                    case 'd':
                    {
                        Span<byte> b = stackalloc byte[8];
                        long bits = BitConverter.DoubleToInt64Bits(stack.CheckNumber(arg++));
                        if (r.Little) BinaryPrimitives.WriteInt64LittleEndian(b, bits); else BinaryPrimitives.WriteInt64BigEndian(b, bits);
                        buf.AddRange(b);
                        break;
                    }
                    case 'c':
                    {
                        var s = stack.CheckBytes(arg);
                        int len = size == 0 ? s.Length : n;
                        if (s.Length < len) throw stack.ArgError(arg, "string too short");
                        if (buf.Count + (long)len > MaxSize) throw r.Error("result too large");
                        buf.AddRange(s[..len]);
                        arg++;
                        break;
                    }
                    case 's': case 'z':
                    {
                        var s = stack.CheckBytes(arg);
                        if (s.IndexOf((byte)0) >= 0) throw stack.ArgError(arg, "string contains zeros");
                        if (buf.Count + (long)s.Length + 1 > MaxSize) throw r.Error("result too large");
                        buf.AddRange(s);
                        buf.Add(0);
                        arg++;
                        break;
                    }
                }
            }
        }
        stack.PushBytes(CollectionsMarshal.AsSpan(buf));
        return 1;
    }

    private static void PutInteger(List<byte> buf, ulong v, int size, bool little)
    {
        Span<byte> b = stackalloc byte[8];
        for (int i = 0; i < size; i++)
        {
            b[little ? i : size - 1 - i] = (byte)(v & 0xff);
            v >>= 8;
        }
        buf.AddRange(b[..size]);
    }

    private static int Unpack(LuaStack stack)
    {
        var fmt = stack.CheckString(1);
        // The string stays at argument 2 for the whole call, so its bytes stay put.
        var data = stack.CheckBytes(2);
        long start = stack.IsNoneOrNil(3) ? 1 : (long)stack.CheckExactInteger(3, long.MinValue, long.MaxValue);
        if (start < 1) throw stack.ArgError(3, "offset must be 1 or greater");
        if (start > data.Length + 1L) throw stack.ArgError(3, "offset past the end of the data");
        long pos = start - 1;
        var r = new Reader(stack, fmt);
        int results = 0;
        Int128? previous = null;
        while (r.Next(out var opt, out var size, out var repeat))
        {
            for (int k = 0; k < repeat; k++)
            {
                int n = r.OptSize(opt, size);
                pos += Padding(pos, r.Align, opt, n);
                if (opt != 'c' && opt != 's' && opt != 'z' && pos + n > data.Length) throw stack.ArgError(2, "data string too short");
                Int128? produced = null;
                switch (opt)
                {
                    case 'x':
                        pos += 1;
                        break;
                    case 'b': case 'h': case 'i': case 'l':
                    case 'B': case 'H': case 'I': case 'L': case 'T':
                        produced = GetInteger(data.Slice((int)pos, n), r.Little, IsSigned(opt));
                        stack.PushExactInteger(produced.Value, IsSigned(opt));
                        results++;
                        pos += n;
                        break;
                    case 'f':
                    {
                        var s = data.Slice((int)pos, 4);
                        int bits = r.Little ? BinaryPrimitives.ReadInt32LittleEndian(s) : BinaryPrimitives.ReadInt32BigEndian(s);
                        stack.PushNumber(BitConverter.Int32BitsToSingle(bits));
                        results++;
                        pos += 4;
                        break;
                    }
                    case 'd':
                    {
                        var s = data.Slice((int)pos, 8);
                        long bits = r.Little ? BinaryPrimitives.ReadInt64LittleEndian(s) : BinaryPrimitives.ReadInt64BigEndian(s);
                        stack.PushNumber(BitConverter.Int64BitsToDouble(bits));
                        results++;
                        pos += 8;
                        break;
                    }
                    case 'c':
                    {
                        long len = n;
                        if (size == 0)
                        {
                            if (previous == null) throw r.Error("option 'c0' needs a previous integer for its length");
                            if (previous.Value < 0 || previous.Value > MaxSize) throw stack.ArgError(2, "length for 'c0' out of range");
                            len = (long)previous.Value;
                            // The length is consumed by c0, not returned.
                            stack.Top = stack.Top - 1;
                            results--;
                        }
                        if (pos + len > data.Length) throw stack.ArgError(2, "data string too short");
                        stack.PushBytes(data.Slice((int)pos, (int)len));
                        results++;
                        pos += len;
                        break;
                    }
                    case 's': case 'z':
                    {
                        int end = data[(int)pos..].IndexOf((byte)0);
                        if (end < 0) throw stack.ArgError(2, "unfinished string in data");
                        stack.PushBytes(data.Slice((int)pos, end));
                        results++;
                        pos += end + 1;
                        break;
                    }
                }
                previous = produced;
            }
        }
        stack.PushNumber(pos + 1);
        return results + 1;
    }

    private static Int128 GetInteger(ReadOnlySpan<byte> data, bool little, bool signed)
    {
        int size = data.Length;
        ulong v = 0;
        for (int i = 0; i < size; i++) v = (v << 8) | data[little ? size - 1 - i : i];
        if (!signed) return v;
        if (size < 8)
        {
            ulong mask = 1UL << (size * 8 - 1);
            if ((v & mask) != 0) v |= ~((mask << 1) - 1);
        }
        return unchecked((long)v);
    }

    private static int Size(LuaStack stack)
    {
        var r = new Reader(stack, stack.CheckString(1));
        long total = 0;
        while (r.Next(out var opt, out var size, out var repeat))
        {
            if (opt is 's' or 'z' || (opt == 'c' && size == 0)) throw r.Error("options 'c0', 's' and 'z' have variable size");
            int n = r.OptSize(opt, size);
            // Once the first item is aligned, its repeats stay aligned: no more padding.
            total += Padding(total, r.Align, opt, n) + (long)n * repeat;
            if (total > MaxSize) throw r.Error("format result too large");
        }
        stack.PushNumber(total);
        return 1;
    }
}
