using System.Buffers.Binary;
using System.IO.Compression;

namespace Pack.Tool;

/// <summary>Whole-buffer gzip (RFC 1952) through System.IO.Compression.</summary>
internal static class GZipCodec
{
    public static byte[] Compress(ReadOnlySpan<byte> input)
    {
        var ms = new MemoryStream(input.Length / 2 + 64);
        using (var gz = new GZipStream(ms, CompressionLevel.Optimal, leaveOpen: true))
            gz.Write(input);
        return ms.ToArray();
    }

    public static byte[] Decompress(byte[] input)
    {
        ArgumentNullException.ThrowIfNull(input);
        if (input.Length < MinMember) throw new InvalidDataException("gzip data is shorter than a gzip header and trailer.");
        var output = InflateArray(input);
        // zlib checks a member's trailer when it reaches it, but GZipStream reports a stream
        // that stops before its trailer as a normal end: make sure the last trailer was there.
        if (!EndsWithTrailers(input, output.LongLength, 64))
            throw new InvalidDataException("gzip data ends before the end of its stream.");
        return output;
    }

    private const int MinMember = 18;

    private static byte[] Inflate(ReadOnlySpan<byte> input) => InflateArray(input.ToArray());

    /// <summary>
    /// True when the input is a run of whole members that inflate to <paramref name="produced"/> bytes:
    /// the last trailer's size field matches, or a member found by scanning back from the end
    /// matches it and the members before it pass the same check.
    /// </summary>
    private static bool EndsWithTrailers(ReadOnlySpan<byte> input, long produced, int budget)
    {
        if (input.Length < MinMember) return false;
        uint isize = BinaryPrimitives.ReadUInt32LittleEndian(input[^4..]);
        if ((uint)produced == isize) return true;
        for (int p = input.Length - MinMember; p > 0 && budget > 0; p--)
        {
            if (input[p] != 0x1f || input[p + 1] != 0x8b || input[p + 2] != 8) continue;
            budget--;
            long last;
            try { last = Inflate(input[p..]).LongLength; }
            catch (InvalidDataException) { continue; }
            if ((uint)last == isize && last <= produced)
                return EndsWithTrailers(input[..p], produced - last, budget);
        }
        return false;
    }

    private static byte[] InflateArray(byte[] input)
    {
        // The trailer's ISIZE is the length mod 2^32 of the last member: exact for the usual
        // single-member buffer, so the result is allocated once and never copied; for other
        // buffers it is only a first guess.
        long hint = BinaryPrimitives.ReadUInt32LittleEndian(input.AsSpan(input.Length - 4));
        if (hint > Array.MaxLength) hint = Array.MaxLength;
        var output = GC.AllocateUninitializedArray<byte>((int)hint);
        int produced = 0;
        Span<byte> probe = stackalloc byte[1];
        using var gz = new GZipStream(new MemoryStream(input, writable: false), CompressionMode.Decompress);
        while (true)
        {
            if (produced == output.Length)
            {
                if (gz.Read(probe) == 0) return output;
                output = Grow(output, produced);
                output[produced++] = probe[0];
            }
            int n = gz.Read(output, produced, output.Length - produced);
            if (n == 0) break;
            produced += n;
        }
        return output.AsSpan(0, produced).ToArray();
    }

    private static byte[] Grow(byte[] buffer, int used)
    {
        long size = Math.Min(Math.Max((long)buffer.Length * 2, 4096), Array.MaxLength);
        if (size <= used) throw new InvalidDataException("gzip data expands beyond the largest buffer.");
        var bigger = GC.AllocateUninitializedArray<byte>((int)size);
        buffer.AsSpan(0, used).CopyTo(bigger);
        return bigger;
    }
}
