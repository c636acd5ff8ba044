using System.Runtime.InteropServices;

namespace Pagoda.Lua.Native;

/// <summary>
/// Keeps the address range around LuaJIT free for its machine code. LuaJIT places compiled code
/// within about ±1 GB of its library and cannot keep a trace it cannot place there. glibc gives
/// threads their own malloc arenas, 64 MB reserved each, up to eight per core; in a windowed
/// client (a GL driver with a thread per core, the runtime's and the audio's threads) those
/// reservations fill that range, and in about one process of four the scripts lost the JIT.
/// A few arenas serve this process's native allocations as well.
/// </summary>
public static partial class JitAddressRoom
{
    /// <summary>The arenas malloc may make once <see cref="Keep"/> has run.</summary>
    public const int MallocArenas = 4;

    private const int M_ARENA_MAX = -8;

    [LibraryImport("libc.so.6", EntryPoint = "mallopt")]
    private static partial int mallopt(int param, int value);

    /// <summary>
    /// Limits the malloc arenas made from now on; call it first thing in a process that hosts
    /// scripts. A limit set through MALLOC_ARENA_MAX is left as it is. True when the limit is set.
    /// </summary>
    public static bool Keep()
    {
        if (!OperatingSystem.IsLinux() || Environment.GetEnvironmentVariable("MALLOC_ARENA_MAX") != null) return false;
        try
        {
            return mallopt(M_ARENA_MAX, MallocArenas) == 1;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            // Another C library: its allocator decides for itself.
            return false;
        }
    }
}
