/*
 * Packs the sample swordsman skeleton and checks that it can be fetched again by its asset path:
 * from LoadABManager, from a script's ResMgr call and from a scene document. The first class
 * prepares a script host in its constructor, where the content and the Lua entry script go in
 * before the host starts, and the manager is initialised last. The second class uses a bare engine
 * host and installs only the resolvers, so the document's reference has to resolve without an
 * InitSync call in the test.
 */
using Pagoda.Engine.Services;
using Pagoda.Framework.Tests.Script;
using Pagoda.Tools.Art;
using Xunit;

namespace Pagoda.Framework.Tests.Assets;

/// <summary>The sample swordsman packed from a content folder, loaded through the bundle manager and the script facade.</summary>
[Collection(NetEngineCollection.Name)]
public sealed class SkeletonBundleTests : IDisposable
{
    private const string Swordsman = "Art/Skeletons/swordsman.skeleton.json";
    private readonly ScriptHostFixture _f = new();

    public SkeletonBundleTests()
    {
        _f.Pack.File(Swordsman, System.Text.Encoding.UTF8.GetBytes(SkeletonArt.Build("swordsman")));
        // An empty Main is enough, because the test runs its own Lua chunk through DoString.
        _f.Script("Lua/FrameWork/Game.lua", "function Main() end");
        _f.Start();
        LoadABManager.Instance.InitSync();
    }

    public void Dispose() => _f.Dispose();

    [Fact]
    public void A_packed_skeleton_loads_with_its_clips_and_a_script_gets_it_from_ResMgr()
    {
        var data = LoadABManager.Instance.LoadSkeletonDataSync(Swordsman);
        // A failed load returns null, so the last eight log messages become the failure text.
        Assert.True(data != null, string.Join("\n", _f.Host.Logs.TakeLast(8).Select(l => l.Message)));
        Assert.Equal("swordsman", data!.Name);
        Assert.Contains("attack1", data.ClipNames);
        // The chunk uses got right after Load, so it passes only if the callback has run by the
        // time Load returns.
        var r = _f.Lua.DoString("""
            local got
            ResMgr.Instance:Load("Art/Skeletons/swordsman.skeleton.json", "", function(d) got = d end)
            local g = GameObject.New("S", "RectTransform"):AddComponent("SkeletonGraphic")
            g.SkeletonData = got
            g.AnimationState:SetAnimation(0, "attack1", true)
            return got.Name, g.AnimationState:GetCurrent(0).Duration
            """);
        Assert.Equal("swordsman", r[0]);
        Assert.Equal(1.6, (double)r[1]!, 3);
    }
}

/// <summary>A scene document names a bundle asset before the game's start has made the bundle manager.</summary>
[Collection(NetEngineCollection.Name)]
public sealed class SceneBundleReferenceTests
{
    [Fact]
    public void A_document_read_first_thing_resolves_its_bundle_asset_through_the_manifest()
    {
        using var host = new Pagoda.Engine.Testing.EngineTestHost();
        var pack = new PackFixture(host);
        pack.File("Art/Skeletons/swordsman.skeleton.json", SkeletonArt.Build("swordsman")).Pack();
        LoadABManager.InstallResolvers();
        var template = Pagoda.Engine.Scenes.GameObjectTemplate.Parse("""
            { "name": "Hero", "components": [ { "type": "RectTransform" },
              { "type": "SkeletonGraphic", "StartingAnimation": "idle",
                "SkeletonData": { "asset": "Art/Skeletons/swordsman.skeleton.json", "type": "SkeletonData" } } ] }
            """u8, "hero");
        var hero = template.Instantiate();
        Assert.Equal("swordsman", hero.GetComponent<SkeletonGraphic>()!.SkeletonData?.Name);
        Assert.NotNull(LoadABManager.Instance.m_assetBundleManifest);
        // Resolving too early would still leave a trace in the log, so its absence is checked as
        // well as the loaded name.
        Assert.False(host.Logged("Please initialize AssetBundleManifest"));
    }
}
