using Pagoda.Engine.Assets;

namespace Pagoda.EndToEnd.Tests;

/// <summary>
/// Reads the window tests' screenshots (1280 wide, rows from the top as the picture stores them):
/// a pixel, the pixels in a box that match, and the decoded shot with a copy kept in the folder
/// PAGODA_KEEP_SHOT names, for looking at by hand.
/// </summary>
internal static class ScreenPixels
{
    public const int ShotWidth = 1280;

    public static (int R, int G, int B) At(byte[] px, int x, int y) { var i = (y * ShotWidth + x) * 4; return (px[i], px[i + 1], px[i + 2]); }

    public static int Count(byte[] px, int x0, int y0, int x1, int y1, Func<(int R, int G, int B), bool> what)
    {
        int n = 0;
        for (int y = y0; y < y1; y++) for (int x = x0; x < x1; x++) if (what(At(px, x, y))) n++;
        return n;
    }

    public static int Count(byte[] px, (int X0, int Y0, int X1, int Y1) box, Func<(int R, int G, int B), bool> what) =>
        Count(px, box.X0, box.Y0, box.X1, box.Y1, what);

    /// <summary>Copies the shot into the PAGODA_KEEP_SHOT folder as <paramref name="keptName"/>.png when that folder exists.</summary>
    public static void Keep(string shot, string keptName)
    {
        if (Environment.GetEnvironmentVariable("PAGODA_KEEP_SHOT") is { } keep && Directory.Exists(keep))
            File.Copy(shot, Path.Combine(keep, keptName + ".png"), true);
    }

    /// <summary>The shot's pixels, after keeping a copy as <paramref name="keptName"/>.</summary>
    public static byte[] Read(string shot, string keptName)
    {
        Keep(shot, keptName);
        return PngCodec.Decode(File.ReadAllBytes(shot), out _, out _);
    }
}
