/*
 * Checks how a bundle manifest walks dependencies and survives being written to JSON and parsed
 * again.
 */
using Pagoda.Engine.Assets;

namespace Pagoda.Engine.Tests.Assets;

public class AssetBundleManifestTests
{
    [Fact]
    public void All_dependencies_are_transitive_direct_ones_first_without_repeats_or_self()
    {
        // a and c depend on each other, so the walk has to stop at bundles it has already seen.
        // From a it takes b and c, then d through b. The entry for d has no dependency list, which
        // counts as empty.
        var m = AssetBundleManifest.Parse("""
            {"bundles":[
              {"name":"ab/a.ab","dependencies":["ab/b.ab","ab/c.ab"]},
              {"name":"ab/b.ab","dependencies":["ab/d.ab","ab/c.ab"]},
              {"name":"ab/c.ab","dependencies":["ab/a.ab"]},
              {"name":"ab/d.ab"}]}
            """u8);
        Assert.Equal(["ab/b.ab", "ab/c.ab", "ab/d.ab"], m.GetAllDependencies("ab/a.ab"));
        Assert.Equal(["ab/a.ab", "ab/b.ab", "ab/d.ab"], m.GetAllDependencies("ab/c.ab"));
        Assert.Empty(m.GetAllDependencies("ab/d.ab"));
        // An unknown name gives an empty result, not null or an exception.
        Assert.Empty(m.GetAllDependencies("ab/unknown.ab"));
        Assert.Equal(["ab/a.ab", "ab/b.ab", "ab/c.ab", "ab/d.ab"], m.GetAllAssetBundles());
    }

    [Fact]
    public void Json_form_round_trips()
    {
        var m = new AssetBundleManifest([new("lua/ui.ab", []), new("ab/x.ab", ["lua/ui.ab"])]);
        var back = AssetBundleManifest.Parse(m.ToJson());
        Assert.Equal(m.GetAllAssetBundles(), back.GetAllAssetBundles());
        Assert.Equal(["lua/ui.ab"], back.GetDirectDependencies("ab/x.ab"));
    }
}
