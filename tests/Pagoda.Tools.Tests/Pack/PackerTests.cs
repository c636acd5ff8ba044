/*
 * Packs small content folders made by PackFixture and checks what the packer writes: bundle names,
 * lists, hashes, dependencies, encryption and the errors for content it refuses. Most tests go
 * through the fixture's Pack and then read the files back as the client would, with AssetBundle
 * and PackConfigHelper. The cache test calls Packer.Run itself, and the last one goes through the
 * command line entry. Output lands under the test host's folders, and a later pack in the same
 * test replaces the earlier one there.
 */
using System.Security.Cryptography;
using Pack.Tool;
using Pagoda.Engine.Assets;
using Pagoda.Engine.Platform;
using Pagoda.Engine.Testing;
using Pagoda.Tools.Pack;
using Xunit;

namespace Pagoda.Tools.Tests.Pack;

[Collection(NetEngineCollection.Name)]
public sealed class PackerTests : IDisposable
{
    private readonly EngineTestHost _host = new();

    public void Dispose() => _host.Dispose();

    private const string Protobuf = Packer.BindingLuaFolder + "/protobuf.lua";

    [Fact]
    public void Plain_packs_name_bundles_by_folder_and_list_every_file_with_md5_and_length()
    {
        var r = PackFixture.Standard(_host).Pack();
        var paths = r.ResList.res_list!.Select(e => e.path).ToArray();
        // Ordinal order puts capitals before small letters, which is why "Res" comes first.
        Assert.Equal(["Res", "ab/dep/b1.ab", "ab/dep/b2.ab", "ab/dep/other.ab", "ab/dep/top.ab", "ab/lua_list.ab", "ab/ui/a.ab", "lua/pagodalua/lua.ab", "lua/ui/login.ab"],
            paths.Order(StringComparer.Ordinal).ToArray());
        foreach (var e in r.ResList.res_list!)
        {
            var file = PackFixture.PlainFile(e.path);
            Assert.Equal(new FileInfo(file).Length, e.length);
            // The list must describe the bytes on disk, so length and hash are recomputed from
            // each file. A plain pack leaves newPath empty because nothing was renamed.
            Assert.Equal(Convert.ToHexStringLower(MD5.HashData(File.ReadAllBytes(file))), e.md5);
            Assert.Equal("", e.newPath);
        }
        Assert.Equal(["ab/dep/b1.ab", "ab/dep/b2.ab"], r.Dependencies["ab/dep/top.ab"]);
        // The order matters too: the prelude and the protobuf library come ahead of the content's
        // own scripts.
        Assert.Equal([Packer.PreludePath, Protobuf, "Lua/UI/Login/LoginView.lua"], r.Scripts);
        Assert.Equal("1.0.0", r.ResList.version);

        var list = PackJson.Read<ResListConfig>(File.ReadAllText(PackFixture.PlainFile("res_list_all.txt")))!;
        Assert.Equal(r.ResList.res_list!.Count, list.res_list!.Count);
        Assert.False(PackConfigHelper.GetPackConfig().isPkgConfusion);
    }

    [Fact]
    public void The_script_list_and_the_manifest_are_bundles_the_client_reads()
    {
        PackFixture.Standard(_host).Pack();
        var luaList = AssetBundle.LoadFromMemory(File.ReadAllBytes(PackFixture.PlainFile("ab/lua_list.ab")))!;
        // One path per line in load order, with no line feed after the last.
        Assert.Equal(Packer.PreludePath + "\n" + Protobuf + "\nLua/UI/Login/LoginView.lua", luaList.LoadAsset<TextAsset>("lua_manifest.txt")!.Text);
        var res = AssetBundle.LoadFromMemory(File.ReadAllBytes(PackFixture.PlainFile("Res")))!;
        var manifest = res.LoadAsset<AssetBundleManifest>("AssetBundleManifest")!;
        Assert.Contains("lua/ui/login.ab", manifest.GetAllAssetBundles());
        Assert.Equal(["ab/dep/b1.ab"], manifest.GetAllDependencies("ab/dep/other.ab"));
    }

    [Fact]
    public void Enciphered_packs_hide_the_files_and_record_a_drawn_method_for_each()
    {
        var fixture = PackFixture.Standard(_host);
        var plain = fixture.Pack(encrypt: false).ResList.res_list!.ToDictionary(e => e.path);
        // The plain bytes are read into memory now, because the enciphered pack below leaves no
        // Res folder to read them from.
        var plainBytes = plain.Keys.ToDictionary(k => k, k => File.ReadAllBytes(PackFixture.PlainFile(k)));
        var r = fixture.Pack(encrypt: true);
        Assert.False(Directory.Exists(Path.Combine(r.PackagedFolder, "Res")));
        Assert.True(File.Exists(Path.Combine(r.PackagedFolder, "res_conf", "list.ab")));
        Assert.True(PackConfigHelper.GetPackConfig().isPkgConfusion);
        foreach (var e in r.ResList.res_list!)
        {
            Assert.InRange(e.encodeType, 0, 2);
            Assert.StartsWith("pkg/", e.newPath);
            // The hash remains that of the plain content and not of the stored bytes, so it can be
            // checked after decryption. The recorded encodeType selects the method that undoes the
            // cipher.
            Assert.Equal(plain[e.path].md5, e.md5);
            var stored = File.ReadAllBytes(Path.Combine(r.PackagedFolder, e.newPath));
            Assert.Equal(plainBytes[e.path], PackEncryptHelper.DecryptByIndex(stored, e.encodeType));
        }
        var listed = PackConfigHelper.GetStreamingResList()!;
        // The list read back through the client's helper must name the same stored files in the
        // same order.
        Assert.Equal(r.ResList.res_list!.Select(e => e.newPath), listed.res_list!.Select(e => e.newPath));
    }

    [Fact]
    public void Packing_is_deterministic_apart_from_the_drawn_methods()
    {
        var fixture = PackFixture.Standard(_host);
        var a = fixture.Pack().ResList;
        // Read before the second pack writes to the same folder. Sorting by path lines up the
        // contents of the two runs.
        var filesA = Directory.GetFiles(Path.Combine(Application.PackagedDataPath), "*", SearchOption.AllDirectories).Order().Select(File.ReadAllBytes).ToArray();
        var b = fixture.Pack().ResList;
        var filesB = Directory.GetFiles(Path.Combine(Application.PackagedDataPath), "*", SearchOption.AllDirectories).Order().Select(File.ReadAllBytes).ToArray();
        Assert.Equal(PackJson.Write(a), PackJson.Write(b));
        Assert.Equal(filesA, filesB);
    }

    [Theory]
    [InlineData("ui/a/x.txt", "ab/ui/a.ab")]
    [InlineData("Lua/UI/Login/LoginView.lua", "lua/ui/login.ab")]
    [InlineData("dep/b2/t.png", "ab/dep/b2.ab")]
    public void A_pack_through_a_cache_rebuilds_only_the_edited_folder_and_writes_what_a_full_pack_writes(string edited, string bundle)
    {
        var fixture = PackFixture.Standard(_host);
        var cache = new BundleCache();
        var out1 = Path.Combine(Application.DataPath, "cached");
        Packer.Run(new PackOptions(fixture.Content, out1, "1.0.0", "http://127.0.0.1/app_ver_info.txt", false, cache));
        // The cache starts empty, so the first run has to build everything, including a bundle
        // that depends on others.
        Assert.Contains("ab/dep/top.ab", cache.LastBuilt);
        var file = Path.Combine(fixture.Content, edited);
        // Text can take an appended line, which is a comment in Lua, but a picture has to be
        // replaced by another valid one.
        if (edited.EndsWith(".png", StringComparison.Ordinal)) File.WriteAllBytes(file, PackFixture.Png(3, 1, 30));
        else File.AppendAllText(file, "\n-- edited\n");
        // Moves the write time clearly past the first pack, so the edit shows even where file
        // times are coarse.
        File.SetLastWriteTimeUtc(file, DateTime.UtcNow.AddSeconds(5));
        var cached = Packer.Run(new PackOptions(fixture.Content, out1, "1.0.1", "http://127.0.0.1/app_ver_info.txt", false, cache));
        // Just the edited folder's bundle is built again. Editing dep/b2/t.png rebuilds
        // ab/dep/b2.ab but not ab/dep/top.ab, although top depends on it.
        Assert.Equal([bundle], cache.LastBuilt);
        // A full pack without a cache, into another folder, is the reference: paths and hashes
        // must agree, so a stale cached bundle would show up here.
        var full = Packer.Run(new PackOptions(fixture.Content, Path.Combine(Application.DataPath, "full"), "1.0.1", "http://127.0.0.1/app_ver_info.txt", false));
        Assert.Equal(full.ResList.res_list!.Select(i => (i.path, i.md5)), cached.ResList.res_list!.Select(i => (i.path, i.md5)));
    }

    [Fact]
    public void Configuration_files_become_enciphered_built_in_assets()
    {
        new PackFixture(_host).File("Config/baseConfig.json", """{"channel":"dev7","n":12}""").File("t/a.txt", "a").Pack();
        var stored = Builtin.Load("Config/baseConfig")!.Bytes;
        Assert.Equal("""{"channel":"dev7","n":12}""", System.Text.Encoding.UTF8.GetString(PackEncryptHelper.DESDecrypt(stored)!));
        // The channel set in the content's own file must reach the configuration that the client's
        // helper reads.
        Assert.Equal("dev7", PackConfigHelper.GetPackConfig().channel);
    }

    [Theory]
    [InlineData("top.txt", "top of the content")]
    [InlineData("lua_list/lua_manifest.txt", "written by the packer")]
    [InlineData("Config/pack_config.json", "written by the packer")]
    [InlineData("Lua/PagodaLua/Lua/PagodaPrelude.lua", "written by the packer from the script binding")]
    [InlineData("art/m/broken.glb", "m/broken.glb: 'broken.glb' is not a valid glTF 2.0 file")]
    public void Content_that_cannot_be_packed_is_refused(string file, string reason)
    {
        // The file ok/a.txt is acceptable by itself, so the refusal must come from the second
        // file, and the message must give the reason.
        var f = new PackFixture(_host).File("ok/a.txt", "a").File(file, "x");
        var e = Assert.Throws<PackException>(() => f.Pack());
        Assert.Contains(reason, e.Message);
    }

    [Theory]
    [InlineData("mtllib crate.mtl\n", "'crate.obj' names 'crate.mtl', which is not there")]
    [InlineData("mtllib ../secret.mtl\n", "'crate.obj' names '../secret.mtl', which lies outside the model's folder")]
    public void An_obj_whose_side_files_are_missing_or_outside_its_folder_is_refused(string obj, string reason)
    {
        // secret.mtl really exists one folder above the model, so the second row is refused for
        // where the file lies and not because it is missing.
        var f = new PackFixture(_host).File("art/secret.mtl", "newmtl x\n").File("art/m/crate.obj", obj);
        var e = Assert.Throws<PackException>(() => f.Pack());
        Assert.Contains("m/crate.obj", e.Message);
        Assert.Contains(reason, e.Message);
    }

    [Fact]
    public void An_obj_packs_with_its_material_library_and_texture_and_headless_runs_say_why_they_cannot_read_it()
    {
        var f = new PackFixture(_host);
        foreach (var (file, bytes) in Pagoda.Tools.Art.ModelArt.ObjFiles()) f.File("art/trees/" + file, bytes);
        f.Pack();
        var data = File.ReadAllBytes(PackFixture.PlainFile("ab/art/trees.ab"));
        var bundle = AssetBundle.LoadFromMemory(data)!;
        var entry = bundle.Entries.Single(e => e.Name == "tree.obj");
        Assert.Equal(AssetKinds.Model, entry.Type);
        // The model's entry is itself a zip inside the bundle, so it is opened from the entry's
        // offset and length. The .obj comes first, followed by the files it needs.
        using var zip = new System.IO.Compression.ZipArchive(new MemoryStream(data, (int)entry.Offset, (int)entry.Length));
        Assert.Equal(["tree.obj", "tree.mtl", "leaves.png"], zip.Entries.Select(e => e.FullName));
        // Loading gives null instead of throwing here, and the reason goes to the log.
        Assert.Null(bundle.LoadAsset<Pagoda.Engine.Render.Model>("tree"));
        Assert.True(_host.Logged("'tree.obj' (Model) could not be decoded: Model 'tree' is an OBJ model, which only the window backend reads"));
    }

    [Fact]
    public void Script_bundles_carry_the_binding_s_own_prelude_and_content_without_scripts_does_not()
    {
        PackFixture.Standard(_host).Pack();
        var bundle = AssetBundle.LoadFromMemory(File.ReadAllBytes(PackFixture.PlainFile(Packer.BundleOfAsset(Packer.PreludePath))))!;
        // Compared byte for byte with the sources the binding itself supplies, so packed scripts
        // and binding cannot drift apart.
        Assert.Equal(Pagoda.Lua.LuaState.GetPreludeSource(), bundle.LoadAsset<TextAsset>(Pagoda.Lua.LuaState.PreludeName + ".lua")!.Bytes);
        Assert.Equal(Pagoda.Lua.LuaState.GetProtobufLibrary()["protobuf"], bundle.LoadAsset<TextAsset>("protobuf.lua")!.Bytes);

        var r = new PackFixture(_host, "no-scripts").File("ui/a.txt", "a").Pack();
        Assert.Empty(r.Scripts);
        Assert.DoesNotContain(r.ResList.res_list!, e => e.path == Packer.BundleOfAsset(Packer.PreludePath));
    }

    [Fact]
    public void Folders_that_differ_only_in_case_are_refused()
    {
        var f = new PackFixture(_host).File("ui/A/a.txt", "a").File("ui/a/b.txt", "b");
        // Where the file system ignores case, both files land in one folder and there is no clash
        // to test, so the test ends early.
        if (Directory.GetDirectories(Path.Combine(f.Content, "ui")).Length < 2) return; // case-insensitive file system
        Assert.Contains("both make the bundle", Assert.Throws<PackException>(() => f.Pack()).Message);
    }

    [Fact]
    public void The_command_reports_bad_arguments_and_packs_good_ones()
    {
        // The exit codes are 2 for bad arguments, 0 for success and 1 for a pack that fails, as
        // with the missing content folder below.
        Assert.Equal(2, PackCommand.Run(["content-only"]));
        var f = PackFixture.Standard(_host);
        PackTestEnv.UseAppSettings();
        Assert.Equal(0, PackCommand.Run([f.Content, "--out", Path.Combine(_host.RootFolder, "out"), "--version", "2.0.1", "--url", "http://h/v.txt", "--encrypt"]));
        Assert.True(File.Exists(Path.Combine(_host.RootFolder, "out", "Packaged", "res_conf", "list.ab")));
        Assert.Equal(1, PackCommand.Run([Path.Combine(_host.RootFolder, "none"), "--out", "x", "--version", "1", "--url", "u"]));
    }
}
