using System.Runtime.InteropServices;
using Pagoda.Engine.Render;

namespace Pagoda.Engine.Raylib;

/// <summary>
/// Reads the GPU's description from the current GL context: GL_RENDERER, GL_VENDOR and
/// GL_VERSION, and the video memory where the driver tells it (Mesa's renderer query, or the
/// NVIDIA and AMD memory-info extensions). Call on the thread that owns the window's context.
/// </summary>
internal static unsafe partial class GlDeviceInfo
{
    private const uint GlVendor = 0x1F00, GlRenderer = 0x1F01, GlVersion = 0x1F02, GlExtensions = 0x1F03;
    private const uint GlNumExtensions = 0x821D;
    private const uint GpuMemoryInfoTotalAvailableNvx = 0x9048; // KB
    private const uint TextureFreeMemoryAti = 0x87FC; // KB, first of four values
    private const int GlxRendererVideoMemoryMesa = 0x8187; // MB

    public static GraphicsDeviceInfo Read()
    {
        try
        {
            var name = GetString(GlRenderer);
            if (name == null) return GraphicsDeviceInfo.None;
            return new GraphicsDeviceInfo(name, GetString(GlVendor) ?? "unknown", MemoryMb(), GetString(GlVersion) ?? "unknown");
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return new GraphicsDeviceInfo("unknown", "unknown", 0, "unknown");
        }
    }

    private static string? GetString(uint name) => glGetString(name) is var p && p != null ? Marshal.PtrToStringUTF8((IntPtr)p) : null;

    private static int MemoryMb()
    {
        var query = glXGetProcAddressARB("glXQueryCurrentRendererIntegerMESA");
        if (query != IntPtr.Zero)
        {
            uint mb = 0;
            if (((delegate* unmanaged<int, uint*, int>)query)(GlxRendererVideoMemoryMesa, &mb) != 0 && mb > 0) return (int)mb;
        }
        int kb = 0;
        if (HasExtension("GL_NVX_gpu_memory_info")) { glGetIntegerv(GpuMemoryInfoTotalAvailableNvx, &kb); return kb / 1024; }
        if (HasExtension("GL_ATI_meminfo"))
        {
            int* four = stackalloc int[4];
            glGetIntegerv(TextureFreeMemoryAti, four);
            return four[0] / 1024;
        }
        return 0;
    }

    private static bool HasExtension(string name)
    {
        // Core profiles list extensions one by one; compatibility contexts also answer the joined string.
        var joined = GetString(GlExtensions);
        if (joined != null) return joined.Split(' ').Contains(name);
        var getStringi = glXGetProcAddressARB("glGetStringi");
        if (getStringi == IntPtr.Zero) return false;
        int n = 0;
        glGetIntegerv(GlNumExtensions, &n);
        for (uint i = 0; i < n; i++)
        {
            var p = ((delegate* unmanaged<uint, uint, byte*>)getStringi)(GlExtensions, i);
            if (p != null && Marshal.PtrToStringUTF8((IntPtr)p) == name) return true;
        }
        return false;
    }

    [LibraryImport("libGL.so.1")]
    private static partial byte* glGetString(uint name);

    [LibraryImport("libGL.so.1")]
    private static partial void glGetIntegerv(uint name, int* data);

    [LibraryImport("libGL.so.1", StringMarshalling = StringMarshalling.Utf8)]
    private static partial IntPtr glXGetProcAddressARB(string name);
}
