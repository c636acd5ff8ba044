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
        // single-member buffer, so the result is allocated once and filled by the stream's
        // bulk copy without a final copy; other buffers take the growing path.
        long hint = BinaryPrimitives.ReadUInt32LittleEndian(input.AsSpan(input.Length - 4));
        if (hint > Array.MaxLength) hint = Array.MaxLength;
        var output = GC.AllocateUninitializedArray<byte>((int)hint);
        var fixedSize = new MemoryStream(output, 0, output.Length, writable: true, publiclyVisible: true);
        try
        {
            using var gz = new GZipStream(new MemoryStream(input, writable: false), CompressionMode.Decompress);
            gz.CopyTo(fixedSize);
            int n = (int)fixedSize.Position;
            return n == output.Length ? output : output.AsSpan(0, n).ToArray();
        }
        catch (NotSupportedException)
        {
            // More output than the hint: several members or over 4 GiB. Start again, growing.
            using var gz = new GZipStream(new MemoryStream(input, writable: false), CompressionMode.Decompress);
            var ms = new MemoryStream(output.Length * 2 + 4096);
            gz.CopyTo(ms);
            return ms.ToArray();
        }
    }
}
