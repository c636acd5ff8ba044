/*
 * Runs the packer and the bundle loader against each other on the sample content. Each test calls
 * Pack first, which builds bundles and points the application's packaged data path at them, and
 * only then starts LoadABManager. The two theories walk the list from Assets, load each path
 * synchronously or over host frames, and pass the result to Check, which picks a comparison by the
 * loaded object's runtime type. The remaining tests cover dependencies between bundles and the
 * pack result itself. Much of the state is static (Application paths, the manager instance, the
 * Builtin cache), so the order of these steps matters.
 */
using System.Text;
using System.Text.Json;
using Pagoda.Engine.Assets;
using Pagoda.Engine.Core;
using Pagoda.Engine.Platform;
using Pagoda.Engine.Scenes;
using Pagoda.Engine.Testing;
using Pagoda.Engine.UI;
using Pagoda.Tools.Pack;
using Xunit;

namespace Pagoda.Framework.Tests.Packing;

/// <summary>
/// Packs the sample game's content as `pagoda pack` does and loads every asset back, comparing
/// with the source files: bytes of text and sound, pixels and geometry of sprites, shader
/// programs, material values and the objects that references land on.
/// </summary>
[Collection(NetEngineCollection.Name)]
public sealed class PackRoundTripTests : IDisposable
{
    private static readonly string Content = PackTestEnv.GameContent;
    /// <summary>
    /// xUnit creates a new instance of the class for each test case, so each case gets its own host
    /// and Dispose ends it.
    /// </summary>
    private readonly EngineTestHost _host = new();

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// Builds the bundles and redirects the client to them; the returned result lets a test compare
    /// what was packed with what the manager reports. A packer warning fails the calling test here,
    /// before anything is loaded.
    /// </summary>
    private PackResult Pack(bool encrypt)
    {
        PackTestEnv.UseAppSettings();
        var r = Packer.Run(new PackOptions(Content, Application.DataPath, "1.0.0", "http://127.0.0.1:8080/app_ver_info.txt", encrypt));
        Application.PackagedDataPath = r.PackagedFolder;
        // Without this, configuration cached by an earlier test could be served instead of the
        // files just packed.
        Builtin.ClearCache();
        Assert.Empty(r.Warnings);
        return r;
    }

    /// <summary>
    /// Every packed source file: its asset path (as the content names it) and full path. OBJ
    /// models are left out: only the window backend reads them (the World screen test loads
    /// the sample tree from the packed bundles).
    /// </summary>
    private static List<(string Path, string File)> Assets() =>
        Directory.EnumerateFiles(Content, "*", SearchOption.AllDirectories)
            .Select(f => (Path: System.IO.Path.GetRelativePath(Content, f).Replace('\\', '/'), File: f))
            .Where(a => !a.Path.StartsWith("Config/", StringComparison.Ordinal) && !AssetKinds.IsSideFile(System.IO.Path.GetFileName(a.Path))
                && !a.Path.EndsWith(".obj", StringComparison.OrdinalIgnoreCase))
            .OrderBy(a => a.Path, StringComparer.Ordinal).ToList();

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Every_asset_loads_back_synchronously_through_ResMgr(bool encrypt)
    {
        var r = Pack(encrypt);
        LoadABManager.Instance.InitSync();
        // Both sides are sorted because only the set of bundle names has to agree, not the order
        // in which either lists them.
        Assert.Equal(r.Dependencies.Keys.Order(StringComparer.Ordinal), LoadABManager.Instance.m_assetBundleManifest!.GetAllAssetBundles().Order(StringComparer.Ordinal));
        var assets = Assets();
        // Guards against a wrong content folder: with an empty list the loop below would pass
        // without checking anything.
        Assert.True(assets.Count >= 10);
        foreach (var (path, file) in assets)
        {
            EngineObject? loaded = null;
            // The callback has to run before Load returns, since the next line already uses the
            // result; a late callback would leave null and fail in Check.
            ResMgr.Instance!.Load<EngineObject>(path, "", o => loaded = o);
            Check(path, file, loaded);
        }
        // Assets skips the Config folder, so packed configuration is covered here instead, once as
        // text and once as a number.
        Assert.Equal("pagoda_dev", ResConfig.GetPackageConfigValue<string>("channel"));
        Assert.Equal(12, ResConfig.GetPackageConfigValue<int>("server_id"));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Every_asset_loads_back_asynchronously(bool encrypt)
    {
        Pack(encrypt);
        var m = LoadABManager.Instance;
        bool ready = false;
        // A reported failure leaves ready false, so it shows up as the wait below running out.
        m.InitAsync(ok => ready = ok);
        Assert.True(_host.RunUntilReal(() => ready, TimeSpan.FromSeconds(20)));
        var assets = Assets();
        var results = new Dictionary<string, EngineObject?>();
        foreach (var (path, _) in assets)
        {
            var key = path;
            // Script bundles keep their own "lua/" names; every other bundle is under "ab/".
            var prefix = path.StartsWith("Lua/", StringComparison.Ordinal) ? "" : "ab/";
            // All requests are issued before the host runs another wait, so they overlap. A null
            // result is stored too and counts as finished; Check then names the path that failed.
            m.LoadAssetAsync<object>(prefix + path, o => results[key] = o, "");
        }
        Assert.True(_host.RunUntilReal(() => results.Count == assets.Count, TimeSpan.FromSeconds(30)));
        foreach (var (path, file) in assets) Check(path, file, results[path]);
        // Once each callback has run, no request or download may remain registered in the manager.
        Assert.Empty(m.m_loadReqs);
        Assert.Empty(m.wwwLoading);
    }

    [Fact]
    public void A_template_loads_the_bundle_it_depends_on_first_and_releases_it_with_itself()
    {
        Pack(encrypt: true);
        var m = LoadABManager.Instance;
        m.InitSync();
        // Bundle names are the lower-cased folder of an asset, while requests keep the content's
        // own casing: ab/Art/UI/Bag/BagItem lives in ab/art/ui/bag.ab.
        const string bag = "ab/art/ui/bag.ab", common = "ab/art/ui/common.ab";
        Assert.Equal([common], m.m_assetBundleManifest!.GetAllDependencies(bag));
        var item = m.LoadGameObjectSync("ab/Art/UI/Bag/BagItem")!;
        Assert.Equal([common], m.m_dependencies[bag]);
        // Only the bag template was requested, so the common bundle can be present only as its
        // dependency.
        Assert.True(m.m_loadedAssetBundles.ContainsKey(common));
        var frame = item.Transform.Find("Frame")!.GameObject.GetComponent<Image>()!;
        // Same rather than Equal: the image must hold the very sprite object of the dependency
        // bundle, not a second copy of it.
        Assert.Same(m.m_loadedAssetBundles[common].m_assetBundle.LoadAsset<Sprite>("frame.png"), frame.Sprite);
        Assert.Equal(ImageType.Sliced, frame.Type);
        Assert.Equal(new Vector4(4, 4, 4, 4), frame.Sprite!.Border);

        // The bag bundle is the one user of the common bundle here, so unloading it has to release
        // both.
        m.UnloadAssetBundle("ab/Art/UI/Bag/BagItem", isThorough: true);
        Assert.False(m.m_loadedAssetBundles.ContainsKey(bag));
        Assert.False(m.m_loadedAssetBundles.ContainsKey(common));
        // The instantiated item still refers to the sprite, which makes it possible to see that
        // the unload destroyed the object itself.
        Assert.True(frame.Sprite.IsDestroyed);
    }

    [Fact]
    public void Packing_the_sample_content_lists_every_bundle_with_its_dependencies()
    {
        var r = Pack(encrypt: false);
        // Compares the complete list in order, so a missing, extra or reordered dependency fails.
        // Materials name their shader and textures by asset path, which is how they reach into
        // other bundles.
        Assert.Equal(["ab/art/effects.ab", "ab/art/other/shaders.ab", "ab/art/ui/common.ab"], r.Dependencies["ab/art/other/materials.ab"]);
        // A bundle that needs nothing still has an entry, with an empty list.
        Assert.Empty(r.Dependencies["ab/art/ui/common.ab"]);
        // The resource list holds entries beyond the bundles built from art folders, such as these
        // two.
        Assert.Contains(r.ResList.res_list!, e => e.path == "Res");
        Assert.Contains(r.ResList.res_list!, e => e.path == "ab/lua_list.ab");
        Assert.Equal("pagoda_dev", r.ResList.channel);
    }

    /// <summary>
    /// Compares one loaded asset with its source file. The manager must already be initialised,
    /// because the material and template cases load further assets through it. A type without a
    /// case ends in the default branch and fails, so a new kind of asset needs its own comparison.
    /// </summary>
    private void Check(string path, string file, EngineObject? loaded)
    {
        Assert.True(loaded != null, "nothing loaded for " + path);
        var bytes = File.ReadAllBytes(file);
        switch (loaded)
        {
            case TextAsset t:
                Assert.Equal(bytes, t.Bytes);
                break;
            case AudioClip a:
                Assert.Equal(bytes, a.Data);
                Assert.True(a.Length > 0, path);
                break;
            case Sprite s:
                // Compares decoded pixels, so the sprite need not keep the PNG's own compressed
                // bytes.
                var pixels = PngCodec.Decode(bytes, out var w, out var h);
                Assert.Equal((w, h), (s.Texture.Width, s.Texture.Height));
                Assert.Equal(pixels, s.Texture.RawData);
                // The side file replaces the image's extension: icon.png is described by
                // icon.sprite.json. Without one, only size and pixels are compared.
                var side = Path.ChangeExtension(file, null) + ".sprite.json";
                if (File.Exists(side))
                {
                    using var doc = JsonDocument.Parse(File.ReadAllBytes(side));
                    var rect = doc.RootElement.GetProperty("rect").EnumerateArray().Select(x => x.GetSingle()).ToArray();
                    Assert.Equal(new Rect(rect[0], rect[1], rect[2], rect[3]), s.Rect);
                    // The mesh entry is optional; triangles are compared only where the side file
                    // has it.
                    if (doc.RootElement.TryGetProperty("mesh", out var mesh))
                        Assert.Equal(mesh.GetProperty("triangles").EnumerateArray().Select(x => x.GetUInt16()), s.Triangles);
                }
                break;
            case Shader sh:
                var expected = Shader.Parse(Encoding.UTF8.GetString(bytes), "x");
                Assert.Equal(expected.Name, sh.Name);
                Assert.Equal(expected.Passes, sh.Passes);
                break;
            case Material mat:
                using (var doc = JsonDocument.Parse(bytes))
                {
                    var root = doc.RootElement;
                    foreach (var f in root.GetProperty("floats").EnumerateObject()) Assert.Equal(f.Value.GetSingle(), mat.GetFloat(f.Name));
                    var shaderPath = root.GetProperty("shader").GetProperty("asset").GetString()!;
                    // Loading the shader again must give the object the material already holds,
                    // which proves that the reference was resolved to the shared asset.
                    Assert.Same(LoadABManager.Instance.LoadAssetSync<Shader>("ab/" + shaderPath, ""), mat.Shader);
                    foreach (var tex in root.GetProperty("textures").EnumerateObject())
                        Assert.Same(LoadABManager.Instance.LoadTextureSync("ab/" + tex.Value.GetProperty("asset").GetString()), mat.GetTexture(tex.Name));
                }
                break;
            case GameObjectTemplate template:
                var go = template.Instantiate();
                // Every sprite the template names is on an image of the copy (plain colour images have none).
                var images = go.GetComponentsInChildren<Image>(true).Select(i => i.Sprite).Where(i => i != null).ToList();
                // Passing true above includes images on inactive children, since the template's
                // references cover those as well.
                var refs = template.AssetReferences().Where(x => x.Type == "Sprite").Select(x => LoadABManager.Instance.LoadSpriteSync("ab/" + x.Path)).ToList();
                Assert.Equal(refs.Count, images.Count);
                // Ids are sorted because hierarchy order and reference order may differ. Repeats
                // count: two images sharing a sprite need two references.
                Assert.Equal(refs.Select(x => x!.InstanceId).Order(), images.Select(x => x!.InstanceId).Order());
                // Removes the copy at once, so copies do not pile up while the caller loops over
                // the assets.
                EngineObject.DestroyImmediate(go);
                break;
            case Pagoda.Engine.Render.Model model:
                var source = Pagoda.Engine.Render.ModelReader.Read(bytes, "x");
                Assert.Equal(source.Nodes.Select(n => n.Path), model.Nodes.Select(n => n.Path));
                // Index counts are summed per node, so the way a node's geometry is divided into
                // pieces does not matter.
                Assert.Equal(source.Nodes.Select(n => n.Geometry.Sum(g => g.Indices.Length)), model.Nodes.Select(n => n.Geometry.Sum(g => g.Indices.Length)));
                Assert.Equal(source.Clips.Select(c => (c.Name, c.Length, c.Events.Count)), model.Clips.Select(c => (c.Name, c.Length, c.Events.Count)));
                break;
            case Pagoda.Engine.Services.SkeletonData skeleton:
                var skeletonSource = Pagoda.Engine.Services.SkeletonData.Parse(bytes, "x");
                Assert.Equal((skeletonSource.BoneCount, skeletonSource.PartCount), (skeleton.BoneCount, skeleton.PartCount));
                Assert.Equal(skeletonSource.ClipNames.Select(c => (c, skeletonSource.ClipDuration(c))), skeleton.ClipNames.Select(c => (c, skeleton.ClipDuration(c))));
                break;
            default:
                Assert.Fail($"{path} loaded as an unexpected {loaded!.GetType().Name}");
                break;
        }
    }
}
