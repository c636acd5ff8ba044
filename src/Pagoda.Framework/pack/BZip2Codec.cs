using static Pack.Tool.BZip2Native;

namespace Pack.Tool;

/// <summary>
/// Whole-buffer bzip2 over the system's libbz2. Streams written by the <c>bzip2</c> command
/// (one or more concatenated streams) decode here, and what this writes decodes there.
/// </summary>
internal static unsafe class BZip2Codec
{
    /// <summary>Compresses into one bzip2 stream with the given block size (1..9, in 100 k units).</summary>
    public static byte[] Compress(ReadOnlySpan<byte> input, int blockSize100k = 9)
    {
        // libbz2 documents 1 % + 600 bytes as the worst-case growth of incompressible data.
        long bound = input.Length + input.Length / 100 + 600;
        var output = GC.AllocateUninitializedArray<byte>((int)Math.Min(bound, Array.MaxLength));
        bz_stream s = default;
        Check(BZ2_bzCompressInit(&s, blockSize100k, 0, 0), "BZ2_bzCompressInit");
        try
        {
            fixed (byte* src = input)
            fixed (byte* dst = output)
            {
                s.next_in = src;
                s.avail_in = (uint)input.Length;
                s.next_out = dst;
                s.avail_out = (uint)output.Length;
                int rc;
                do rc = BZ2_bzCompress(&s, BZ_FINISH);
                while (rc == BZ_FINISH_OK && s.avail_out > 0);
                if (rc != BZ_STREAM_END) throw new InvalidDataException($"bzip2 compression failed ({rc}).");
                int written = output.Length - (int)s.avail_out;
                return output.AsSpan(0, written).ToArray();
            }
        }
        finally { BZ2_bzCompressEnd(&s); }
    }

    /// <summary>Decompresses every stream in the buffer; a buffer that is not bzip2 or ends early throws.</summary>
    public static byte[] Decompress(ReadOnlySpan<byte> input)
    {
        if (input.Length == 0) throw new InvalidDataException("bzip2 data is empty.");
        // Text and bundles compress 3..6 times. An uninitialised array costs nothing for the
        // pages never written, so an eightfold first guess avoids regrowing in the usual case.
        long guess = Math.Clamp((long)input.Length * 8, 64 * 1024, 256L * 1024 * 1024);
        var output = GC.AllocateUninitializedArray<byte>((int)Math.Max(guess, Math.Min((long)input.Length * 2, Array.MaxLength)));
        long produced = 0;
        int consumed = 0;
        fixed (byte* src = input)
        {
            while (consumed < input.Length)
            {
                bz_stream s = default;
                Check(BZ2_bzDecompressInit(&s, 0, 0), "BZ2_bzDecompressInit");
                try
                {
                    s.next_in = src + consumed;
                    s.avail_in = (uint)(input.Length - consumed);
                    while (true)
                    {
                        if (produced == output.Length) output = Grow(output, produced);
                        int rc;
                        fixed (byte* dst = output)
                        {
                            s.next_out = dst + produced;
                            s.avail_out = (uint)(output.Length - produced);
                            uint before = s.avail_out;
                            rc = BZ2_bzDecompress(&s);
                            produced += before - s.avail_out;
                        }
                        if (rc == BZ_STREAM_END) break;
                        if (rc != BZ_OK) throw new InvalidDataException($"bzip2 data is corrupt ({rc}).");
                        if (s.avail_in == 0 && s.avail_out > 0)
                            throw new InvalidDataException("bzip2 data ends before the end of its stream.");
                    }
                    consumed = input.Length - (int)s.avail_in;
                }
                finally { BZ2_bzDecompressEnd(&s); }
            }
        }
        return produced == output.Length ? output : output.AsSpan(0, (int)produced).ToArray();
    }

    private static byte[] Grow(byte[] buffer, long used)
    {
        long size = Math.Min((long)buffer.Length * 2, Array.MaxLength);
        if (size <= used) throw new InvalidDataException("bzip2 data expands beyond the largest buffer.");
        var bigger = GC.AllocateUninitializedArray<byte>((int)size);
        buffer.AsSpan(0, (int)used).CopyTo(bigger);
        return bigger;
    }

    private static void Check(int rc, string call)
    {
        if (rc != BZ_OK) throw new InvalidOperationException($"{call} failed ({rc}).");
    }
}
