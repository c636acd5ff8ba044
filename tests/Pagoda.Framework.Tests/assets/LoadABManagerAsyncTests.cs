/*
 * Exercises the asynchronous side of LoadABManager: requests wait in m_loadReqs under their
 * bundle's name, bundles in use sit in m_loadedAssetBundles with a reference count, and wwwLoading
 * and depenLoading must be empty again once loading ends. The constructor packs the standard
 * fixture before it takes the manager, and each test runs InitAsync first so that the manifest can
 * name dependencies. Results arrive over frames, so a test queues its requests, lets Run drive the
 * engine until a condition holds, and then checks the manager's tables and the log.
 */
using Pagoda.Engine.Assets;
using Pagoda.Engine.Core;
using Pagoda.Engine.Scenes;
using Pagoda.Engine.Testing;
using Xunit;

namespace Pagoda.Framework.Tests.Assets;

[Collection(NetEngineCollection.Name)]
public sealed class LoadABManagerAsyncTests : IDisposable
{
    private readonly EngineTestHost _host = new();
    private readonly LoadABManager _m;

    public LoadABManagerAsyncTests()
    {
        PackFixture.Standard(_host).Pack();
        _m = LoadABManager.Instance;
    }

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// Callers assert the answer, so a callback that does not arrive within 20 seconds fails the
    /// test instead of hanging it.
    /// </summary>
    private bool Run(Func<bool> done) => _host.RunUntilReal(done, TimeSpan.FromSeconds(20));

    private void InitAsync()
    {
        bool ok = false;
        // The callback's own result ends the wait: an initialization that reports false leaves ok
        // unset and fails by timeout.
        _m.InitAsync(r => ok = r);
        Assert.True(Run(() => ok));
    }

    [Fact]
    public void InitAsync_reads_the_manifest_under_Res()
    {
        InitAsync();
        Assert.NotNull(_m.m_assetBundleManifest);
        Assert.Contains("ab/ui/a.ab", _m.m_allManifest);
        // Asynchronous initialization files the manifest bundle under "Res"; InitSync uses the
        // empty name instead.
        Assert.True(_m.m_loadedAssetBundles.ContainsKey("Res"));
        Assert.Empty(_m.m_loadReqs);
    }

    [Fact]
    public void Requests_for_one_bundle_in_one_frame_share_one_load_and_are_served_in_order()
    {
        InitAsync();
        var order = new List<string>();
        _m.LoadAssetAsync<TextAsset>("ab/ui/a/x", o => order.Add("x:" + ((TextAsset)o!).Text), "");
        _m.LoadAssetAsync<TextAsset>("ab/ui/a/y", o => order.Add("y:" + ((TextAsset)o!).Text), "");
        Assert.Single(_m.m_loadReqs);
        Assert.True(Run(() => order.Count == 2 && _m.m_loadReqs.Count == 0));
        Assert.Equal(["x:x", "y:y"], order);
        Assert.Equal(1, _host.LogCount("========异步加载===ab/ui/a.ab"));
        // Sharing a load does not share the count: the two served requests each add one, giving 2.
        Assert.Equal(2, _m.m_loadedAssetBundles["ab/ui/a.ab"].m_referencedCount);
        Assert.Empty(_m.wwwLoading);
        Assert.Empty(_m.depenLoading);
    }

    [Fact]
    public void A_loaded_bundle_serves_a_request_without_a_bundle_task()
    {
        InitAsync();
        // The synchronous first load enters the bundle with count 0, so the 1 checked at the end
        // comes from the asynchronous request alone.
        _m.LoadTextAssetSync("ab/ui/a/x");
        _host.ClearLogs();
        EngineObject? got = null;
        _m.LoadTextAssetAync("ab/ui/a/y", o => got = o);
        Assert.True(Run(() => got != null));
        Assert.False(_host.Logged("========异步加载==="));
        Assert.Equal(1, _m.m_loadedAssetBundles["ab/ui/a.ab"].m_referencedCount);
    }

    [Fact]
    public void Dependencies_load_before_the_bundle()
    {
        InitAsync();
        Material? mat = null;
        bool called = false;
        _m.LoadMaterialAsync("ab/dep/top/m", m => { mat = m; called = true; });
        Assert.True(Run(() => called));
        Assert.NotNull(mat);
        Assert.Equal(1, mat!.GetTexture("_A")!.Width);
        Assert.Equal(["ab/dep/b1.ab", "ab/dep/b2.ab"], _m.m_dependencies["ab/dep/top.ab"]);
        // A dependency enters the table at 0, because no request asked for it directly; top was
        // asked for once and stands at 1.
        Assert.Equal(0, _m.m_loadedAssetBundles["ab/dep/b1.ab"].m_referencedCount);
        Assert.Equal(1, _m.m_loadedAssetBundles["ab/dep/top.ab"].m_referencedCount);
        Assert.NotNull(_m.GetLoadedAssetBundle("ab/dep/top.ab"));
    }

    [Fact]
    public void A_request_for_a_bundle_being_created_as_a_dependency_waits_for_that_creation()
    {
        InitAsync();
        // A backlog of posted work holds the bundle's completion back for frames, as a worker
        // slowed by a loaded machine does.
        for (int i = 0; i < 30_000; i++) MainThread.Post(static () => { });
        Material? mat = null;
        Texture2D? tex = null;
        _m.LoadMaterialAsync("ab/dep/top/m", m => mat = m);
        // b1 is already on its way as a dependency of top. This request has to join that creation:
        // a second one would show as another log line for b1, and the material would not share its
        // texture with the request.
        _m.LoadTextrure2DAsync("ab/dep/b1/t", t => tex = t);
        Assert.True(Run(() => mat != null && tex != null && _m.m_loadReqs.Count == 0));
        Assert.Same(mat!.GetTexture("_A"), tex);
        Assert.False(_host.Logged("加载出错"));
        Assert.Equal(1, _host.LogCount("========异步加载===ab/dep/b1.ab"));
        Assert.Empty(_m.wwwLoading);
    }

    [Fact]
    public void A_bundle_whose_dependency_another_task_is_loading_is_served_once_that_dependency_is_in()
    {
        InitAsync();
        // Another task is loading b1 (as a dependency of its own bundle): this load skips it.
        _m.depenLoading.Add("ab/dep/b1.ab");
        Material? mat = null;
        _m.LoadMaterialAsync("ab/dep/top/m", m => mat = m);
        Assert.True(Run(() => _m.m_loadedAssetBundles.ContainsKey("ab/dep/top.ab")));
        // top is in the table by now, yet its request must stay pending while b1 is absent. Five
        // more frames give a premature callback the chance to show itself.
        _host.Step(5);
        Assert.Null(mat);
        Assert.False(_host.Logged("加载出错"));
        // The other task's load ends.
        _m.LoadAssetBundleSync("ab/dep/b1.ab", typeof(object));
        // The name is withdrawn only after b1 is in the table, so no frame sees the dependency as
        // neither loading nor loaded.
        _m.depenLoading.Remove("ab/dep/b1.ab");
        Assert.True(Run(() => mat != null && _m.m_loadReqs.Count == 0));
        Assert.Same(_m.LoadTextureSync("ab/dep/b1/t"), mat!.GetTexture("_A"));
    }

    [Fact]
    public void Missing_assets_call_back_with_null_after_the_error_line()
    {
        InitAsync();
        bool called = false;
        // Starts as a real object, so the null seen later can only have come from the callback.
        GameObject? result = new GameObject("sentinel");
        _m.LoadGameObjectAsync("ab/ui/a/none", g => { result = g; called = true; });
        Assert.True(Run(() => called));
        Assert.Null(result);
        Assert.True(_host.Logged("加载资源失败：ab/ui/a/none"));

        called = false;
        GameObject? made = null;
        _m.LoadGameObjectAsync("ab/ui/a/P", g => { made = g; called = true; });
        Assert.True(Run(() => called));
        Assert.Equal("P", made!.Name);
    }

    [Fact]
    public void A_bundle_that_cannot_be_created_drops_its_requests_with_a_line_naming_it()
    {
        InitAsync();
        // Damaged after InitAsync, so the manifest is intact and only creating this bundle fails.
        File.WriteAllBytes(PackFixture.PlainFile("ab/ui/a.ab"), [1, 2, 3]);
        bool called = false;
        _m.LoadAssetAsync<TextAsset>("ab/ui/a/x", _ => called = true, "");
        Assert.True(Run(() => _m.m_loadReqs.Count == 0));
        // Unlike a missing asset, which calls back with null, a bundle that cannot be created
        // leaves the callback uncalled.
        Assert.False(called);
        Assert.True(_host.Logged("加载出错--->：ab/ui/a.ab"));
        Assert.True(_host.Logged("AssetBundle 'ab/ui/a.ab' could not be loaded"));
        Assert.False(_m.m_loadedAssetBundles.ContainsKey("ab/ui/a.ab"));
    }

    [Fact]
    public void A_failing_callback_does_not_strand_the_requests_behind_it()
    {
        InitAsync();
        bool second = false;
        // Queued first on purpose: the exception is thrown before y's turn, and must end up in the
        // log while y is still served and the queue emptied.
        _m.LoadAssetAsync<TextAsset>("ab/ui/a/x", _ => throw new InvalidOperationException("script error"), "");
        _m.LoadAssetAsync<TextAsset>("ab/ui/a/y", _ => second = true, "");
        Assert.True(Run(() => second && _m.m_loadReqs.Count == 0));
        Assert.True(_host.Logged("script error"));
    }

    [Fact]
    public void A_given_name_takes_the_path_as_the_bundle_name()
    {
        InitAsync();
        TextAsset? got = null;
        // With an asset name given, the path is not split. With an empty one, "ab/ui/a/x" is read
        // as bundle "ab/ui/a.ab" and asset "x".
        _m.LoadAssetAsync<TextAsset>("ab/ui/a.ab", o => got = o as TextAsset, "y.txt");
        Assert.True(Run(() => got != null));
        Assert.Equal("y", got!.Text);
    }
}
