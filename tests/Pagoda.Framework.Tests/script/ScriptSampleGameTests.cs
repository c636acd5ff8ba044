/*
 * Packs real game content into a temporary host, starts a scene and judges the result by the scene
 * objects, the script loader's memo and the log file. The constructor packs and registers
 * GameScene but loads nothing. Run() loads that scene and waits for the login event and the
 * Listening stage, so tests that need the start screen call it first. PackWithMapModule() packs
 * again with an extra script and scene, and has to come before any scene load so that the bundles
 * already hold the module.
 */
using LogSystem;
using Pagoda.Engine.Core;
using Pagoda.Engine.Math;
using Pagoda.Engine.Platform;
using Pagoda.Engine.Scenes;
using Pagoda.Engine.Testing;
using Pagoda.Engine.UI;
using Pagoda.Tools.Pack;
using Xunit;

namespace Pagoda.Framework.Tests.Script;

/// <summary>
/// The sample game's start as the client runs it: the game content packed as `pagoda pack`
/// does, the app's GameScene loaded, and its script host running Game.lua from the script
/// bundles; the first screen, its button, Escape and the prints in the log ring.
/// </summary>
[Collection(NetEngineCollection.Name)]
public sealed class ScriptSampleGameTests : IDisposable
{
    private static readonly string Content = PackTestEnv.GameContent;
    private static readonly string Scenes = Path.Combine(PackTestEnv.RepoRoot, "src", "Pagoda.App", "Data", "Scenes");
    private readonly EngineTestHost _host = new();

    public ScriptSampleGameTests()
    {
        PackTestEnv.UseAppSettings();
        var r = Packer.Run(new PackOptions(Content, Application.DataPath, "1.0.0", "http://127.0.0.1:8080/app_ver_info.txt", false));
        // The client looks for its packaged data at this path, so it has to point at the packer's
        // output before any scene starts.
        Application.PackagedDataPath = r.PackagedFolder;
        Pagoda.Engine.Assets.Builtin.ClearCache();
        LogDebug.Init();
        SceneManager.AddToBuild("GameScene", () => SceneDocument.Load(Path.Combine(Scenes, "GameScene.scene.json")));
    }

    public void Dispose()
    {
        // The log lies under the host's root folder, so its writer is closed before the host goes.
        FileLog.FlushAndCloseLogWriter();
        _host.Dispose();
    }

    private string LogText() => File.ReadAllText(Path.Combine(_host.RootFolder, "Log", "log_0"));

    private LuaMgr Run()
    {
        var logins = 0;
        // The listener goes in before the scene loads, so a login raised early is still counted.
        EventDispatcher.Instance!.AddListener(LuaMgr.GAME_LOGIN, _ => logins++);
        SceneManager.LoadSceneImmediate("GameScene");
        Assert.True(_host.RunUntil(() => logins == 1, 20));
        var mgr = LuaMgr.Instance!;
        Assert.Equal("GameManager", mgr.GameObject.Name);
        // The login event comes before the manager is settled; after one more step the stage must
        // be Listening.
        _host.Step();
        Assert.Equal(LuaMgrStage.Listening, mgr.Stage);
        return mgr;
    }

    [Fact]
    public void GameScene_runs_Game_lua_from_its_bundle_and_shows_the_script_built_screen()
    {
        var mgr = Run();
        Assert.Equal("Lua/FrameWork/Game.lua", LoadLuaMgr.Instance.loadedLua["Game.lua"]);
        var title = GameObject.Find("StartView/Title")!.GetComponent<Text>()!;
        Assert.Equal("Pagoda", title.Value);
        Assert.NotNull(GameObject.Find("StartView/StartButton/Label"));
        // The "or" belongs to the type pattern, so the message exception covers both Error and
        // Exception. Entries containing that text are tolerated at either level.
        Assert.DoesNotContain(_host.Logs, l => l.Type is LogType.Error or LogType.Exception && !l.Message.Contains("初始化成功"));
        var text = LogText();
        Assert.Matches(@"\[LOG_NORMAL\]\[[^\]]+\]\[Game\] Main", text);
        Assert.Contains("]" + "[StartView] opened", text);
        Assert.Same(mgr.Lua, mgr.loop!.State);
    }

    [Fact]
    public void The_packed_game_reads_the_binding_s_own_prelude_through_the_script_locator()
    {
        // The content folder has no prelude of its own, so the copy found below was put in the
        // pack by the packer. Its bytes must equal the binding's own source.
        Assert.False(File.Exists(Path.Combine(Content, Packer.PreludePath)));
        LoadABManager.Instance.InitSync();
        LoadLuaMgr.Instance.Init();
        Assert.Equal(Pagoda.Lua.LuaState.GetPreludeSource(), LoadLuaMgr.Instance.ReadLuaFile(Pagoda.Lua.LuaState.PreludeName));
        Assert.Equal(Packer.PreludePath, LoadLuaMgr.Instance.loadedLua[Pagoda.Lua.LuaState.PreludeName + ".lua"]);
    }

    [Fact]
    public void Escape_reaches_ExitClick_and_a_click_on_the_button_prints()
    {
        Run();
        InputSimulator.PressKey(KeyCode.Escape);
        // A key press is seen by the script only when a frame runs.
        _host.Step();
        Assert.Contains("][GameMgr] ExitClick", LogText());
        Assert.Equal("Press Escape again to quit", GameObject.Find("StartView/Status")!.GetComponent<Text>()!.Value);

        UITestKit.Click(_host, new Vector2(640, 360 - 40));
        // The four spaces before 1 are the separator that print puts between arguments.
        Assert.Contains("][StartView] start clicked    1", LogText());
    }

    // The game content with a "Map" scene module beside it, packed as the client runs it.
    private void PackWithMapModule()
    {
        // The extra script goes into a copy under the host's root, which leaves the repository's
        // content as it was.
        var copy = Path.Combine(_host.RootFolder, "content");
        foreach (var file in Directory.GetFiles(Content, "*", SearchOption.AllDirectories))
        {
            var target = Path.Combine(copy, Path.GetRelativePath(Content, file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target);
        }
        Directory.CreateDirectory(Path.Combine(copy, "Lua", "Scenes"));
        // Open registers onTap twice, to show that a duplicate is dropped, and adds an unnamed
        // listener that removes onTap while "Gate" is being broadcast.
        File.WriteAllText(Path.Combine(copy, "Lua", "Scenes", "Map.lua"), """
            local Map = {}
            local function onTap(name, n) print("[Map] tapped " .. name .. " " .. n) end
            function Map.Open()
                print("[Map] Open")
                GameMgr.AddListener("click_scene_obj", onTap)
                GameMgr.AddListener("click_scene_obj", onTap)
                GameMgr.AddListener("click_scene_obj", function(name) if name == "Gate" then GameMgr.RemoveListener("click_scene_obj", onTap) end end)
            end
            return Map
            """);
        // This packs to the same data path as the constructor did, and the packaged path is then
        // set again from the new result.
        var r = Packer.Run(new PackOptions(copy, Application.DataPath, "1.0.0", "http://127.0.0.1:8080/app_ver_info.txt", false));
        Application.PackagedDataPath = r.PackagedFolder;
        // The scene holds just a GameManager with LuaMgr. Nothing in it mentions a script: its
        // name, "Map", leads to Scenes/Map.
        SceneManager.AddToBuild("Map", () => SceneDocument.Parse(System.Text.Encoding.UTF8.GetBytes(
            """{ "name": "Map", "objects": [ { "name": "GameManager", "components": [ { "type": "LuaMgr" } ] } ] }"""), "Map"));
    }

    [Fact]
    public void A_sample_scene_started_on_its_own_opens_its_module_whose_listeners_hear_the_broadcasts()
    {
        PackWithMapModule();
        var logins = 0;
        EventDispatcher.Instance!.AddListener(LuaMgr.GAME_LOGIN, _ => logins++);
        SceneManager.LoadSceneImmediate("Map");
        Assert.True(_host.RunUntil(() => logins == 1, 20));
        var mgr = LuaMgr.Instance!;
        Assert.Null(GameObject.Find("StartView"));
        Assert.Equal("Lua/Scenes/Map.lua", LoadLuaMgr.Instance.loadedLua["Scenes/Map.lua"]);

        // Added twice, heard once; a listener that removes another takes effect from the next broadcast.
        Assert.Equal(2.0, mgr.CallLuaFuncOld("GameMgr", "EventBrocast", "click_scene_obj", "House", 1)![0]);
        // The result is the number of listeners called. onTap and the unnamed one make 2 for
        // "House" and still 2 for "Gate", as the removal comes too late for that round; "Tree"
        // reaches 1, and an event without listeners gives 0.
        Assert.Equal(2.0, mgr.CallLuaFuncOld("GameMgr", "EventBrocast", "click_scene_obj", "Gate", 2)![0]);
        Assert.Equal(1.0, mgr.CallLuaFuncOld("GameMgr", "EventBrocast", "click_scene_obj", "Tree", 3)![0]);
        Assert.Equal(0.0, mgr.CallLuaFuncOld("GameMgr", "EventBrocast", "nobody_listens")![0]);
        var text = LogText();
        Assert.Contains("][Map] Open", text);
        Assert.Contains("][Map] tapped House 1", text);
        Assert.Contains("][Map] tapped Gate 2", text);
        Assert.DoesNotContain("tapped Tree", text);
        Assert.DoesNotContain(_host.Logs, l => l.Type is LogType.Error or LogType.Exception && !l.Message.Contains("初始化成功"));
    }

    [Fact]
    public void A_sample_scene_loaded_after_the_start_screen_opens_its_module()
    {
        PackWithMapModule();
        Run();
        Assert.NotNull(GameObject.Find("StartView"));
        SceneManager.LoadSceneImmediate("Map");
        // Here the script host has already logged in for the first scene, so the test waits one
        // frame instead of for a login event.
        _host.Step();
        Assert.Contains("][Map] Open", LogText());
    }
}
