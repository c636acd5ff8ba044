/*
 * Compares the stored launch background and splash with what LaunchArt draws now, and samples the
 * splash for its main shapes. RepoFolder also gives other art tests the repository root, from
 * which they find their stored files.
 */
using Pagoda.Engine.Assets;
using Pagoda.Tools.Art;

namespace Pagoda.Tools.Tests.Art;

public class LaunchArtTests
{
    internal static string RepoFolder()
    {
        // Climbs from the test's output folder until a folder holds Pagoda.sln, so the tests work
        // from any build depth. Reaching the drive root without finding it throws.
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Pagoda.sln"))) return dir.FullName;
        throw new DirectoryNotFoundException("Repository root (Pagoda.sln) not found above " + AppContext.BaseDirectory);
    }

    internal static string LaunchArtFolder => Path.Combine(RepoFolder(), "src/Pagoda.App/Data/Builtin/Launch");

    [Fact]
    public void ShippedPicturesAreWhatTheGeneratorDraws()
    {
        var bg = PngCodec.Decode(File.ReadAllBytes(Path.Combine(LaunchArtFolder, "background.png")), out int bw, out int bh);
        var splash = PngCodec.Decode(File.ReadAllBytes(Path.Combine(LaunchArtFolder, "splash.png")), out int sw, out int sh);
        Assert.Equal((LaunchArt.BackgroundWidth, LaunchArt.BackgroundHeight), (bw, bh));
        Assert.Equal((LaunchArt.SplashSize, LaunchArt.SplashSize), (sw, sh));
        Assert.True(bg.AsSpan().SequenceEqual(LaunchArt.Background()), "background.png differs from LaunchArt.Background(): run LaunchArt.Write again");
        Assert.True(splash.AsSpan().SequenceEqual(LaunchArt.Splash()), "splash.png differs from LaunchArt.Splash(): run LaunchArt.Write again");
    }

    [Fact]
    public void SplashHasSunInkAndTransparentCorners()
    {
        var px = LaunchArt.Splash();
        int n = LaunchArt.SplashSize;
        // Copies the four bytes of one pixel, counting rows from the top; the fourth byte is
        // alpha.
        byte[] At(int x, int yFromTop) => px.AsSpan((yFromTop * n + x) * 4, 4).ToArray();
        Assert.Equal(0, At(4, 4)[3]);                                      // corner: nothing
        Assert.Equal(new byte[] { LaunchArt.Sun.R, LaunchArt.Sun.G, LaunchArt.Sun.B, 255 }, At(130, 200)); // sun left of the tower
        // Half way across and 50 rows above the bottom edge, so the point follows the splash size.
        Assert.Equal(new byte[] { LaunchArt.Ink.R, LaunchArt.Ink.G, LaunchArt.Ink.B, 255 }, At(n / 2, n - 50)); // plinth
    }
}
