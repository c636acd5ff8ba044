/*
 * Exercises asset bundles from raw bytes to decoded objects: lookup, decoding, failure, unloading
 * and asynchronous loading. Most tests load the bytes from Container, whose entries include two
 * that can't be decoded, and check both the returned object and what the host logged. Decoded
 * objects are kept by the bundle, so synchronous and asynchronous loads of one asset are expected
 * to give the same instance.
 */
using System.Text;
using Pagoda.Engine.Assets;

namespace Pagoda.Engine.Tests.Assets;

public class AssetBundleTests
{
    /// <summary>
    /// The uniform stands before #vertex and so belongs to both programs, which is why the fragment
    /// source contains it. With no #pass line the file yields a single pass.
    /// </summary>
    private const string GrayShader = """
        #shader Test/Gray
        uniform float _Gray;
        #vertex
        void main() { gl_Position = vec4(0.0); }
        #fragment
        void main() { }
        """;

    /// <summary>
    /// Builds a fresh container on each call. Two entries share the stem "gray" and are told apart
    /// by the requested type. The kind "Hologram" has no decoder, while broken.mat has a known kind
    /// but invalid JSON.
    /// </summary>
    private static byte[] Container() => BundleFormat.Write("ab/ui/login.ab",
    [
        ("LoginView.lua", AssetKinds.TextAsset, Encoding.UTF8.GetBytes("return 1")),
        ("notes.txt", AssetKinds.TextAsset, Encoding.UTF8.GetBytes("notes")),
        ("gray.shader", AssetKinds.Shader, Encoding.UTF8.GetBytes(GrayShader)),
        ("gray.mat", AssetKinds.Material, Encoding.UTF8.GetBytes("""{"shader":"Test/Gray","floats":{"_Gray":1},"colors":{"_Color":[1,0,0]}}""")),
        ("panel.prefab.json", AssetKinds.GameObject, Encoding.UTF8.GetBytes("""{"name":"Panel","components":[],"children":[{"name":"Child"}]}""")),
        ("odd.bin", "Hologram", new byte[] { 1, 2 }),
        ("broken.mat", AssetKinds.Material, Encoding.UTF8.GetBytes("{ not json")),
    ]);

    [Fact]
    public void Assets_are_found_by_stored_name_or_stem_ignoring_case_and_kept()
    {
        using var host = new EngineTestHost();
        var b = AssetBundle.LoadFromMemory(Container(), "ab/ui/login.ab")!;
        var lua = b.LoadAsset<TextAsset>("LoginView.lua")!;
        Assert.Equal("return 1", lua.Text);
        // Asking for object accepts whatever type is stored, and the stem finds the instance that
        // was decoded under the full name.
        Assert.Same(lua, b.LoadAsset("loginview", typeof(object)));
        Assert.Same(lua, b.LoadAsset<TextAsset>("LOGINVIEW.LUA"));
        Assert.Null(b.LoadAsset<Material>("LoginView.lua"));
        Assert.Null(b.LoadAsset<TextAsset>("missing"));
        // Names are listed without decoding, so the two broken entries count as well.
        Assert.Equal(7, b.GetAllAssetNames().Length);
    }

    [Fact]
    public void Materials_shaders_and_templates_decode()
    {
        using var host = new EngineTestHost();
        var b = AssetBundle.LoadFromMemory(Container())!;
        // No name was passed to the load, so this one comes from the container itself.
        Assert.Equal("ab/ui/login.ab", b.Name);
        var shader = b.LoadAsset<Shader>("gray")!;
        Assert.Equal("Test/Gray", shader.Name);
        Assert.Single(shader.Passes);
        Assert.Contains("uniform float _Gray", shader.Passes[0].FragmentSource);

        var mat = b.LoadAsset<Material>("gray.mat")!;
        // The material names its shader by the declared "Test/Gray", not by the file name, and
        // gets the very object loaded above.
        Assert.Same(shader, mat.Shader);
        Assert.Equal(1f, mat.GetFloat("_Gray"));
        // The stored colour has three components, and the missing alpha becomes 1.
        Assert.Equal(new Color(1, 0, 0, 1), mat.Color);

        var template = b.LoadAsset<GameObjectTemplate>("panel")!;
        var go = template.Instantiate();
        Assert.Equal("Panel", go.Name);
        Assert.Equal(1, go.Transform.ChildCount);
    }

    [Fact]
    public void Undecodable_assets_are_logged_with_bundle_and_asset_names()
    {
        using var host = new EngineTestHost();
        var b = AssetBundle.LoadFromMemory(Container(), "ab/ui/login.ab")!;
        Assert.Null(b.LoadAsset("odd.bin", typeof(object)));
        Assert.True(host.Logged("'ab/ui/login.ab'") && host.Logged("Hologram"));
        // The request uses the stem, but the log line gives the full stored name.
        Assert.Null(b.LoadAsset<Material>("broken"));
        Assert.True(host.Logged("'broken.mat'"));
    }

    /// <summary>
    /// In both cases the bundle stops serving assets, even ones it had already decoded. The flag
    /// only decides whether loaded objects are destroyed, and the text stays readable even then.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Unload_drops_the_bundle_and_optionally_its_objects(bool all)
    {
        using var host = new EngineTestHost();
        var b = AssetBundle.LoadFromMemory(Container())!;
        var text = b.LoadAsset<TextAsset>("notes")!;
        b.Unload(all);
        Assert.True(b.IsUnloaded);
        Assert.Equal(all, text.IsDestroyed);
        Assert.Equal("notes", text.Text);
        Assert.Null(b.LoadAsset<TextAsset>("notes"));
    }

    /// <summary>
    /// Null, empty and cut-off input all end the same way, with null and a log line instead of an
    /// exception. The name in that line comes from the argument.
    /// </summary>
    [Theory]
    [InlineData(null)]
    [InlineData(new byte[0])]
    [InlineData(new byte[] { (byte)'P', (byte)'G', (byte)'A', (byte)'B', 1, 0 })]
    public void Bad_bytes_give_null_and_a_log_line_naming_the_bundle(byte[]? data)
    {
        using var host = new EngineTestHost();
        Assert.Null(AssetBundle.LoadFromMemory(data, "ab/x/bad.ab"));
        Assert.True(host.Logged("AssetBundle 'ab/x/bad.ab' could not be loaded"));
    }

    [Fact]
    public void Async_loads_complete_on_the_main_thread_with_the_same_objects()
    {
        using var host = new EngineTestHost();
        var create = AssetBundle.LoadFromMemoryAsync(Container(), "ab/ui/login.ab");
        // Still false right after the call, because completion is only published while the host
        // runs. The time limit below turns a load that never ends into a failed assertion.
        Assert.False(create.IsDone);
        Assert.True(host.RunUntilReal(() => create.IsDone, TimeSpan.FromSeconds(10)));
        var b = create.AssetBundle!;

        var text = b.LoadAssetAsync("notes", typeof(TextAsset));
        var mat = b.LoadAssetAsync("gray.mat", typeof(object));
        var none = b.LoadAssetAsync("nothing", typeof(object));
        Assert.True(host.RunUntilReal(() => text.IsDone && mat.IsDone && none.IsDone, TimeSpan.FromSeconds(10)));
        Assert.Same(b.LoadAsset<TextAsset>("notes"), text.Asset);
        Assert.IsType<Material>(mat.Asset);
        // A missing asset still completes its request, with null as the result, so waiting code
        // isn't left hanging.
        Assert.Null(none.Asset);

        // The first 50 bytes cut the container short. The operation finishes with a null bundle
        // and names it in Error.
        var bad = AssetBundle.LoadFromMemoryAsync(Container()[..50], "ab/cut.ab");
        Assert.True(host.RunUntilReal(() => bad.IsDone, TimeSpan.FromSeconds(10)));
        Assert.Null(bad.AssetBundle);
        Assert.Contains("ab/cut.ab", bad.Error);
    }

    /// <summary>
    /// AnyThread lets a kind decode off the main thread, and MainThreadFor takes that back for
    /// names it matches. The probe decoder records its thread for each asset, so a.gpu should show
    /// the test's own thread and b.cpu another. The dictionary is concurrent because the decoders
    /// may write from different threads.
    /// </summary>
    [Fact]
    public void An_async_load_decodes_on_the_main_thread_when_its_kind_says_so_for_that_name()
    {
        using var host = new EngineTestHost();
        int main = Environment.CurrentManagedThreadId;
        var threads = new System.Collections.Concurrent.ConcurrentDictionary<string, int>();
        AssetKinds.Register(new AssetKind("ThreadProbe", typeof(TextAsset), (n, d) => { threads[n] = Environment.CurrentManagedThreadId; return new TextAsset(n, d); }, AnyThread: true)
        { MainThreadFor = n => n.EndsWith(".gpu", StringComparison.Ordinal) });
        var b = AssetBundle.LoadFromMemory(BundleFormat.Write("ab/t.ab", [("a.gpu", "ThreadProbe", new byte[1]), ("b.cpu", "ThreadProbe", new byte[1])]))!;
        var gpu = b.LoadAssetAsync("a.gpu", typeof(TextAsset));
        var cpu = b.LoadAssetAsync("b.cpu", typeof(TextAsset));
        Assert.True(host.RunUntilReal(() => gpu.IsDone && cpu.IsDone, TimeSpan.FromSeconds(10)));
        Assert.Equal(main, threads["a.gpu"]);
        Assert.NotEqual(main, threads["b.cpu"]);
    }
}
