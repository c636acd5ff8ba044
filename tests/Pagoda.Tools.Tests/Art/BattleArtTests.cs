/*
 * Compares the battle pictures stored in the repository with what BattleArt.Draw produces now,
 * pixel by pixel, and samples a few pixels for their meaning. Pixels are four bytes each in rows
 * from the top, with alpha last, so pixel (x, y) starts at (y * width + x) * 4.
 */
using Pagoda.Engine.Assets;
using Pagoda.Tools.Art;

namespace Pagoda.Tools.Tests.Art;

public class BattleArtTests
{
    [Fact]
    public void ShippedPicturesAreWhatTheGeneratorDraws()
    {
        var folder = Path.Combine(LaunchArtTests.RepoFolder(), "game/content/Art/Battle");
        foreach (var name in BattleArt.Names)
        {
            var (w, h, expected) = BattleArt.Draw(name);
            var shipped = PngCodec.Decode(File.ReadAllBytes(Path.Combine(folder, name + ".png")), out int sw, out int sh);
            // Sizes come first, since equal byte counts alone would not tell a 2 by 8 picture from
            // a 4 by 4 one.
            Assert.Equal((w, h), (sw, sh));
            Assert.True(shipped.AsSpan().SequenceEqual(expected), $"{name}.png differs from BattleArt.Draw: run ./pagoda battle-art");
        }
    }

    [Fact]
    public void BandsAreClearAboveTheirShapesAndTheSoldiersWearTheirArmysColour()
    {
        foreach (var band in (string[])["hills", "tents", "grass"])
        {
            var (w, _, px) = BattleArt.Draw(band);
            // Samples the alpha of the middle pixel in row 2, which must be fully transparent.
            Assert.Equal(0, px[(2 * w + w / 2) * 4 + 3]); // the top rows are sky
        }
        var (_, _, backdrop) = BattleArt.Draw("backdrop");
        Assert.All(Enumerable.Range(0, backdrop.Length / 4), i => Assert.Equal(255, backdrop[i * 4 + 3]));
        // The tunic's centre, 60 pixels above the feet (row 128 - 60 from the top).
        var (sw, _, red) = BattleArt.Draw("soldier_red");
        var (_, _, blue) = BattleArt.Draw("soldier_blue");
        // Column 46 in the row 60 above the bottom; with a height of 128 that is row 68.
        int at = ((BattleArt.SoldierHeight - 60) * sw + 46) * 4;
        Assert.Equal(new byte[] { BattleArt.Red.R, BattleArt.Red.G, BattleArt.Red.B, 255 }, red.AsSpan(at, 4).ToArray());
        Assert.Equal(new byte[] { BattleArt.Blue.R, BattleArt.Blue.G, BattleArt.Blue.B, 255 }, blue.AsSpan(at, 4).ToArray());
        Assert.Equal(0, red[3]); // a corner is transparent
    }
}
