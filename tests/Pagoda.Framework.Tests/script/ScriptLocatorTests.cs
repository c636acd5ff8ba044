/*
 * Checks how LoadLuaMgr turns a script name into a manifest path and then into bytes. The
 * constructor only describes a pack of four small scripts. Ready() writes it, initialises
 * LoadABManager and then LoadLuaMgr, and hands back the shared instance with an empty log, so
 * tests can count the lines they cause. FindLuaFila consults loadedLua, then luaConfig under each
 * entry of luaRootPath, and ReadLuaFile builds on that result. Tests that need a broken or empty
 * manifest skip Ready() and change the bundle between packing and InitSync.
 */
using Pagoda.Engine.Assets;
using Pagoda.Engine.Platform;
using Pagoda.Engine.Testing;
using Xunit;

namespace Pagoda.Framework.Tests.Script;

[Collection(NetEngineCollection.Name)]
public sealed class ScriptLocatorTests : IDisposable
{
    private readonly EngineTestHost _host = new();
    private readonly PackFixture _pack;

    public ScriptLocatorTests()
    {
        _pack = new PackFixture(_host)
            .File("Lua/UI/Login/LoginView.lua", "return 'ui view'")
            .File("Lua/FrameWork/Game.lua", "return 'game'")
            .File("Lua/UI/Game.lua", "return 'shadowed'")
            .File("Lua/Scenes/Map.lua", "return 'map'");
    }

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// Init reads the manifest out of the lua_list bundle, so the pack must be written and
    /// LoadABManager initialised before it runs. Logs are cleared last, so that start-up messages
    /// can't upset the tests that expect none.
    /// </summary>
    private LoadLuaMgr Ready()
    {
        _pack.Pack();
        LoadABManager.Instance.InitSync();
        var m = LoadLuaMgr.Instance;
        m.Init();
        _host.ClearLogs();
        return m;
    }

    private static string Text(byte[]? b) => System.Text.Encoding.UTF8.GetString(b!);

    [Fact]
    public void Roots_are_tried_in_order_and_the_first_listed_candidate_wins()
    {
        var m = Ready();
        Assert.Equal([ResConfig.RES_LUA_ROOT, "Lua/FrameWork", "Lua/UI", "Lua/PagodaLua/Lua", "Lua"], m.luaRootPath);
        // "Game" is packed under both Lua/FrameWork (index 1) and Lua/UI (index 2), and the lower
        // index wins. "Scenes/Map" matches only at the last root, "Lua".
        Assert.Equal("Lua/FrameWork/Game.lua", m.FindLuaFila("Game"));
        Assert.Equal("Lua/Scenes/Map.lua", m.FindLuaFila("Scenes/Map"));
        Assert.Equal("return 'map'", Text(m.ReadLuaFile("Scenes/Map")));
        Assert.Equal("Lua/UI/Login/LoginView.lua", m.FindLuaFila("Login/LoginView"));
        Assert.Equal("return 'game'", Text(m.ReadLuaFile("Game")));
        Assert.Equal("return 'ui view'", Text(m.ReadLuaFile("Login/LoginView")));
    }

    [Theory]
    [InlineData(new[] { 0, 1, 2, 3, 4 }, 0)]
    [InlineData(new[] { 1, 2, 3, 4 }, 1)]
    [InlineData(new[] { 2, 3, 4 }, 2)]
    [InlineData(new[] { 3, 4 }, 3)]
    [InlineData(new[] { 4 }, 4)]
    public void A_script_listed_under_several_roots_resolves_to_the_earliest(int[] listedUnder, int expected)
    {
        var m = Ready();
        m.luaConfig.Clear();
        // Only keys are added and no file is packed for them, because the lookup goes by the list
        // alone. For { 2, 3, 4 } the path under root 2 must come back.
        foreach (var i in listedUnder) m.luaConfig[m.luaRootPath[i] + "/Login/Other.lua"] = true;
        Assert.Equal(m.luaRootPath[expected] + "/Login/Other.lua", m.FindLuaFila("Login/Other"));
    }

    [Fact]
    public void The_suffix_is_added_once_and_both_spellings_share_the_memo()
    {
        var m = Ready();
        Assert.Equal(m.FindLuaFila("Game"), m.FindLuaFila("Game.lua"));
        Assert.Equal("Lua/FrameWork/Game.lua", m.loadedLua["Game.lua"]);
        // With the manifest emptied a new search would fail and log, so the next answer can only
        // come from loadedLua, whose key carries the suffix.
        m.luaConfig.Clear();
        Assert.Equal("Lua/FrameWork/Game.lua", m.FindLuaFila("Game"));
        Assert.Empty(_host.Logs);
    }

    [Theory]
    [InlineData(null)]
    [InlineData("")]
    public void An_empty_name_is_found_nowhere_without_a_log_line(string? name)
    {
        var m = Ready();
        Assert.Equal("", m.FindLuaFila(name));
        Assert.Empty(_host.Logs);
    }

    [Theory]
    [InlineData("/abs/dir/Tool", "/abs/dir/Tool.lua")]
    [InlineData("/abs/dir/Tool.lua", "/abs/dir/Tool.lua")]
    public void A_rooted_name_is_taken_as_it_is_and_remembered(string name, string expected)
    {
        var m = Ready();
        // An empty manifest shows that a rooted name bypasses the search. The memo then holds the
        // suffixed path as both key and value.
        m.luaConfig.Clear();
        Assert.Equal(expected, m.FindLuaFila(name));
        Assert.Equal(expected, m.FindLuaFila(name));
        Assert.Equal(expected, m.loadedLua[expected]);
        Assert.Empty(_host.Logs);
    }

    [Fact]
    public void A_missing_script_is_searched_and_reported_on_every_request()
    {
        var m = Ready();
        Assert.Null(m.ReadLuaFile("Nope/Missing"));
        Assert.Equal("", m.FindLuaFila("Nope/Missing"));
        // Both calls log the suffixed name, since a miss is not remembered. The second message,
        // without the suffix, comes once, from ReadLuaFile only.
        Assert.Equal(2, _host.LogCount("没有这个lua文件\uFF1ANope/Missing.lua"));
        Assert.Equal(1, _host.LogCount("没找到这个文件Nope/Missing"));
        Assert.False(m.loadedLua.ContainsKey("Nope/Missing.lua"));
    }

    [Fact]
    public void A_manifest_with_CRLF_line_ends_lists_keys_that_match_nothing()
    {
        _pack.Pack();
        // Splitting leaves the carriage return on the end of each key, and keys are compared
        // exactly, so "Lua/FrameWork/Game.lua" is not found. The final line break adds no third
        // key.
        var crlf = "Lua/FrameWork/Game.lua\r\nLua/UI/Login/LoginView.lua\r\n"u8.ToArray();
        File.WriteAllBytes(PackFixture.PlainFile("ab/lua_list.ab"),
            BundleFormat.Write("ab/lua_list.ab", [("lua_manifest.txt", AssetKinds.TextAsset, crlf)]));
        LoadABManager.Instance.InitSync();
        var m = LoadLuaMgr.Instance;
        m.Init();
        Assert.True(m.ExistsLua("Lua/FrameWork/Game.lua\r"));
        Assert.False(m.ExistsLua("Lua/FrameWork/Game.lua"));
        Assert.Equal(["Lua/FrameWork/Game.lua\r", "Lua/UI/Login/LoginView.lua\r"], m.luaConfig.Keys);
        Assert.Equal("", m.FindLuaFila("Game"));
    }

    [Fact]
    public void A_pack_without_scripts_has_an_empty_manifest_and_every_lookup_fails()
    {
        var pack = new PackFixture(_host, "empty").File("Data/a.txt", "a");
        pack.Pack();
        LoadABManager.Instance.InitSync();
        var m = LoadLuaMgr.Instance;
        m.Init();
        // The bundle is there but its text is empty, which gives a different message from the one
        // for a missing bundle.
        Assert.True(_host.Logged("加载文件为空: lua_list/lua_manifest.txt"));
        Assert.Empty(m.luaConfig);
        Assert.Equal("", m.FindLuaFila("Game"));
    }

    [Fact]
    public void A_missing_manifest_bundle_is_reported()
    {
        _pack.Pack();
        File.Delete(PackFixture.PlainFile("ab/lua_list.ab"));
        LoadABManager.Instance.InitSync();
        LoadLuaMgr.Instance.Init();
        Assert.True(_host.Logged("加载文件失败: lua_list/lua_manifest.txt"));
        Assert.Empty(LoadLuaMgr.Instance.luaConfig);
    }

    [Fact]
    public void A_listed_script_absent_from_its_bundle_reads_as_null()
    {
        var m = Ready();
        // Listing a path with no content behind it separates the two stages: the lookup succeeds
        // on the key, and the read then finds nothing in the bundle.
        m.luaConfig["Lua/UI/Login/Ghost.lua"] = true;
        Assert.Equal("Lua/UI/Login/Ghost.lua", m.FindLuaFila("Login/Ghost"));
        Assert.Null(m.ReadLuaFile("Login/Ghost"));
        Assert.Null(m.ReadABLuaFile(""));
        Assert.True(_host.Logged("没找到这个文件"));
    }

    [Fact]
    public void The_development_switch_reads_loose_files_instead_of_bundles()
    {
        var m = Ready();
        var loose = Path.Combine(Application.PersistentDataPath, "Res", "Lua", "UI", "Dev", "Tool.lua");
        Directory.CreateDirectory(Path.GetDirectoryName(loose)!);
        File.WriteAllText(loose, "return 'loose'");
        ResConfig.USE_DEBUG_LUA = true;
        Assert.Equal("Lua/UI/Dev/Tool.lua", m.FindLuaFila("Dev/Tool"));
        Assert.Equal("return 'loose'", Text(m.ReadLuaFile("Dev/Tool")));
        // LoginView is in the manifest but not on disk, so with the switch on the manifest no
        // longer counts. It has not been looked up before in this test, so no remembered path can
        // answer.
        Assert.Equal("", m.FindLuaFila("Login/LoginView"));
    }
}
