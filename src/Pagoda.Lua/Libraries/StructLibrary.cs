using System.Buffers.Binary;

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
/// </summary>
public static class StructLibrary
{
    private const int NativeAlign = 8;
    private const int MaxIntSize = 8;

    /// <summary>Open function: leaves the module table on the stack.</summary>
    public static int Open(LuaStack stack)
    {
        stack.NewTable(0, 3);
        stack.SetFunction(-1, "pack", Pack, "struct.pack");
        stack.SetFunction(-1, "unpack", Unpack, "struct.unpack");
        stack.SetFunction(-1, "size", Size, "struct.size");
        return 1;
    }

    private struct Reader
    {
        private readonly string _fmt;
        private int _pos;
        public bool Little = BitConverter.IsLittleEndian;
        public int Align = 1;

        public Reader(string fmt)
        {
            _fmt = fmt;
            _pos = 0;
        }

        /// <summary>Next item: the option letter, its size argument (-1 when absent) and its repeat count.</summary>
        public bool Next(out char opt, out int size, out int repeat)
        {
            while (_pos < _fmt.Length)
            {
                repeat = Number(-1);
                if (repeat == 0) throw new LuaException("repeat count 0 in format");
                if (repeat < 0) repeat = 1;
                if (_pos >= _fmt.Length) throw new LuaException("missing option after count in format");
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
                        if (a <= 0 || (a & (a - 1)) != 0) throw new LuaException("alignment " + a + " is not a power of 2");
                        Align = a;
                        continue;
                }
                size = opt is 'i' or 'I' or 'c' ? Number(-1) : -1;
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
            int n = 0;
            while (_pos < _fmt.Length && char.IsAsciiDigit(_fmt[_pos]))
            {
                n = checked(n * 10 + (_fmt[_pos++] - '0'));
            }
            return n;
        }
    }

    /// <summary>Bytes of a fixed-size option, 0 for the variable ones.</summary>
    private static int OptSize(char opt, int size)
    {
        switch (opt)
        {
            case 'x': case 'b': case 'B': return 1;
            case 'h': case 'H': return 2;
            case 'l': case 'L': case 'T': return 8;
            case 'i': case 'I':
                int n = size < 0 ? 4 : size;
                if (n < 1 || n > MaxIntSize) throw new LuaException($"integral size {n} is out of limits [1,{MaxIntSize}]");
                return n;
            case 'f': return 4;
            case 'd': return 8;
            case 'c': return size < 0 ? 1 : size;
            case 's': case 'z': return 0;
            default: throw new LuaException($"invalid format option '{opt}'");
        }
    }

    private static int Padding(int len, int align, char opt, int size)
    {
        if (size <= 1 || opt == 'c' || opt == 'x') return 0;
        if (size > align) size = align;
        if ((size & (size - 1)) != 0) return 0;
        return (size - (len & (size - 1))) & (size - 1);
    }

    private static int Pack(LuaStack stack)
    {
        var fmt = stack.CheckString(1);
        var r = new Reader(fmt);
        var buf = new List<byte>(32);
        int arg = 2;
        while (r.Next(out var opt, out var size, out var repeat))
        {
            for (int k = 0; k < repeat; k++)
            {
                int n = OptSize(opt, size);
                int pad = Padding(buf.Count, r.Align, opt, n);
                for (int p = 0; p < pad; p++) buf.Add(0);
                switch (opt)
                {
                    case 'x':
                        buf.Add(0);
                        break;
                    case 'b': case 'h': case 'i': case 'l':
                        PutInteger(buf, (long)stack.CheckNumber(arg++), n, r.Little);
                        break;
                    case 'B': case 'H': case 'I': case 'L': case 'T':
                        PutInteger(buf, ToUnsigned(stack.CheckNumber(arg++)), n, r.Little);
                        break;
                    case 'f':
                    {
                        Span<byte> b = stackalloc byte[4];
                        int bits = BitConverter.SingleToInt32Bits((float)stack.CheckNumber(arg++));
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
                        buf.AddRange(s[..len]);
                        arg++;
                        break;
                    }
                    case 's': case 'z':
                    {
                        var s = stack.CheckBytes(arg);
                        if (s.IndexOf((byte)0) >= 0) throw stack.ArgError(arg, "string contains zeros");
                        buf.AddRange(s);
                        buf.Add(0);
                        arg++;
                        break;
                    }
                }
            }
        }
        stack.PushBytes(System.Runtime.InteropServices.CollectionsMarshal.AsSpan(buf));
        return 1;
    }

    private static long ToUnsigned(double d) => d < 0 ? (long)d : unchecked((long)(ulong)d);

    private static void PutInteger(List<byte> buf, long value, int size, bool little)
    {
        Span<byte> b = stackalloc byte[8];
        ulong v = unchecked((ulong)value);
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
        var data = stack.CheckBytes(2).ToArray();
        long start = stack.OptInteger(3, 1);
        if (start < 1) throw stack.ArgError(3, "offset must be 1 or greater");
        int pos = checked((int)start - 1);
        var r = new Reader(fmt);
        int results = 0;
        double? previous = null;
        while (r.Next(out var opt, out var size, out var repeat))
        {
            for (int k = 0; k < repeat; k++)
            {
                int n = OptSize(opt, size);
                pos += Padding(pos, r.Align, opt, n);
                if (opt != 'c' && opt != 's' && opt != 'z' && pos + n > data.Length) throw stack.ArgError(2, "data string too short");
                double? produced = null;
                switch (opt)
                {
                    case 'x':
                        pos += 1;
                        break;
                    case 'b': case 'h': case 'i': case 'l':
                        produced = GetInteger(data, pos, n, r.Little, signed: true);
                        pos += n;
                        break;
                    case 'B': case 'H': case 'I': case 'L': case 'T':
                        produced = GetInteger(data, pos, n, r.Little, signed: false);
                        pos += n;
                        break;
                    case 'f':
                    {
                        var s = data.AsSpan(pos, 4);
                        int bits = r.Little ? BinaryPrimitives.ReadInt32LittleEndian(s) : BinaryPrimitives.ReadInt32BigEndian(s);
                        produced = BitConverter.Int32BitsToSingle(bits);
                        pos += 4;
                        break;
                    }
                    case 'd':
                    {
                        var s = data.AsSpan(pos, 8);
                        long bits = r.Little ? BinaryPrimitives.ReadInt64LittleEndian(s) : BinaryPrimitives.ReadInt64BigEndian(s);
                        produced = BitConverter.Int64BitsToDouble(bits);
                        pos += 8;
                        break;
                    }
                    case 'c':
                    {
                        int len = n;
                        if (size == 0)
                        {
                            if (previous == null) throw new LuaException("format 'c0' needs a previous size");
                            len = (int)previous.Value;
                            // The length is consumed by c0, not returned.
                            stack.Top = stack.Top - 1;
                            results--;
                        }
                        if (pos + len > data.Length) throw stack.ArgError(2, "data string too short");
                        stack.PushBytes(data.AsSpan(pos, len));
                        results++;
                        pos += len;
                        break;
                    }
                    case 's': case 'z':
                    {
                        int end = Array.IndexOf(data, (byte)0, pos);
                        if (end < 0) throw stack.ArgError(2, "unfinished string in data");
                        stack.PushBytes(data.AsSpan(pos, end - pos));
                        results++;
                        pos = end + 1;
                        break;
                    }
                }
                previous = produced;
                if (produced != null)
                {
                    stack.PushNumber(produced.Value);
                    results++;
                }
            }
        }
        stack.PushNumber(pos + 1);
        return results + 1;
    }

    private static double GetInteger(byte[] data, int pos, int size, bool little, bool signed)
    {
        ulong v = 0;
        for (int i = 0; i < size; i++)
        {
            v = (v << 8) | data[pos + (little ? size - 1 - i : i)];
        }
        if (signed && size < 8)
        {
            ulong mask = 1UL << (size * 8 - 1);
            if ((v & mask) != 0) v |= ~((mask << 1) - 1);
            return unchecked((long)v);
        }
        return signed ? unchecked((long)v) : v;
    }

    private static int Size(LuaStack stack)
    {
        var r = new Reader(stack.CheckString(1));
        int total = 0;
        while (r.Next(out var opt, out var size, out var repeat))
        {
            for (int k = 0; k < repeat; k++)
            {
                int n = OptSize(opt, size);
                if (opt is 's' or 'z' || (opt == 'c' && size == 0)) throw stack.ArgError(1, "options 'c0', 's' and 'z' have variable size");
                total += Padding(total, r.Align, opt, n) + n;
            }
        }
        stack.PushNumber(total);
        return 1;
    }
}
