/*
 * Binds libbz2 so that a stream runs as init, repeated compress or decompress calls, then the
 * matching end call, all on the same bz_stream, which carries buffers and state.
 */
using System.Runtime.InteropServices;

namespace Pack.Tool;

/// <summary>The raw libbz2 streaming interface, in its C names. Only <see cref="BZip2Codec"/> uses it.</summary>
internal static unsafe partial class BZip2Native
{
    private const string Lib = "libbz2.so.1.0";

    public const int BZ_FINISH = 2;
    public const int BZ_OK = 0;
    public const int BZ_FINISH_OK = 3;
    public const int BZ_STREAM_END = 4;

    /// <summary>
    /// Field order and sizes must match the C struct, which libbz2 updates in place; keep it at one
    /// address from init to end, since the library checks the pointer.
    /// </summary>
    [StructLayout(LayoutKind.Sequential)]
    public struct bz_stream
    {
        public byte* next_in;
        public uint avail_in;
        public uint total_in_lo32;
        public uint total_in_hi32;
        public byte* next_out;
        public uint avail_out;
        public uint total_out_lo32;
        public uint total_out_hi32;
        public void* state;
        /// <summary>
        /// When this and bzfree are null, libbz2 uses malloc and free.
        /// </summary>
        public void* bzalloc;
        public void* bzfree;
        public void* opaque;
    }

    [LibraryImport(Lib)]
    public static partial int BZ2_bzCompressInit(bz_stream* strm, int blockSize100k, int verbosity, int workFactor);

    [LibraryImport(Lib)]
    public static partial int BZ2_bzCompress(bz_stream* strm, int action);

    [LibraryImport(Lib)]
    public static partial int BZ2_bzCompressEnd(bz_stream* strm);

    [LibraryImport(Lib)]
    public static partial int BZ2_bzDecompressInit(bz_stream* strm, int verbosity, int small);

    /// <summary>
    /// On BZ_STREAM_END, avail_in still counts the unread bytes, where a concatenated stream may
    /// start.
    /// </summary>
    [LibraryImport(Lib)]
    public static partial int BZ2_bzDecompress(bz_stream* strm);

    [LibraryImport(Lib)]
    public static partial int BZ2_bzDecompressEnd(bz_stream* strm);
}
