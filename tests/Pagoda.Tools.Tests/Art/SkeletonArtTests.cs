/*
 * Requires the stored skeleton files to equal the generator's text exactly and to parse into at
 * least one part. A second test pins the swordsman's clips.
 */
using Pagoda.Engine.Services;
using Pagoda.Tools.Art;

namespace Pagoda.Tools.Tests.Art;

public class SkeletonArtTests
{
    [Fact]
    public void ShippedSkeletonsAreWhatTheGeneratorBuildsAndRead()
    {
        var folder = Path.Combine(LaunchArtTests.RepoFolder(), "game/content/Art/Skeletons");
        foreach (var name in SkeletonArt.Names)
        {
            var text = File.ReadAllText(Path.Combine(folder, name + ".skeleton.json"));
            Assert.True(text == SkeletonArt.Build(name), $"{name}.skeleton.json differs from SkeletonArt.Build: run ./pagoda skeletons");
            Assert.True(SkeletonData.Parse(System.Text.Encoding.UTF8.GetBytes(text), name).PartCount > 0);
        }
    }

    [Fact]
    public void TheSwordsmanHasTheClipsItsAttacksNeed()
    {
        var data = SkeletonData.Parse(System.Text.Encoding.UTF8.GetBytes(SkeletonArt.Build("swordsman")), "swordsman");
        // The order counts as well as the names, because the two lists are compared element by
        // element.
        Assert.Equal(["idle", "run", "attack1", "attack2"], data.ClipNames);
        Assert.Equal(1.6f, data.ClipDuration("attack1"));
    }
}
