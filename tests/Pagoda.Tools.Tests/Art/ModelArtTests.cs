/*
 * Rebuilds each model in memory and requires the stored .glb, .obj and companion files to match
 * byte for byte, so a change to the generator fails here until the files are written again.
 */
using Pagoda.Tools.Art;

namespace Pagoda.Tools.Tests.Art;

public class ModelArtTests
{
    [Fact]
    public void ShippedModelsAreWhatTheGeneratorBuilds()
    {
        var folder = Path.Combine(LaunchArtTests.RepoFolder(), "game/content/Art/Models");
        foreach (var name in ModelArt.Names)
            Assert.True(File.ReadAllBytes(Path.Combine(folder, name + ".glb")).AsSpan().SequenceEqual(ModelArt.Build(name)),
                $"{name}.glb differs from ModelArt.Build: run ./pagoda models");
        foreach (var (file, bytes) in ModelArt.ObjFiles())
            Assert.True(File.ReadAllBytes(Path.Combine(folder, file)).AsSpan().SequenceEqual(bytes), $"{file} differs from ModelArt.ObjFiles: run ./pagoda models");
    }
}
