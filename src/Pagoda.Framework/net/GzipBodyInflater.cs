using System.Buffers.Binary;

/// <summary>
/// A managed gzip (RFC 1952) and deflate (RFC 1951) decoder for the small bodies the channel
/// inflates on its receive thread. Setting up the platform's zlib stream costs far more than
/// inflating a few dozen bytes, so single-member streams whose trailer gives a plausible size
/// are decoded here, straight into an array of that size, and checked against the trailer's
/// CRC-32 and size. Anything else (several members, a size that does not match, a corrupt
/// stream) is left to the caller's general path, which has the final word.
/// </summary>
internal static class GzipBodyInflater
{
    private const int FastBits = 9;
    private const int MaxBits = 15;

    private static readonly ushort[] s_lengthBase = [3, 4, 5, 6, 7, 8, 9, 10, 11, 13, 15, 17, 19, 23, 27, 31, 35, 43, 51, 59, 67, 83, 99, 115, 131, 163, 195, 227, 258];
    private static readonly byte[] s_lengthExtra = [0, 0, 0, 0, 0, 0, 0, 0, 1, 1, 1, 1, 2, 2, 2, 2, 3, 3, 3, 3, 4, 4, 4, 4, 5, 5, 5, 5, 0];
    private static readonly ushort[] s_distBase = [1, 2, 3, 4, 5, 7, 9, 13, 17, 25, 33, 49, 65, 97, 129, 193, 257, 385, 513, 769, 1025, 1537, 2049, 3073, 4097, 6145, 8193, 12289, 16385, 24577];
    private static readonly byte[] s_distExtra = [0, 0, 0, 0, 1, 1, 2, 2, 3, 3, 4, 4, 5, 5, 6, 6, 7, 7, 8, 8, 9, 9, 10, 10, 11, 11, 12, 12, 13, 13];
    private static readonly byte[] s_codeLengthOrder = [16, 17, 18, 0, 8, 7, 9, 6, 10, 5, 11, 4, 12, 3, 13, 2, 14, 1, 15];

    private static readonly Huffman s_fixedLit = FixedLit();
    private static readonly Huffman s_fixedDist = FixedDist();
    private static readonly uint[] s_crcTable = CrcTable();

    // Dynamic-block tables, reused per thread.
    [ThreadStatic] private static Scratch? t_scratch;

    /// <summary>
    /// Decodes one gzip member filling the whole of <paramref name="gzip"/>. Returns null when the
    /// stream is not one this decoder takes or does not check out; the caller then uses the
    /// general decoder, which reports real corruption.
    /// </summary>
    public static byte[]? TryInflate(ReadOnlySpan<byte> gzip, int maxLength)
    {
        if (gzip.Length < 18) return null;
        int size = BinaryPrimitives.ReadInt32LittleEndian(gzip[^4..]);
        // Deflate cannot expand more than about 1032 to 1, which bounds a lying size field.
        if (size < 0 || size > maxLength || size > gzip.Length * 1032L) return null;
        int start = HeaderLength(gzip);
        if (start < 0 || start > gzip.Length - 8) return null;
        var output = new byte[size];
        var reader = new BitReader(gzip[..^8], start);
        if (!Inflate(ref reader, output, out int written) || written != size) return null;
        // A single member ends exactly where its trailer starts.
        if (reader.BytePosition != gzip.Length - 8) return null;
        uint crc = BinaryPrimitives.ReadUInt32LittleEndian(gzip[^8..]);
        return Crc32(output) == crc ? output : null;
    }

    /// <summary>Length of the member header, or -1 when it is not a deflate gzip header.</summary>
    private static int HeaderLength(ReadOnlySpan<byte> g)
    {
        if (g[0] != 0x1F || g[1] != 0x8B || g[2] != 8) return -1;
        int flags = g[3];
        if ((flags & 0xE0) != 0) return -1;
        int pos = 10;
        if ((flags & 4) != 0)
        {
            if (pos + 2 > g.Length) return -1;
            pos += 2 + BinaryPrimitives.ReadUInt16LittleEndian(g[pos..]);
        }
        if ((flags & 8) != 0) pos = SkipZeroTerminated(g, pos);
        if ((flags & 16) != 0) pos = SkipZeroTerminated(g, pos);
        if ((flags & 2) != 0 && pos >= 0)
        {
            // The header check is the low half of the CRC-32 of the header bytes before it.
            if (pos + 2 > g.Length || BinaryPrimitives.ReadUInt16LittleEndian(g[pos..]) != (ushort)Crc32(g[..pos])) return -1;
            pos += 2;
        }
        return pos;
    }

    private static int SkipZeroTerminated(ReadOnlySpan<byte> g, int pos)
    {
        if (pos < 0 || pos >= g.Length) return -1;
        int end = g[pos..].IndexOf((byte)0);
        return end < 0 ? -1 : pos + end + 1;
    }

    private static bool Inflate(ref BitReader r, byte[] output, out int written)
    {
        written = 0;
        bool last;
        do
        {
            if (!r.TryBits(3, out int head)) return false;
            last = (head & 1) != 0;
            switch (head >> 1)
            {
                case 0:
                    if (!Stored(ref r, output, ref written)) return false;
                    break;
                case 1:
                    if (!Codes(ref r, s_fixedLit, s_fixedDist, output, ref written)) return false;
                    break;
                case 2:
                    var scratch = t_scratch ??= new Scratch();
                    if (!ReadDynamicTables(ref r, scratch)) return false;
                    if (!Codes(ref r, scratch.Lit, scratch.Dist, output, ref written)) return false;
                    break;
                default:
                    return false;
            }
        }
        while (!last);
        return true;
    }

    private static bool Stored(ref BitReader r, byte[] output, ref int written)
    {
        r.AlignToByte();
        if (!r.TryBits(16, out int len) || !r.TryBits(16, out int nlen) || (len ^ 0xFFFF) != nlen) return false;
        if (written + len > output.Length) return false;
        if (!r.TryCopyBytes(output.AsSpan(written, len))) return false;
        written += len;
        return true;
    }

    private static bool Codes(ref BitReader r, Huffman lit, Huffman dist, byte[] output, ref int written)
    {
        while (true)
        {
            int symbol = Decode(ref r, lit);
            if (symbol < 0) return false;
            if (symbol < 256)
            {
                if (written >= output.Length) return false;
                output[written++] = (byte)symbol;
                continue;
            }
            if (symbol == 256) return true;
            symbol -= 257;
            if (symbol >= 29) return false;
            if (!r.TryBits(s_lengthExtra[symbol], out int extra)) return false;
            int length = s_lengthBase[symbol] + extra;
            int d = Decode(ref r, dist);
            if (d < 0 || d >= 30) return false;
            if (!r.TryBits(s_distExtra[d], out extra)) return false;
            int distance = s_distBase[d] + extra;
            if (distance > written || written + length > output.Length) return false;
            int from = written - distance;
            if (distance >= length)
            {
                output.AsSpan(from, length).CopyTo(output.AsSpan(written));
                written += length;
            }
            else
            {
                // Overlapping copy: each byte may repeat one just written.
                for (int i = 0; i < length; i++) output[written++] = output[from + i];
            }
        }
    }

    private static int Decode(ref BitReader r, Huffman h)
    {
        if (r.TryPeek(FastBits, out int peek))
        {
            int entry = h.Fast[peek];
            if (entry != 0)
            {
                r.Drop(entry >> 12);
                return entry & 0xFFF;
            }
        }
        // Codes longer than the fast table, or the last few bits of the stream: canonical
        // decoding one bit at a time.
        int code = 0, first = 0, index = 0;
        for (int len = 1; len <= MaxBits; len++)
        {
            if (!r.TryBits(1, out int bit)) return -1;
            code |= bit;
            int count = h.Count[len];
            if (code - count < first) return h.Symbol[index + (code - first)];
            index += count;
            first = (first + count) << 1;
            code <<= 1;
        }
        return -1;
    }

    private static bool ReadDynamicTables(ref BitReader r, Scratch s)
    {
        if (!r.TryBits(5, out int nlen) || !r.TryBits(5, out int ndist) || !r.TryBits(4, out int ncode)) return false;
        nlen += 257;
        ndist += 1;
        ncode += 4;
        if (nlen > 286 || ndist > 30) return false;
        var lengths = s.Lengths;
        Array.Clear(lengths);
        for (int i = 0; i < ncode; i++)
        {
            if (!r.TryBits(3, out int l)) return false;
            lengths[s_codeLengthOrder[i]] = (byte)l;
        }
        if (!s.CodeLengths.Build(lengths.AsSpan(0, 19))) return false;
        int index = 0;
        while (index < nlen + ndist)
        {
            int symbol = Decode(ref r, s.CodeLengths);
            if (symbol < 0) return false;
            if (symbol < 16)
            {
                lengths[index++] = (byte)symbol;
                continue;
            }
            byte repeat = 0;
            int times;
            if (symbol == 16)
            {
                if (index == 0 || !r.TryBits(2, out times)) return false;
                repeat = lengths[index - 1];
                times += 3;
            }
            else if (symbol == 17)
            {
                if (!r.TryBits(3, out times)) return false;
                times += 3;
            }
            else
            {
                if (!r.TryBits(7, out times)) return false;
                times += 11;
            }
            if (index + times > nlen + ndist) return false;
            lengths.AsSpan(index, times).Fill(repeat);
            index += times;
        }
        if (lengths[256] == 0) return false;
        return s.Lit.Build(lengths.AsSpan(0, nlen)) && s.Dist.Build(lengths.AsSpan(nlen, ndist));
    }

    public static uint Crc32(ReadOnlySpan<byte> data)
    {
        uint crc = 0xFFFFFFFF;
        var table = s_crcTable;
        foreach (byte b in data) crc = table[(crc ^ b) & 0xFF] ^ (crc >> 8);
        return ~crc;
    }

    private static uint[] CrcTable()
    {
        var table = new uint[256];
        for (uint n = 0; n < 256; n++)
        {
            uint c = n;
            for (int k = 0; k < 8; k++) c = (c & 1) != 0 ? 0xEDB88320 ^ (c >> 1) : c >> 1;
            table[n] = c;
        }
        return table;
    }

    private static Huffman FixedLit()
    {
        var lengths = new byte[288];
        lengths.AsSpan(0, 144).Fill(8);
        lengths.AsSpan(144, 112).Fill(9);
        lengths.AsSpan(256, 24).Fill(7);
        lengths.AsSpan(280, 8).Fill(8);
        var h = new Huffman(288);
        h.Build(lengths);
        return h;
    }

    private static Huffman FixedDist()
    {
        var lengths = new byte[30];
        lengths.AsSpan().Fill(5);
        var h = new Huffman(30);
        h.Build(lengths);
        return h;
    }

    private sealed class Scratch
    {
        public readonly byte[] Lengths = new byte[286 + 30];
        public readonly Huffman CodeLengths = new(19);
        public readonly Huffman Lit = new(288);
        public readonly Huffman Dist = new(30);
    }

    /// <summary>A canonical Huffman code: counts per length, symbols in code order, and a lookup of short codes.</summary>
    private sealed class Huffman(int symbols)
    {
        public readonly short[] Count = new short[MaxBits + 1];
        public readonly short[] Symbol = new short[symbols];

        /// <summary>Indexed by the next <see cref="FastBits"/> stream bits: symbol | length &lt;&lt; 12, or 0.</summary>
        public readonly ushort[] Fast = new ushort[1 << FastBits];

        private readonly short[] _offsets = new short[MaxBits + 2];
        private readonly int[] _nextCode = new int[MaxBits + 2];

        /// <summary>False for an over-subscribed set of lengths.</summary>
        public bool Build(ReadOnlySpan<byte> lengths)
        {
            Array.Clear(Count);
            Array.Clear(Fast);
            foreach (byte l in lengths) Count[l]++;
            Count[0] = 0;
            int left = 1;
            for (int len = 1; len <= MaxBits; len++)
            {
                left = (left << 1) - Count[len];
                if (left < 0) return false;
            }
            _offsets[1] = 0;
            for (int len = 1; len < MaxBits; len++) _offsets[len + 1] = (short)(_offsets[len] + Count[len]);
            for (int s = 0; s < lengths.Length; s++)
                if (lengths[s] != 0) Symbol[_offsets[lengths[s]]++] = (short)s;

            // Canonical codes (RFC 1951, 3.2.2), reversed into stream bit order for the lookup.
            int code = 0;
            for (int len = 1; len <= MaxBits; len++)
            {
                code = (code + (len > 1 ? Count[len - 1] : 0)) << 1;
                _nextCode[len] = code;
            }
                for (int s = 0; s < lengths.Length; s++)
            {
                int len = lengths[s];
                if (len == 0) continue;
                int c = _nextCode[len]++;
                if (len > FastBits) continue;
                int reversed = 0;
                for (int i = 0; i < len; i++) reversed |= ((c >> i) & 1) << (len - 1 - i);
                for (int fill = reversed; fill < 1 << FastBits; fill += 1 << len)
                    Fast[fill] = (ushort)(s | len << 12);
            }
            return true;
        }
    }

    /// <summary>Deflate's bit order: least significant bit of each byte first.</summary>
    private ref struct BitReader(ReadOnlySpan<byte> source, int start)
    {
        private readonly ReadOnlySpan<byte> _source = source;
        private int _pos = start;
        private ulong _bits;
        private int _count;

        /// <summary>Position of the first byte not yet (even partly) consumed.</summary>
        public readonly int BytePosition => _pos - _count / 8;

        private void Fill(int need)
        {
            while (_count < need && _pos < _source.Length)
            {
                _bits |= (ulong)_source[_pos++] << _count;
                _count += 8;
            }
        }

        public bool TryPeek(int n, out int value)
        {
            Fill(n);
            value = (int)(_bits & ((1UL << n) - 1));
            return _count >= n;
        }

        public void Drop(int n)
        {
            _bits >>= n;
            _count -= n;
        }

        public bool TryBits(int n, out int value)
        {
            if (n == 0)
            {
                value = 0;
                return true;
            }
            if (!TryPeek(n, out value)) return false;
            Drop(n);
            return true;
        }

        public void AlignToByte() => Drop(_count % 8);

        public bool TryCopyBytes(Span<byte> target)
        {
            // Whole bytes still held in the bit buffer come first.
            int i = 0;
            while (i < target.Length && _count >= 8)
            {
                target[i++] = (byte)_bits;
                Drop(8);
            }
            int rest = target.Length - i;
            if (_pos + rest > _source.Length) return false;
            _source.Slice(_pos, rest).CopyTo(target[i..]);
            _pos += rest;
            return true;
        }
    }
}
