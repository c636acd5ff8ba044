using System.Runtime.InteropServices;

namespace Pagoda.Lua.Interop;

/// <summary>
/// A few bytes of x86-64 code that stand between LuaJIT and the managed entry point, so a
/// managed function can raise a Lua error without a Lua wrapper around every function:
/// <code>
///   push rdi ; call [managed] ; pop rdi ; test eax, eax ; js raise ; ret
///   raise: jmp [lua_error]
/// </code>
/// A negative result means "the error value is on top of the stack". The jump to
/// <c>lua_error</c> happens after this frame is gone, so LuaJIT unwinds from <c>lua_error</c>
/// straight into its own frames and never through managed code (which the system unwinder
/// cannot walk). Other architectures, or <c>PAGODA_LUA_WRAPPERS=1</c>, use the Lua wrappers.
/// </summary>
internal static unsafe partial class ErrorTrampoline
{
    private const int PROT_READ = 1;
    private const int PROT_WRITE = 2;
    private const int PROT_EXEC = 4;
    private const int MAP_PRIVATE = 0x02;
    private const int MAP_ANONYMOUS = 0x20;
    private const int PageSize = 4096;

    [LibraryImport("libc.so.6", EntryPoint = "mmap")]
    private static partial nint mmap(nint addr, nuint length, int prot, int flags, int fd, nint offset);

    [LibraryImport("libc.so.6", EntryPoint = "mprotect")]
    private static partial int mprotect(nint addr, nuint len, int prot);

    /// <summary>The trampoline's address, or zero when the platform or the setting rules it out.</summary>
    public static nint TryCreate(nint managedEntry, nint luaError)
    {
        if (RuntimeInformation.ProcessArchitecture != Architecture.X64 || !OperatingSystem.IsLinux()) return 0;
        if (Environment.GetEnvironmentVariable("PAGODA_LUA_WRAPPERS") == "1") return 0;
        if (managedEntry == 0 || luaError == 0) return 0;
        var page = mmap(0, PageSize, PROT_READ | PROT_WRITE, MAP_PRIVATE | MAP_ANONYMOUS, -1, 0);
        if (page == -1 || page == 0) return 0;
        ReadOnlySpan<byte> code =
        [
            0x57,                               // 0: push rdi (keeps L; aligns the stack for the call)
            0xFF, 0x15, 0x11, 0x00, 0x00, 0x00, // 1: call [rip+17] -> managed entry (at 24)
            0x5F,                               // 7: pop rdi
            0x85, 0xC0,                         // 8: test eax, eax
            0x78, 0x01,                         // 10: js 13
            0xC3,                               // 12: ret
            0xFF, 0x25, 0x0D, 0x00, 0x00, 0x00, // 13: jmp [rip+13] -> lua_error (at 32)
            0xCC, 0xCC, 0xCC, 0xCC, 0xCC,       // 19: padding
        ];
        var p = (byte*)page;
        code.CopyTo(new Span<byte>(p, code.Length));
        *(nint*)(p + 24) = managedEntry;
        *(nint*)(p + 32) = luaError;
        if (mprotect(page, PageSize, PROT_READ | PROT_EXEC) != 0) return 0;
        return page;
    }
}
