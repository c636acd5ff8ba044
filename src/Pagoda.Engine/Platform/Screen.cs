using Pagoda.Engine.Core;

namespace Pagoda.Engine.Platform;

/// <summary>The size of the drawing surface in pixels; set by the host from the window (or the headless size).</summary>
public static class Screen
{
    private sealed class State { public int Width = 1280, Height = 720; public float Dpi = 96; }
    private static State S => EngineRuntime.Current.GetService<State>();

    public static int Width => S.Width;
    public static int Height => S.Height;
    public static float Dpi => S.Dpi;

    /// <summary>Host side: the window was resized.</summary>
    public static void SetSize(int width, int height)
    {
        S.Width = System.Math.Max(1, width);
        S.Height = System.Math.Max(1, height);
    }
}
