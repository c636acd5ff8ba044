/*
 * Exercises the synchronous side of LoadABManager: how paths become bundle names, how bundles and
 * their dependencies are counted and released, and what is logged when a load fails. The
 * constructor packs the standard fixture and takes the manager; most tests then call InitSync,
 * since dependencies are known only once the manifest is loaded. A load brings in missing
 * dependencies, adds the bundle to m_loadedAssetBundles and reads the asset from it, while
 * UnloadAssetBundle lowers the count and may drop the entry. Tests that change the packed files do
 * so before the load that reads them.
 */
using Pagoda.Engine.Assets;
using Pagoda.Engine.Platform;
using Pagoda.Engine.Scenes;
using Pagoda.Engine.Testing;
using Xunit;

namespace Pagoda.Framework.Tests.Assets;

[Collection(NetEngineCollection.Name)]
public sealed class LoadABManagerTests : IDisposable
{
    private readonly EngineTestHost _host = new();
    private readonly LoadABManager _m;

    public LoadABManagerTests()
    {
        PackFixture.Standard(_host).Pack();
        _m = LoadABManager.Instance;
    }

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// Works only for a bundle that is in the table, so tests check for absence with ContainsKey
    /// instead. A count of 0 means loaded once and not counted again.
    /// </summary>
    private int Count(string bundle) => _m.m_loadedAssetBundles[bundle].m_referencedCount;

    [Fact]
    public void Instance_lives_on_its_own_object()
    {
        Assert.Same(_m, LoadABManager.Instance);
        Assert.Equal("LoadABManager", _m.GameObject.Name);
    }

    [Fact]
    public void InitSync_keeps_the_manifest_bundle_under_the_empty_name()
    {
        _m.InitSync();
        Assert.NotNull(_m.m_assetBundleManifest);
        Assert.Equal(0, Count(""));
        Assert.True(_host.Logged("=======初始化成功====="));
        // Kept to show that a second InitSync reuses the entry: neither the object nor its count
        // changes.
        var first = _m.m_loadedAssetBundles[""];
        _m.InitSync();
        Assert.Same(first, _m.m_loadedAssetBundles[""]);
        Assert.Equal(0, Count(""));
    }

    [Fact]
    public void Unprefixed_paths_miss_the_table_and_count_again_prefixed_ones_hit_it()
    {
        _m.InitSync();
        Assert.Equal("x", _m.LoadTextAssetSync("ui/a/x")!.Text);
        Assert.Equal(0, Count("ab/ui/a.ab"));
        // The bundle is not read again: its file may go away once loaded.
        File.Delete(PackFixture.PlainFile("ab/ui/a.ab"));
        // The unprefixed path is looked up as written, misses, and resolves to the loaded
        // "ab/ui/a.ab", which raises its count from 0 to 1. The prefixed loads that follow hit the
        // table directly and leave it at 1.
        Assert.Equal("y", _m.LoadTextAssetSync("ui/a/y")!.Text);
        Assert.Equal(1, Count("ab/ui/a.ab"));
        Assert.Equal("x", _m.LoadTextAssetSync("ab/ui/a/x")!.Text);
        Assert.Equal("x", _m.LoadTextAssetSync("ab/ui/a/x")!.Text);
        Assert.Equal(1, Count("ab/ui/a.ab"));
    }

    [Fact]
    public void Dependencies_load_first_and_are_counted_once_per_dependent()
    {
        _m.InitSync();
        var mat = _m.LoadMaterialSync("dep/top/m")!;
        Assert.Equal(1, mat.GetTexture("_A")!.Width);
        Assert.Equal(2, mat.GetTexture("_B")!.Width);
        Assert.Equal((0, 0, 0), (Count("ab/dep/b1.ab"), Count("ab/dep/b2.ab"), Count("ab/dep/top.ab")));
        // other also needs b1, which is already loaded, so b1 goes from 0 to 1.
        _m.LoadMaterialSync("dep/other/n");
        Assert.Equal(1, Count("ab/dep/b1.ab"));
        // Loading top again by its unprefixed path counts top only: its dependencies were counted
        // when it first came in, so b1 stays at 1 and b2 at 0.
        _m.LoadMaterialSync("dep/top/m");
        Assert.Equal((1, 0, 1), (Count("ab/dep/b1.ab"), Count("ab/dep/b2.ab"), Count("ab/dep/top.ab")));
    }

    [Fact]
    public void Unloading_releases_dependencies_and_breaks_bundles_that_need_them()
    {
        _m.InitSync();
        var text = _m.LoadMaterialSync("ab/dep/top/m")!.GetTexture("_A")!;
        _m.LoadMaterialSync("ab/dep/other/n");
        Assert.NotNull(_m.GetLoadedAssetBundle("ab/dep/other.ab"));
        // top goes from 0 to -1 and is dropped, and its dependencies are released with it: b1
        // falls from 1 to 0, b2 from 0 to -1, and both leave the table. A thorough unload also
        // destroys the assets, hence the dead texture.
        _m.UnloadAssetBundle("ab/dep/top/m", isThorough: true);
        Assert.False(_m.m_loadedAssetBundles.ContainsKey("ab/dep/top.ab"));
        Assert.False(_m.m_loadedAssetBundles.ContainsKey("ab/dep/b2.ab"));
        Assert.False(_m.m_loadedAssetBundles.ContainsKey("ab/dep/b1.ab"));
        Assert.True(text.IsDestroyed);
        Assert.False(_m.m_dependencies.ContainsKey("ab/dep/top.ab"));
        Assert.True(_m.m_loadedAssetBundles.ContainsKey("ab/dep/other.ab"));
        // other keeps its own entry, but it is not handed out while b1, which it depends on, is
        // gone.
        Assert.Null(_m.GetLoadedAssetBundle("ab/dep/other.ab"));
    }

    [Fact]
    public void A_bundle_with_waiting_requests_is_not_unloaded()
    {
        _m.InitSync();
        _m.LoadTextAssetSync("ab/ui/a/x");
        // An empty list is enough: the presence of the key holds the bundle in the table, although
        // the count still drops from 0 to -1.
        _m.m_loadReqs["ab/ui/a.ab"] = [];
        _m.UnloadAssetBundle("ab/ui/a/x", false);
        Assert.True(_m.m_loadedAssetBundles.ContainsKey("ab/ui/a.ab"));
        Assert.Equal(-1, Count("ab/ui/a.ab"));
    }

    [Fact]
    public void Mismatched_names_and_missing_assets_log_and_answer_null()
    {
        _m.InitSync();
        Assert.Null(_m.LoadAssetSync<TextAsset>("ui/a/x", "y"));
        Assert.True(_host.Logged("abName 和 assetName不匹配. ui/a/x - y"));
        Assert.Null(_m.LoadTextAssetSync("ui/a/none"));
        // The synchronous line has an ASCII colon where the asynchronous one has a full-width
        // colon, so the two texts are not interchangeable in assertions.
        Assert.Contains(_host.Logs, l => l.Message == "加载资源失败:ui/a/none" && l.Type == LogType.Warning);
        // The asset x exists but is a text, so asking for it as a prefab gives null.
        Assert.Null(_m.LoadPrefabSync("ui/a/x"));
        var go = _m.LoadGameObjectSync("ui/a/P")!;
        Assert.Equal("P", go.Name);
        Assert.Equal(1, go.Transform.ChildCount);
    }

    /// <summary>
    /// Pairs a kind of damage with the bundle it hits. "unlisted" matches none of the damage steps,
    /// because the fixture simply has no such bundle.
    /// </summary>
    public static TheoryData<string, string> BadBundles => new()
    {
        { "missing", "ab/ui/a.ab" },
        { "truncated", "ab/ui/a.ab" },
        { "foreign", "ab/ui/a.ab" },
        { "unlisted", "ab/ui/none.ab" },
    };

    [Theory]
    [MemberData(nameof(BadBundles))]
    public void Bad_bundles_answer_null_with_a_line_naming_them(string damage, string bundle)
    {
        _m.InitSync();
        var file = PackFixture.PlainFile(bundle);
        if (damage == "missing") File.Delete(file);
        if (damage == "truncated") File.WriteAllBytes(file, File.ReadAllBytes(file)[..40]);
        if (damage == "foreign") File.WriteAllText(file, "<html>not found</html>");
        // Cuts the "ab/" prefix and the ".ab" ending to get back to an asset path: "ab/ui/a.ab"
        // becomes "ui/a", then "ui/a/x".
        Assert.Null(_m.LoadTextAssetSync(bundle[3..^3] + "/x"));
        Assert.True(_host.Logged("AssetBundle '" + bundle + "'"), string.Join("\n", _host.Logs.Select(l => l.Message)));
        Assert.True(_host.Logged("OnLoadAsset--->>>" + bundle[3..]));
        Assert.False(_m.m_loadedAssetBundles.ContainsKey(bundle));
    }

    [Fact]
    public void Without_a_manifest_bundles_load_without_dependencies()
    {
        // InitSync is left out on purpose. The material still loads, but no dependency list is
        // recorded for its bundle.
        Assert.NotNull(_m.LoadMaterialSync("ab/dep/top/m"));
        Assert.True(_host.Logged("Please initialize AssetBundleManifest by calling AssetBundleManager.Initialize()"));
        Assert.False(_m.m_dependencies.ContainsKey("ab/dep/top.ab"));
    }

    [Fact]
    public void Editor_mode_loads_nothing_and_keeps_paths()
    {
        Pack.Tool.PackConfigHelper.IS_EDITOR_DEBUG = true;
        _m.InitSync();
        Assert.Null(_m.m_assetBundleManifest);
        Assert.Null(_m.LoadTextAssetSync("ui/a/x"));
        Assert.Equal("ui/a/x", _m.GetAssetBundlePath("ui/a/x"));
        // Nullable, so a callback that was not made differs from one that reported false. No frame
        // is stepped, so in this mode InitAsync must call back before it returns.
        bool? called = null;
        _m.InitAsync(ok => called = ok);
        Assert.True(called);
    }

    [Theory]
    [InlineData("Art/Images/Bag/icon.png", "art/images/bag.ab", "icon.png")]
    [InlineData("icon", "", "icon")]
    [InlineData("Lua/UI/Login/LoginView.lua", "lua/ui/login.ab", "LoginView.lua")]
    public void Asset_paths_name_their_bundle_and_asset(string path, string bundle, string asset)
    {
        // The folder part is lowercased and given ".ab", while the asset name keeps its case and
        // extension. A path without a slash has no folder and so gives an empty bundle name.
        Assert.Equal(bundle, _m.GetAssetBundlePath(path));
        Assert.Equal(asset, _m.GetAssetName(path));
    }

    [Fact]
    public void Lua_bundles_keep_their_prefix()
    {
        _m.InitSync();
        Assert.Equal("return 'login'", _m.LoadTextAssetSync("Lua/UI/Login/LoginView.lua")!.Text);
        // The entry has no "ab/" in front, unlike that of "ui/a/x", which is filed under
        // "ab/ui/a.ab".
        Assert.True(_m.m_loadedAssetBundles.ContainsKey("lua/ui/login.ab"));
    }

    [Fact]
    public void Enciphered_packs_load_the_same_assets()
    {
        // Packs again over the constructor's plain output, and before InitSync, so the manifest
        // and the bundles are both read from the enciphered pack.
        PackFixture.Standard(_host).Pack(encrypt: true);
        _m.InitSync();
        Assert.Equal(2, _m.LoadMaterialSync("dep/top/m")!.GetTexture("_B")!.Width);
        Assert.Equal("return 'login'", _m.LoadTextAssetSync("Lua/UI/Login/LoginView.lua")!.Text);
    }

    [Fact]
    public void Downloaded_bundles_win_over_packaged_ones()
    {
        _m.InitSync();
        var other = new PackFixture(_host, "v2").File("ui/a/x.txt", "x from the server");
        other.Pack();
        var downloaded = File.ReadAllBytes(PackFixture.PlainFile("ab/ui/a.ab"));
        // Restores the standard pack once the v2 bytes are in memory. The packaged copy then says
        // "x" and only the one in the persistent folder has the server's text, so the result tells
        // which was read.
        PackFixture.Standard(_host).Pack();
        Pack.Tool.PackFileHelper.WriteBytes(Path.Combine(Application.PersistentDataPath, "Res", "ab", "ui", "a.ab"), downloaded);
        Assert.Equal("x from the server", _m.LoadTextAssetSync("ui/a/x")!.Text);
    }

    [Fact]
    public void Template_references_into_other_bundles_resolve_through_the_manager()
    {
        new PackFixture(_host, "refs")
            .File("skin/s/look.mat", """{"floats":{"_K":2}}""")
            .File("ui/p/W.prefab.json", """{"name":"W","components":[{"type":"AssetsHolder","Material":{"asset":"skin/s/look.mat","type":"Material"}}]}""")
            .Pack();
        _m.InitSync();
        var go = _m.LoadGameObjectSync("ab/ui/p/W")!;
        var holder = go.GetComponent<AssetsHolder>()!;
        Assert.Equal(2f, holder.Material!.GetFloat("_K"));
        // The prefixed path hits the table, so this load returns the same material without raising
        // the count, which stays at 0 below.
        Assert.Same(holder.Material, _m.LoadMaterialSync("ab/skin/s/look.mat"));
        Assert.Equal(0, Count("ab/skin/s.ab"));
        // Releasing p also releases s, its dependency. As the unload is not thorough, the material
        // the component holds survives both.
        _m.UnloadAssetBundle("ab/ui/p/W", false);
        Assert.False(_m.m_loadedAssetBundles.ContainsKey("ab/ui/p.ab"));
        Assert.False(_m.m_loadedAssetBundles.ContainsKey("ab/skin/s.ab"));
        Assert.False(holder.Material.IsDestroyed);
    }

    [Fact]
    public void UnLoadMemory_frees_the_unheld_assets_of_unloaded_bundles_and_leaves_the_table()
    {
        _m.InitSync();
        var kept = _m.LoadTextAssetSync("ab/ui/a/x")!;
        LoadWithoutHolding("ab/ui/a/y");
        _m.LoadMaterialSync("ab/dep/other/n.mat");
        // The bundle goes (count 1 after two loads; a release to 0 unloads) but its assets stay:
        // one still held, one held by nothing.
        _m.UnloadAssetBundle("ab/ui/a/x", false);
        Assert.False(_m.m_loadedAssetBundles.ContainsKey("ab/ui/a.ab"));
        // Taken after the unload, so it lists just the bundles that must survive UnLoadMemory;
        // sorting makes the comparison independent of key order.
        var tableBefore = _m.m_loadedAssetBundles.Keys.Order().ToArray();

        _m.UnLoadMemory();
        // Of the two assets left behind by the unloaded bundle, y is unreferenced and is freed; x,
        // still held by kept, is the one that remains.
        Assert.Equal(1, Pagoda.Engine.Assets.Assets.OrphanCount);
        Assert.False(kept.IsDestroyed);
        Assert.Equal("x", kept.Text);
        Assert.Equal(tableBefore, _m.m_loadedAssetBundles.Keys.Order().ToArray());
        // Keeps x reachable up to this point; otherwise the runtime could treat the local as dead
        // after its last use.
        GC.KeepAlive(kept);
    }

    // In its own frame, so no local of the test keeps the asset alive.
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    private void LoadWithoutHolding(string path) => Assert.NotNull(_m.LoadTextAssetSync(path));
}

/// <summary>A component that holds a material, for template reference tests.</summary>
public sealed class AssetsHolder : Pagoda.Engine.Core.Component
{
    public Material? Material { get; set; }
}
