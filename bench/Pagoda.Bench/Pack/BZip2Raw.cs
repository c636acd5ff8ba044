/*
 * Calls libbz2's native one-shot decoder over pinned arrays and returns the number of bytes it
 * wrote.
 */
using System.Runtime.InteropServices;

namespace Pagoda.Bench.Pack;

/// <summary>libbz2's one-call decoder, for the reference column: the caller knows the output size.</summary>
internal static unsafe partial class BZip2Raw
{
    [LibraryImport("libbz2.so.1.0")]
    private static partial int BZ2_bzBuffToBuffDecompress(byte* dest, uint* destLen, byte* source, uint sourceLen, int small, int verbosity);

    public static int Decompress(byte[] source, byte[] dest)
    {
        // Passed by address: libbz2 reads it as the capacity of dest and overwrites it with the
        // decoded length, which is what gets returned.
        uint len = (uint)dest.Length;
        fixed (byte* d = dest)
        fixed (byte* s = source)
        {
            int rc = BZ2_bzBuffToBuffDecompress(d, &len, s, (uint)source.Length, 0, 0);
            if (rc != 0) throw new InvalidOperationException("bzip2 failed: " + rc);
        }
        return (int)len;
    }
}
