using System.Runtime.InteropServices;
using System.Text;

namespace Pagoda.Lua.Native;

/// <summary>UTF-8 helpers for the raw layer: Lua strings are byte strings with a length.</summary>
internal static unsafe class LuaStrings
{
    public static byte[] ToNullTerminated(string s)
    {
        var bytes = new byte[Encoding.UTF8.GetByteCount(s) + 1];
        Encoding.UTF8.GetBytes(s, bytes);
        return bytes;
    }

    public static string FromNullTerminated(byte* p) => p == null ? string.Empty : Marshal.PtrToStringUTF8((nint)p) ?? string.Empty;

    public static string FromBytes(byte* p, nuint len) => len == 0 ? string.Empty : Encoding.UTF8.GetString(p, checked((int)len));

    /// <summary>
    /// A process-lifetime native copy of a constant name (field names, metamethod names); these
    /// are few and fixed, so they are never freed.
    /// </summary>
    public static byte* Intern(string s)
    {
        var bytes = ToNullTerminated(s);
        var p = (byte*)NativeMemory.Alloc((nuint)bytes.Length);
        bytes.AsSpan().CopyTo(new Span<byte>(p, bytes.Length));
        return p;
    }
}
