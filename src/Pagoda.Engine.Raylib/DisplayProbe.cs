using System.Runtime.InteropServices;

namespace Pagoda.Engine.Raylib;

/// <summary>
/// Whether a window can open here. On Linux the window library talks to an X display and,
/// without one, fails deep inside native code (the process dies). Asking first turns that
/// into a message the host can print.
/// </summary>
public static partial class DisplayProbe
{
    // The probe's connection stays open until the window has its own: an X server with no
    // clients left resets, and a window opened during the reset is refused.
    private static IntPtr s_held;

    /// <summary>Why no window can open, or null when a display answers (or the platform needs none checked).</summary>
    public static string? Problem()
    {
        if (!OperatingSystem.IsLinux()) return null;
        var display = Environment.GetEnvironmentVariable("DISPLAY");
        if (string.IsNullOrEmpty(display)) return "DISPLAY is not set";
        if (s_held != IntPtr.Zero) return null;
        IntPtr handle;
        try { handle = XOpenDisplay(display); }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return null; // no libX11 to ask; the window library reports what it finds
        }
        if (handle == IntPtr.Zero) return $"the display \"{display}\" cannot be opened";
        s_held = handle;
        return null;
    }

    /// <summary>Closes the probe's connection; call once the window is open.</summary>
    public static void Release()
    {
        if (s_held == IntPtr.Zero) return;
        XCloseDisplay(s_held);
        s_held = IntPtr.Zero;
    }

    [LibraryImport("libX11.so.6", StringMarshalling = StringMarshalling.Utf8)]
    private static partial IntPtr XOpenDisplay(string name);

    [LibraryImport("libX11.so.6")]
    private static partial int XCloseDisplay(IntPtr display);
}
