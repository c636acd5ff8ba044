/*
 * Covers ResMgr, the loading facade that scripts and framework code call, along with ResConfig's
 * typed reads of the packed base configuration and ImageLoad's sprite lookup. The constructor
 * packs a small content set, initializes LoadABManager from it, and then starts a Lua state whose
 * record function logs what it is called with. Tests hand that function or a C# delegate to a load
 * and check what arrives, the main difference being whether a missing asset calls back with nil or
 * not at all. Calls reads the recorded values back from Lua.
 */
using Pagoda.Engine.Assets;
using Pagoda.Engine.Core;
using Pagoda.Engine.Platform;
using Pagoda.Engine.Scenes;
using Pagoda.Engine.Testing;
using Pagoda.Lua;
using Xunit;

namespace Pagoda.Framework.Tests.Assets;

[Collection(NetEngineCollection.Name)]
public sealed class ResMgrTests : IDisposable
{
    private readonly EngineTestHost _host = new();
    private readonly LuaState _lua = new();
    private readonly LuaFunction _record;

    public ResMgrTests()
    {
        // Must be packed before InitSync reads the manifest. The .wav entry holds PNG bytes, which
        // is enough here because only the type of the delivered object is checked.
        new PackFixture(_host)
            .File("ui/a/x.txt", "x")
            .File("ui/a/P.prefab.json", """{"name":"P","components":[]}""")
            .File("art/pic/icon.png", PackFixture.Png(2, 2, 9))
            .File("art/mat/gray.mat", """{"floats":{"_Gray":1}}""")
            .File("snd/ui/click.wav", PackFixture.Png(1, 1, 1))
            .File("Config/baseConfig.json", """{"channel":"pagoda_dev","n":12,"big":5000000000,"ratio":0.75,"word":"abc"}""")
            .Pack();
        LoadABManager.Instance.InitSync();
        _lua.Start();
        // Nil is stored as the text 'nil': assigning a real nil to a Lua table slot adds nothing,
        // and the call would leave no trace.
        _lua.DoString("calls = {} function record(x) calls[#calls + 1] = (x == nil) and 'nil' or tostring(x) end");
        _record = _lua.GetFunction("record")!;
    }

    public void Dispose()
    {
        // The function belongs to the Lua state, so it is released before the state is closed.
        _record.Dispose();
        _lua.Dispose();
        _host.Dispose();
    }

    private string[] Calls()
    {
        var t = (LuaTable)_lua["calls"]!;
        var list = new List<string>();
        // Lua arrays start at 1, and the first index without a string ends the loop. That is
        // reliable because record stores strings only.
        for (int i = 1; t[i] is string s; i++) list.Add(s);
        return list.ToArray();
    }

    [Fact]
    public void Script_Load_calls_the_function_also_with_nil_and_LoadSubs_only_with_an_instance()
    {
        var res = ResMgr.Instance!;
        res.Load("ui/a/P", "P", _record);
        res.Load("ui/a/none", "none", _record);
        res.LoadSubs("ui/a/none", "none", typeof(GameObject), _record);
        res.LoadSubs("ui/a/P", "P", typeof(GameObject), _record);
        var calls = Calls();
        // Four loads give three calls: Load reports the missing asset as nil, while LoadSubs stays
        // silent about it.
        Assert.Equal(3, calls.Length);
        Assert.NotEqual("nil", calls[0]);
        Assert.Equal("nil", calls[1]);
        Assert.NotEqual("nil", calls[2]);
        Assert.NotNull(GameObject.Find("P"));
    }

    [Fact]
    public void Framework_Loads_call_back_only_with_a_result()
    {
        var res = ResMgr.Instance!;
        var got = new List<object>();
        // The empty asset name leaves the name to be taken from the path. The cast gives the
        // lambda its delegate type, so this is the C# callback form and not the Lua one.
        res.Load("ui/a/P", "", (Action<GameObject>)(g => got.Add(g)));
        res.Load("ui/a/none", "", (Action<GameObject>)(g => got.Add(g)));
        res.Load<Material>("art/mat/gray.mat", "", m => got.Add(m));
        res.Load<Material>("art/mat/none.mat", "", m => got.Add(m));
        // Both missing assets were skipped without a callback, which leaves the game object and
        // the material.
        Assert.Equal(2, got.Count);
        Assert.IsType<GameObject>(got[0]);
        Assert.Equal(1f, ((Material)got[1]).GetFloat("_Gray"));
    }

    [Theory]
    [InlineData(typeof(Sprite), "art/pic/icon.png", "Sprite")]
    [InlineData(typeof(Texture), "art/pic/icon.png", "Texture2D")]
    [InlineData(typeof(Material), "art/mat/gray.mat", "Material")]
    [InlineData(typeof(AudioClip), "snd/ui/click.wav", "AudioClip")]
    [InlineData(typeof(TextAsset), "ui/a/x.txt", "TextAsset")]
    public void CacheLoad_picks_the_load_by_type(Type type, string path, string delivered)
    {
        object? got = null;
        // The chunk returns a function, taken as its first result. It stores its argument in a Lua
        // global, so the asset read back has passed through Lua; a request for Texture arrives as
        // the concrete Texture2D.
        using var capture = _lua.DoString("return function(x) captured = x end")[0] as LuaFunction;
        ResMgr.Instance!.CacheLoad(path, "", type, capture);
        got = _lua["captured"];
        Assert.NotNull(got);
        Assert.Equal(delivered, got!.GetType().Name);
    }

    [Fact]
    public void CacheLoad_and_LoadObj_call_with_nil_for_missing_assets()
    {
        ResMgr.Instance!.CacheLoad("art/pic/none.png", "", typeof(Sprite), _record);
        ResMgr.Instance!.LoadObj("art/pic/none.png", "", typeof(Sprite), _record);
        Assert.Equal(["nil", "nil"], Calls());
        Assert.True(_host.Logged("加载资源失败:art/pic/none.png"));
    }

    [Fact]
    public void Unloads_release_by_asset_path_and_the_stubs_do_nothing_or_refuse()
    {
        var res = ResMgr.Instance!;
        res.Load<TextAsset>("ab/ui/a/x.txt", "", _ => { });
        Assert.True(LoadABManager.Instance.m_loadedAssetBundles.ContainsKey("ab/ui/a.ab"));
        // One load leaves the count at 0, so a single release by asset path is enough to drop the
        // bundle.
        res.UnLoadCacheAB("ab/ui/a/x.txt");
        Assert.False(LoadABManager.Instance.m_loadedAssetBundles.ContainsKey("ab/ui/a.ab"));
        res.LoadAssetBundleAsync("ab/ui/a.ab", _record, _record);
        // Neither of the two callbacks passed to LoadAssetBundleAsync has been called.
        Assert.Empty(Calls());
        Assert.Throws<NotImplementedException>(() => res.DownloadAndCacheAssetBundleAsync("x", null, 1));
        Assert.Throws<NotImplementedException>(() => AssetBundleManager.Initialize());
        // The flag is the run's: a fresh run starts without it, and a set holds (see EngineRunStateTests for the next run).
        Assert.False(AssetBundleManager.IsInit);
        AssetBundleManager.IsInit = true;
        Assert.True(AssetBundleManager.IsInit);
    }

    [Fact]
    public void Base_configuration_values_convert_by_type_and_fail_to_empty_values()
    {
        Assert.Equal("pagoda_dev", ResConfig.GetPackageConfigValue<string>("channel"));
        Assert.Equal(12, ResConfig.GetPackageConfigValue<int>("n"));
        Assert.Equal(5_000_000_000L, ResConfig.GetPackageConfigValue<long>("big"));
        Assert.Equal(0.75, ResConfig.GetPackageConfigValue<double>("ratio"));
        Assert.Equal(0.75f, ResConfig.GetPackageConfigValue<float>("ratio"));
        // A number can be read as text: 12 comes back as "12".
        Assert.Equal("12", ResConfig.GetPackageConfigValue<string>("n"));
        Assert.Equal(0, ResConfig.GetPackageConfigValue<int>("missing"));
        Assert.True(_host.Logged("missing"));
        Assert.Equal(0, ResConfig.GetPackageConfigValue<int>("word"));
        // 5000000000 is above the int maximum of 2147483647, so the conversion fails and yields 0,
        // not a wrapped value. "word" gives 0 because it is not a number, and 12 read as bool
        // gives false.
        Assert.Equal(0, ResConfig.GetPackageConfigValue<int>("big"));
        Assert.False(ResConfig.GetPackageConfigValue<bool>("n"));
    }

    [Fact]
    public void A_missing_base_configuration_is_logged_and_not_cached()
    {
        File.Delete(Path.Combine(Application.BuiltinPath, "Config", "baseConfig.bytes"));
        // The cache is cleared after the file is deleted, so the next read has to go to the disk
        // and fail there.
        Builtin.ClearCache();
        Assert.Null(ResConfig.GetPackageConfigValue<string>("channel"));
        Assert.True(_host.Logged("Config/baseConfig"));
        // Staying null after the failure means a later call tries to read the file again.
        Assert.Null(ResConfig.jsonPkgConfig);
    }

    [Fact]
    public void ImageLoad_indexes_its_sprites_by_name()
    {
        var a = Sprite.Create(new Texture2D(1, 1)); a.Name = "a";
        var a2 = Sprite.Create(new Texture2D(2, 2)); a2.Name = "a";
        var b = Sprite.Create(new Texture2D(1, 1)); b.Name = "b";
        var loader = new GameObject("images").AddComponent<ImageLoad>();
        // Init has to cope with a gap and a repeated name: the null entry is passed over, and the
        // first sprite called "a" wins over the later a2.
        loader.SpriteList = [a, null, a2, b];
        loader.Init();
        Assert.Same(a, loader.GetSprite("a"));
        Assert.Null(loader.GetSprite("c"));
        // GetSprite works on the loader's own index, but NewSprite needs ImageLoad.Instance, which
        // is not set yet, so it logs and returns null even for a known name.
        Assert.Null(loader.NewSprite("a"));
        Assert.True(_host.Logged("ImageLoad未实例！"));
        Assert.Null(ImageLoad.Instance);
        Assert.True(_host.Logged("ImageLoad Instance null"));
        ImageLoad.Instance = loader;
        // With Instance assigned, NewSprite returns the listed sprite itself, not a copy.
        Assert.Same(b, loader.NewSprite("b"));
    }
}
