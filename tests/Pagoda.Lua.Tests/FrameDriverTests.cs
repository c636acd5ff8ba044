/*
 * Tests how FrameDriver runs Lua events and frame tasks as a host calls Update, LateUpdate and
 * FixedUpdate. The main test loads frame_events.lua, which writes to a global log table, then
 * steps time by hand and compares the log after chosen frames. Script errors raised during a frame
 * are gathered in a list through ScriptErrorHandler, so one failing listener or task can be
 * checked while the rest goes on. The assertions depend on the exact number of frames run before
 * them.
 */
namespace Pagoda.Lua.Tests;

public sealed class FrameDriverTests : IDisposable
{
    public sealed class Operation
    {
        public bool IsDone { get; set; }
    }

    private readonly LuaState _lua = new();
    private readonly List<LuaScriptException> _errors = new();

    public FrameDriverTests()
    {
        _lua.ScriptErrorHandler = _errors.Add;
        _lua.Registry.Class<Operation>().Properties("IsDone");
    }

    public void Dispose() => _lua.Dispose();

    /// <summary>
    /// Lua numbers arrive as doubles, and sorting by key restores the order of writing, which a
    /// dictionary does not promise.
    /// </summary>
    private List<string> Log() => ((LuaTable)_lua["log"]!).ToDictionary().OrderBy(k => (double)k.Key).Select(k => (string)k.Value!).ToList();

    [Fact]
    public void Events_fire_and_tasks_wait_frames_seconds_and_operations()
    {
        using var driver = new FrameDriver(_lua);
        var op = new Operation();
        _lua["op"] = op;
        _lua.DoFile(Path.Combine(AppContext.BaseDirectory, "Scripts", "frame_events.lua"));
        Assert.Equal(["task start A"], Log());

        void Frame(double dt = 0.1)
        {
            // One frame is Update, then LateUpdate, with the same step given for both time
            // arguments.
            driver.Update(dt, dt);
            driver.LateUpdate();
        }

        Frame();
        driver.FixedUpdate(0.02);
        Assert.Equal(["task start A", "u1:0.1", "once", "late1", "fixed:0.02"], Log());
        Assert.Single(_errors);
        Assert.Contains("listener failed", _errors[0].Message);
        Assert.Contains("stack traceback:", _errors[0].LuaTraceback);

        Frame(); // frame 2: WaitFrames(2) from frame 0 is due
        Assert.Contains("task frames 2", Log());
        Frame();
        Frame(); // time 0.4 >= 0.2 + 0.25? not yet at frame 4 (0.4 < 0.45)
        Assert.DoesNotContain(Log(), s => s.StartsWith("task seconds"));
        Frame(); // 0.5
        Assert.Contains("task seconds 5", Log());
        Frame();
        Frame();
        Assert.DoesNotContain(Log(), s => s.StartsWith("task op"));
        // Seven frames have passed with the operation open, so the waiting task resumes in the
        // eighth and logs "task op 8".
        op.IsDone = true;
        Frame();
        Assert.Contains("task op 8", Log());
        Frame();
        Assert.Contains("task yield 9", Log());
        Assert.Contains(_errors, e => e.Message.Contains("task failed"));
        Assert.DoesNotContain("never", Log());
        // The failed task has to leave the count too, or this would not be zero.
        Assert.Equal(0.0, _lua.DoString("return FrameTask.Count()")[0]);
        // Nine calls of Frame, nine hits; the FixedUpdate call adds none.
        Assert.Equal(9.0, _lua.GetFunction("counterHits")!.Invoke<double>());
        Assert.Equal(1, Log().Count(s => s == "once"));
    }

    [Fact]
    public void Waiting_outside_a_task_is_an_error()
    {
        _lua.Start();
        var e = Assert.Throws<LuaScriptException>(() => _lua.DoString("local x = FrameTask.WaitSeconds(1) return x"));
        Assert.Contains("FrameTask.WaitSeconds must be called inside a frame task", e.Message);
    }

    [Fact]
    public void The_prelude_is_read_through_the_file_loader_when_it_has_one()
    {
        var asked = new List<string>();
        _lua.FileLoader = name =>
        {
            asked.Add(name);
            // This source replaces the driver's three entry points with empty functions; other
            // names get null, meaning no such script.
            return name == LuaState.PreludeName ? "CustomPrelude = true require('pagoda').Update = function() end require('pagoda').LateUpdate = function() end require('pagoda').FixedUpdate = function() end"u8.ToArray() : null;
        };
        using var driver = new FrameDriver(_lua);
        driver.Update(0.1, 0.1);
        Assert.Equal([LuaState.PreludeName], asked);
        Assert.Equal(true, _lua["CustomPrelude"]);
        // The custom prelude never defines UpdateEvent, so a value here would mean another prelude
        // had run as well.
        Assert.Null(_lua["UpdateEvent"]);
    }
}
