using System.Reflection;
using System.Runtime.InteropServices;

namespace Pagoda.Lua.Native;

/// <summary>
/// Loads the system LuaJIT once per process with global symbol visibility, so the system's
/// Lua C modules (which leave the <c>lua_*</c> symbols undefined) bind to this very VM.
/// </summary>
internal static unsafe partial class LuaLibrary
{
    private const int RTLD_NOW = 0x002;
    private const int RTLD_GLOBAL = 0x100;

    /// <summary>The soname of the system LuaJIT.</summary>
    public const string SoName = "libluajit-5.1.so.2";

    /// <summary>Folder of the system's Lua 5.1 C modules.</summary>
    public const string CModuleFolder = "/usr/lib/x86_64-linux-gnu/lua/5.1";

    private static readonly Lock Gate = new();
    private static nint _handle;

    [LibraryImport("libc.so.6", EntryPoint = "dlopen")]
    private static partial nint dlopen(byte* file, int mode);

    [LibraryImport("libc.so.6", EntryPoint = "dlsym")]
    private static partial nint dlsym(nint handle, byte* name);

    [LibraryImport("libc.so.6", EntryPoint = "dlerror")]
    private static partial byte* dlerror();

    /// <summary>Routes the raw layer's imports to the handle; run once, before the first import.</summary>
    internal static void Install()
    {
        NativeLibrary.SetDllImportResolver(typeof(LuaLibrary).Assembly, Resolve);
    }

    private static nint Resolve(string name, Assembly assembly, DllImportSearchPath? path)
        => name == LuaNative.Library ? Handle : 0;

    /// <summary>The dlopen handle of LuaJIT; loads it on first use.</summary>
    public static nint Handle
    {
        get
        {
            if (_handle != 0) return _handle;
            lock (Gate)
            {
                if (_handle == 0) _handle = Open(SoName, RTLD_NOW | RTLD_GLOBAL);
                return _handle;
            }
        }
    }

    /// <summary>Opens a shared object (kept for the life of the process) and returns its handle.</summary>
    public static nint Open(string file, int mode = RTLD_NOW | RTLD_GLOBAL)
    {
        // LuaJIT must be global before any C module that needs its symbols is loaded.
        if (file != SoName) _ = Handle;
        nint h;
        fixed (byte* p = LuaStrings.ToNullTerminated(file)) h = dlopen(p, mode);
        if (h == 0) throw new DllNotFoundException($"dlopen {file}: {LastError()}");
        return h;
    }

    /// <summary>The address of an exported symbol, or zero.</summary>
    public static nint Symbol(nint handle, string name)
    {
        fixed (byte* p = LuaStrings.ToNullTerminated(name)) return dlsym(handle, p);
    }

    private static string LastError()
    {
        var e = dlerror();
        return e == null ? "unknown error" : LuaStrings.FromNullTerminated(e);
    }
}
