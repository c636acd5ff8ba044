/*
 * Checks the script host from its stepwise start to its end: the order of start stages, the app
 * and scene notifications it passes to scripts, the cached and uncached ways to call a script
 * function, and its role as sink for network messages. StartGame packs a Game script and runs a
 * number of frames, so a test can stop before the state exists, in the middle of the start, or
 * once the host is listening. The script functions write to the global table calls, which Calls
 * returns in order.
 */
using Pagoda.Engine.Core;
using Pagoda.Engine.Platform;
using Pagoda.Engine.Scenes;
using Pagoda.Lua;
using Xunit;

namespace Pagoda.Framework.Tests.Script;

/// <summary>
/// xunit runs the classes of one collection one after another, so they don't overlap on static
/// state such as LuaMgr.Instance or NetMgr.ScriptSink.
/// </summary>
[Collection(NetEngineCollection.Name)]
public sealed class ScriptHostTests : IDisposable
{
    /// <summary>
    /// GameMgr.OnLevelWasLoaded is a decoy: a scene load must call the global function of that
    /// name, and wrong table in the record would show the mix-up. Args takes its count from
    /// select("#"), which includes nil arguments, and the extra parentheses around select(i, ...)
    /// cut its results down to one value.
    /// </summary>
    private const string Game = """
        calls = {}
        local function note(s) calls[#calls + 1] = s end
        GameMgr = {}
        function GameMgr.OnApplicationFocus(f) note("focus " .. tostring(f)) end
        function GameMgr.OnApplicationPause(p) note("pause " .. tostring(p)) end
        function GameMgr.OnApplicationQuit(...) note("quit " .. select("#", ...)) end
        function GameMgr.ExitClick() note("exit") end
        function GameMgr.OnKeyDown(k) note("key " .. k) end
        function GameMgr.OnLevelWasLoaded() note("wrong table") end
        function OnLevelWasLoaded(i) note("level " .. i) end
        Net = {}
        function Net.ReceiveMsg(id, bb) note("first " .. id .. " " .. bb:ReadInt()) end
        function Net.Args(...)
            local t = { select("#", ...) }
            for i = 1, select("#", ...) do t[#t + 1] = tostring((select(i, ...))) end
            note(table.concat(t, ","))
        end
        function Net.Fail(msg) error("net broke: " .. msg) end
        function Net.Sum(a, b) return a + b, "ok" end
        function Main() mainRan = true note("main") end
        note("chunk")
        """;

    private readonly ScriptHostFixture _f = new();

    public void Dispose() => _f.Dispose();

    /// <summary>
    /// Five frames bring the host to the listening stage. With 0 the component exists but has no
    /// script state yet, and with 2 the state is bound but Main has not run.
    /// </summary>
    private LuaMgr StartGame(string? game = null, int frames = 5)
    {
        _f.Script("Lua/FrameWork/Game.lua", game ?? Game);
        return _f.Start(frames);
    }

    /// <summary>
    /// Sorted by the numeric key, since the dictionary itself promises no order.
    /// </summary>
    private string[] Calls() => ((LuaTable)_f.Eval("calls")!).ToDictionary().OrderBy(kv => (double)kv.Key).Select(kv => (string)kv.Value!).ToArray();

    [Fact]
    public void Start_runs_one_step_per_frame_end_and_announces_the_login_after_Main()
    {
        var events = new List<string>();
        EventDispatcher.Instance!.AddListener(LuaMgr.DOWN_TEXT, e => events.Add("text '" + e + "'"));
        // mainRan is read inside the listener, so the text shows whether Main had already run at
        // the moment the login was announced.
        EventDispatcher.Instance!.AddListener(LuaMgr.GAME_LOGIN, e => events.Add("login " + (e == null ? "null" : "?") + " main=" + _f.Eval("mainRan")));

        var mgr = StartGame(frames: 0);
        Assert.Null(mgr.Lua);
        var stages = new List<LuaMgrStage>();
        for (int i = 0; i < 5; i++)
        {
            _f.Host.Step();
            stages.Add(mgr.Stage);
        }
        // One stage is gained per frame until Listening, which the fifth frame leaves unchanged.
        Assert.Equal([LuaMgrStage.StateOpen, LuaMgrStage.Bound, LuaMgrStage.Running, LuaMgrStage.Listening, LuaMgrStage.Listening], stages);
        Assert.Equal(["text ''", "login null main=True"], events);
        Assert.Equal(["chunk", "main"], Calls());
        Assert.True(mgr.ScriptsFromBundles);
        Assert.Same(mgr, LuaMgr.Instance);
    }

    [Fact]
    public void The_looper_drives_the_scripts_frame_events_and_tasks()
    {
        StartGame();
        _f.Lua.DoString("""
            updates, lates, fixed = 0, 0, 0
            UpdateEvent:Add(function() updates = updates + 1 end)
            LateUpdateEvent:Add(function() lates = lates + 1 end)
            FixedUpdateEvent:Add(function() fixed = fixed + 1 end)
            FrameTask.Start(function() FrameTask.WaitFrames(3) waited = FrameTime.frameCount end)
            """);
        // At 0.02 seconds a frame the fixed update also comes once per frame, so the three
        // counters agree. Ten frames are more than the three the task waits for.
        _f.Host.Step(10, 0.02f);
        Assert.Equal([10.0, 10.0, 10.0], _f.Lua.DoString("return updates, lates, fixed"));
        Assert.NotNull(_f.Eval("waited"));
    }

    [Fact]
    public void Modules_of_the_host_are_there_to_require()
    {
        StartGame();
        // The safe variant returns nil for malformed JSON where the plain module would raise an
        // error.
        var r = _f.Lua.DoString("""
            local cjson = require("cjson")
            local safe = require("cjson.safe")
            return cjson.encode({ a = 1 }), safe.decode("{bad") == nil, type(require("lpeg").P), type(require("struct").pack), type(require("pb"))
            """);
        Assert.Equal(["{\"a\":1}", true, "function", "function", "table"], r);
    }

    /// <summary>
    /// The cases are an error inside Main, an error while the chunk loads, and a main in lower
    /// case, which Lua treats as a different name.
    /// </summary>
    [Theory]
    [InlineData("function Main() error('no main today') end", "no main today")]
    [InlineData("error('no chunk today') function Main() end", "no chunk today")]
    [InlineData("function main() end", "The start script Game defines no global function Main")]
    public void A_failing_or_missing_Main_stops_the_start_before_the_login(string game, string logged)
    {
        var logins = 0;
        EventDispatcher.Instance!.AddListener(LuaMgr.GAME_LOGIN, _ => logins++);
        // Eight frames are more than a normal start needs, so a stage of Bound means that the
        // start has stopped and is not merely slow.
        var mgr = StartGame(game, frames: 8);
        Assert.Equal(0, logins);
        Assert.Equal(LuaMgrStage.Bound, mgr.Stage);
        Assert.True(_f.Host.Logged(logged));
    }

    [Fact]
    public void Notifications_before_the_state_exists_are_dropped()
    {
        var mgr = StartGame(frames: 0);
        Application.NotifyFocus(false);
        Application.NotifyPause(true);
        mgr.CallLuaFuncSaved("Net", "Args", 1);
        mgr.CallLuaNetFun("Net", "ReceiveMsg", 1, new ByteBuffer());
        // The form that returns results gives null when there is no state to call into.
        Assert.Null(mgr.CallLuaFuncOld("Net", "Sum", 1, 2));
        Assert.Null(mgr.Lua);
        _f.Host.Step(5);
        // Nothing was queued: the calls made before the start don't turn up once the scripts run.
        Assert.Equal(["chunk", "main"], Calls());
    }

    [Fact]
    public void Notifications_while_the_start_steps_run_are_dropped_without_a_log_line()
    {
        var mgr = StartGame(frames: 2);
        Assert.Equal(LuaMgrStage.Bound, mgr.Stage);
        // The logs are cleared so that the check below sees only what the notifications cause. A
        // lookup at this stage would find no GameMgr and log a miss.
        _f.Host.ClearLogs();
        Application.NotifyFocus(false);
        Application.NotifyPause(true);
        InputSimulator.PressKey(KeyCode.Escape);
        _f.Host.Step();
        Assert.DoesNotContain(_f.Host.Logs, l => l.Message.Contains("not exists", StringComparison.Ordinal));
        _f.Host.Step(3);
        // The host listens by now, so this focus change arrives, while the earlier ones stay lost.
        Application.NotifyFocus(true);
        Assert.Equal(["chunk", "main", "focus true"], Calls());
    }

    [Fact]
    public void App_notifications_reach_GameMgr_and_scene_loads_the_global_function()
    {
        StartGame();
        Application.NotifyFocus(false);
        Application.NotifyPause(true);
        InputSimulator.PressKey(KeyCode.Escape);
        InputSimulator.KeyDown(KeyCode.A);
        InputSimulator.KeyDown(KeyCode.B);
        _f.Host.Step();
        SceneManager.AddToBuild("Other", () => SceneDocument.Parse("""{"name":"Other","objects":[]}"""u8));
        SceneManager.LoadScene("Other");
        _f.Host.Step();
        Application.Quit();
        // Escape triggers ExitClick and then OnKeyDown as well. Keys pressed in the same frame
        // arrive separately and in order, the scene passes its build index, here 0, and quit comes
        // without arguments.
        Assert.Equal(["chunk", "main", "focus false", "pause true", "exit", "key Escape", "key A", "key B", "level 0", "quit 0"], Calls());
    }

    [Fact]
    public void A_scene_with_its_own_host_keeps_the_running_one_and_its_copy_stands_aside()
    {
        var mgr = StartGame();
        SceneManager.AddToBuild("Standalone", () => SceneDocument.Parse("""{"name":"Standalone","objects":[{"name":"GameManager","components":[{"type":"LuaMgr"}]}]}"""u8));
        SceneManager.AddToBuild("Other", () => SceneDocument.Parse("""{"name":"Other","objects":[]}"""u8));
        SceneManager.LoadScene("Standalone");
        // Six frames would be enough for the copy to start scripts of its own if it did not stand
        // aside; its Lua stays null and Main is recorded once.
        _f.Host.Step(6);
        var copy = SceneManager.FindAll<LuaMgr>(true).Single(m => !ReferenceEquals(m, mgr));
        Assert.True(copy.Retired);
        Assert.Null(copy.Lua);
        Assert.Same(mgr, LuaMgr.Instance);
        Assert.Equal(["chunk", "main", "level 0"], Calls()); // one start, and the running host heard the load

        SceneManager.LoadScene("Other"); // the copy leaves with its scene; the host and Instance stay
        _f.Host.Step();
        Assert.True(copy.IsDestroyed);
        Assert.Same(mgr, LuaMgr.Instance);
        Assert.Equal(LuaMgrStage.Listening, mgr.Stage);
        // Other was added to the build second, so its index is 1.
        Assert.Equal("level 1", Calls()[^1]);
    }

    [Fact]
    public void Each_key_event_without_an_OnKeyDown_logs_one_miss()
    {
        StartGame("GameMgr = {} function Main() end");
        InputSimulator.KeyDown(KeyCode.A);
        InputSimulator.KeyDown(KeyCode.B);
        _f.Host.Step();
        // Misses are counted per key event and not per frame: both keys go down before a single
        // step, yet two lines are logged.
        Assert.Equal(2, _f.Host.LogCount("Lua function GameMgr.OnKeyDown not exists"));
    }

    [Fact]
    public void Cached_forms_keep_the_first_function_while_the_uncached_form_finds_the_current_one()
    {
        var mgr = StartGame();
        var bb = new ByteBuffer();
        bb.WriteInt(7);
        // Each call gets a new buffer over the same bytes, so the integer 7 can be read from the
        // start both times.
        mgr.CallLuaNetFun("Net", "ReceiveMsg", 42, new ByteBuffer(bb.ToBytes()));
        _f.Lua.DoString("""function Net.ReceiveMsg(id) calls[#calls + 1] = "second " .. id end""");
        // The cached form still calls the function it found first, so 43 is logged as first even
        // though the script has replaced it. The uncached call after it looks the name up again
        // and reaches the second.
        mgr.CallLuaNetFun("Net", "ReceiveMsg", 43, new ByteBuffer(bb.ToBytes()));
        mgr.CallLuaFunc("Net", "ReceiveMsg", 44, null);
        Assert.Equal(["chunk", "main", "first 42 7", "first 43 7", "second 44"], Calls());
        Assert.True(mgr.FuncDic.ContainsKey("Net.ReceiveMsg"));
    }

    [Fact]
    public void Names_built_at_run_time_find_the_function_cached_under_literal_names()
    {
        var mgr = StartGame();
        mgr.CallLuaFuncSaved("Net", "Args", "x");
        // These strings are new instances, equal to the literals in content but not in reference,
        // so the cache has to match names by value. The call to Sum in between puts another
        // function between two uses of Args.
        mgr.CallLuaFuncSaved(new string("Net".AsSpan()), string.Concat("Ar", "gs"), "y");
        mgr.CallLuaFuncSaved("Net", "Sum", 1, 2);
        mgr.CallLuaFuncSaved("Net", "Args", "z");
        Assert.Equal(["chunk", "main", "1,x", "1,y", "1,z"], Calls());
        // One entry each for Args and Sum; the names built at run time add no third.
        Assert.Equal(2, mgr.FuncDic.Count);
    }

    [Fact]
    public void A_missing_function_is_looked_up_and_logged_on_every_cached_call()
    {
        var mgr = StartGame();
        mgr.CallLuaFuncSaved("Net", "Nope", 1);
        mgr.CallLuaFuncSaved("Net", "Nope");
        Assert.Equal(2, _f.Host.LogCount("Lua function Net.Nope not exists"));
        // A miss is not stored, which is why the second call looks the function up and logs again.
        Assert.False(mgr.FuncDic.ContainsKey("Net.Nope"));
        Assert.Null(mgr.CallLuaFuncSavedOld("Net", "Nope"));
    }

    [Theory]
    [InlineData(0, "0")]
    [InlineData(1, "1,a1")]
    [InlineData(3, "3,a1,a2,a3")]
    [InlineData(5, "5,a1,a2,a3,a4,a5")]
    public void Arguments_arrive_as_separate_values_in_order(int count, string expected)
    {
        var mgr = StartGame();
        var args = Enumerable.Range(1, count).Select(i => (object?)("a" + i)).ToArray();
        // The array is spread into separate script arguments: three elements give 3,a1,a2,a3 and
        // an empty array gives a count of 0, not one table argument.
        mgr.CallLuaFuncSaved("Net", "Args", args);
        mgr.CallLuaFunc("Net", "Args", args);
        Assert.Equal(["chunk", "main", expected, expected], Calls());
    }

    [Fact]
    public void Typed_cached_calls_and_result_forms_convert_values_generally()
    {
        var mgr = StartGame();
        mgr.CallLuaFuncSaved("Net", "Args", 1, true, "x");
        mgr.CallLuaFuncSaved("Net", "Args", (object?)null, 2.5);
        // A null arrives as nil and still counts, so the second call reports two arguments.
        Assert.Equal(["chunk", "main", "3,1,true,x", "2,nil,2.5"], Calls());
        // Integers come back as doubles, because the script state returns its numbers that way: 2
        // + 3 gives 5.0.
        Assert.Equal([5.0, "ok"], mgr.CallLuaFuncOld("Net", "Sum", 2, 3));
        Assert.Equal([9.0, "ok"], mgr.CallLuaFuncSavedOld("Net", "Sum", 4, 5));
    }

    [Theory]
    [InlineData("CallLuaFunc")]
    [InlineData("CallLuaFuncSaved")]
    [InlineData("CallLuaFuncOld")]
    [InlineData("CallLuaFuncSavedOld")]
    public void A_script_error_reaches_the_caller_with_the_script_message(string form)
    {
        var mgr = StartGame();
        Action call = form switch
        {
            "CallLuaFunc" => () => mgr.CallLuaFunc("Net", "Fail", "x"),
            "CallLuaFuncSaved" => () => mgr.CallLuaFuncSaved("Net", "Fail", new object?[] { "x" }),
            "CallLuaFuncOld" => () => mgr.CallLuaFuncOld("Net", "Fail", "x"),
            _ => () => mgr.CallLuaFuncSavedOld("Net", "Fail", "x"),
        };
        var e = Assert.Throws<LuaScriptException>(call);
        // Lua puts the chunk name and line in front of the message. The pattern leaves the line
        // open but requires the message to end there, so the traceback has to stay in its own
        // property.
        Assert.Matches(@"Game\.lua:\d+: net broke: x$", e.Message);
        Assert.Contains("stack traceback", e.LuaTraceback);
    }

    [Fact]
    public void DoLuaFunc_runs_a_file_then_its_function_and_LuaGC_collects()
    {
        // Registered before StartGame, because the start packs the scripts.
        _f.Script("Lua/UI/Extra.lua", "extraLoaded = (extraLoaded or 0) + 1 function ExtraGo(a) extraArg = a end");
        var mgr = StartGame();
        mgr.DoLuaFunc("Extra", "ExtraGo", "arg");
        mgr.DoLuaFunc("Extra", "NoSuch");
        // DoLuaFunc runs the file on each call, so the count is 2 even though the second function
        // doesn't exist.
        Assert.Equal(2.0, _f.Eval("extraLoaded"));
        Assert.Equal("arg", _f.Eval("extraArg"));
        Assert.True(_f.Host.Logged("Lua function NoSuch not exists"));
        // The tables are unreachable once junk is nil but may still occupy memory, which gives
        // LuaGC something to free after the measurement.
        _f.Lua.DoString("junk = {} for i = 1, 10000 do junk[i] = {} end junk = nil");
        var before = _f.Lua.MemoryKilobytes;
        mgr.LuaGC();
        Assert.True(_f.Lua.MemoryKilobytes < before);
    }

    [Fact]
    public void The_host_is_the_message_channel_s_script_sink_while_it_lives()
    {
        var mgr = StartGame();
        Assert.Same(mgr, NetMgr.ScriptSink);
        // Destroying the host has to clear the static sink, or messages would go on to a dead
        // component.
        EngineObject.DestroyImmediate(mgr.GameObject);
        Assert.Null(NetMgr.ScriptSink);
    }
}
