/*
 * Tests the basic contract of LuaState: running chunks, finding and calling functions, reporting
 * errors, printing and loading scripts. Each test gets a fresh state, so globals and loaded
 * modules do not carry over. Most define Lua functions with DoString, fetch them by name and check
 * what comes back as .NET values. Loading is tested both through a FileLoader callback and through
 * search paths on disk.
 */
namespace Pagoda.Lua.Tests;

public sealed class LuaStateTests : IDisposable
{
    private readonly LuaState _lua = new();
    private readonly List<string> _log = new();

    public LuaStateTests()
    {
        _lua.Logger = _log.Add;
    }

    public void Dispose() => _lua.Dispose();

    [Fact]
    public void DoString_returns_the_chunk_results()
    {
        var r = _lua.DoString("return 1 + 2, 'x' .. 'y', true, nil, {1}");
        // The nil in fourth place still counts, so the table after it stays at index 4.
        Assert.Equal(5, r.Length);
        // Lua numbers come back as boxed doubles; comparing with the integer 3 would not state the
        // type.
        Assert.Equal(3.0, r[0]);
        Assert.Equal("xy", r[1]);
        Assert.Equal(true, r[2]);
        Assert.Null(r[3]);
        var t = Assert.IsType<LuaTable>(r[4]);
        Assert.Equal(1.0, t[1]);
    }

    // Where no trace can be kept (here: a loop that never gets hot enough) the JIT is turned off;
    // where LuaJIT keeps the loop's code it stays on with a trace made. Which of the two an
    // ordinary state gets depends on this process's address space, so that case checks only
    // that the answer and the JIT agree.
    [Theory]
    [InlineData("jit.opt.start('hotloop=60000')", false)]
    [InlineData("jit.off()", true)]
    [InlineData("", null)]
    public void The_JIT_stays_on_only_where_LuaJIT_can_keep_compiled_code(string setup, bool? expected)
    {
        // The inner parentheses keep only the first result of jit.status, which also returns CPU
        // and optimiser flags.
        bool wasOn = _lua.DoString(setup + " return (jit.status())")[0] is true;
        bool kept = _lua.KeepJitOnlyIfUsable();
        if (expected is bool e) Assert.Equal(e, kept);
        bool on = _lua.DoString("return (jit.status())")[0] is true;
        // Keeping the JIT does not switch it on: after jit.off() the answer is true, yet the
        // status must stay off.
        Assert.Equal(wasOn && kept, on);
        // The loop afterwards runs as before, whichever way it went.
        Assert.Equal(500500.0, _lua.DoString("local s = 0 for i = 1, 1000 do s = s + i end return s")[0]);
    }

    [Fact]
    public void Error_surfaces_with_the_script_message_and_a_traceback()
    {
        _lua.DoString("""
            function inner() error("boom at depth") end
            function outer() inner() end
            """, "errors.lua");
        var f = _lua.GetFunction("outer")!;
        var e = Assert.Throws<LuaScriptException>(() => f.Call());
        Assert.Equal("errors.lua:1: boom at depth", e.Message);
        Assert.StartsWith("stack traceback:", e.LuaTraceback);
        Assert.Contains("in function 'inner'", e.LuaTraceback);
        Assert.Contains("errors.lua:2", e.LuaTraceback);
    }

    [Fact]
    public void Syntax_error_is_a_script_exception()
    {
        var e = Assert.Throws<LuaScriptException>(() => _lua.DoString("return +", "bad.lua"));
        Assert.StartsWith("bad.lua:1:", e.Message);
    }

    [Theory]
    [InlineData("Top", true)]
    [InlineData("A.B.C", true)]
    [InlineData("A.B.Missing", false)]
    [InlineData("A.Nope.C", false)]
    [InlineData("A.B.notfunc", false)]
    [InlineData("Inherit.Base", true)]
    public void Dotted_lookup_hits_and_misses(string name, bool found)
    {
        _lua.DoString("""
            function Top() return 1 end
            A = { B = { C = function() return 2 end, notfunc = 5 } }
            Inherit = setmetatable({}, { __index = { Base = function() return 3 end } })
            """);
        // The name is followed table by table, through __index as well. A missing step, as in
        // A.Nope.C, and a value that is not a function, as in A.B.notfunc, both give null and one
        // log line instead of an exception.
        var f = _lua.GetFunction(name);
        Assert.Equal(found, f != null);
        if (found) Assert.Empty(_log);
        else Assert.Equal([$"Lua function {name} not exists"], _log);
    }

    [Fact]
    public void Calls_pass_zero_to_five_arguments_in_order()
    {
        // select('#') counts trailing nils, which the length operator cannot be relied on to do.
        _lua.DoString("function collect(...) local n = select('#', ...) last = { n = n, ... } end");
        var f = _lua.GetFunction("collect")!;
        string Seen()
        {
            var t = (LuaTable)_lua["last"]!;
            // A boxed double has to be unboxed as double before it can become an int.
            var n = (int)(double)t["n"]!;
            return string.Join(",", Enumerable.Range(1, n).Select(i => t[i]?.ToString() ?? "nil"));
        }

        f.Call();
        Assert.Equal("", Seen());
        f.Call(1);
        Assert.Equal("1", Seen());
        f.Call(1, "two");
        Assert.Equal("1,two", Seen());
        f.Call(1, "two", 3.5);
        Assert.Equal("1,two,3.5", Seen());
        f.Call(1, "two", 3.5, true);
        Assert.Equal("1,two,3.5,True", Seen());
        // The last null must reach Lua as a fifth argument: n is 5 and the text ends in "nil".
        f.CallArray([1, "two", 3.5, true, null]);
        Assert.Equal("1,two,3.5,True,nil", Seen());
        f.CallArray([1, 2, 3, 4, 5]);
        Assert.Equal("1,2,3,4,5", Seen());
    }

    [Fact]
    public void Typed_and_array_calls_return_results()
    {
        _lua.DoString("function add(a, b) return a + b, a * b end");
        var f = _lua.GetFunction("add")!;
        // The typed call returns only the first result, the sum 7; the array call below returns
        // the product 12 too.
        Assert.Equal(7, f.Invoke<int, int, int>(3, 4));
        Assert.Equal([7.0, 12.0], f.Invoke(3, 4));
    }

    [Fact]
    public void Explicit_protocol_pushes_an_int_and_reads_results()
    {
        _lua.DoString("function twice(n) return n * 2 end");
        var f = _lua.GetFunction("twice")!;
        // The order is fixed: open the call, push arguments, run, read the results, then close.
        // Results are read before EndCall, after which the stack must be empty again.
        f.BeginCall();
        f.PushInt(21);
        f.ProtectedCall();
        Assert.Equal(1, f.ResultCount);
        Assert.Equal(42, f.GetResult<int>(0));
        f.EndCall();
        Assert.Equal(0, _lua.StackTop);
    }

    [Fact]
    public void Print_goes_to_the_handler_after_tostring()
    {
        var lines = new List<string[]>();
        _lua.PrintHandler = lines.Add;
        // Each argument passes through tostring first, so nil becomes the text "nil" and the
        // table's __tostring decides its text.
        _lua.DoString("print('a', 1, nil, true, setmetatable({}, { __tostring = function() return 'T' end }))");
        _lua.DoString("print()");
        Assert.Equal(["a", "1", "nil", "true", "T"], lines[0]);
        Assert.Empty(lines[1]);
    }

    [Fact]
    public void Require_dofile_and_loadfile_read_through_the_file_loader()
    {
        var asked = new List<string>();
        _lua.FileLoader = name =>
        {
            // Recorded before the lookup, so names that are not found show up in the list too.
            asked.Add(name);
            return name switch
            {
                "Login/LoginView" => "return { name = 'view' }"u8.ToArray(),
                "Game" => "started = (started or 0) + 1 return 'ran'"u8.ToArray(),
                "Broken" => "return +"u8.ToArray(),
                _ => null,
            };
        };
        // The second require is served from the loaded modules without asking the loader. loadfile
        // only compiles, so started reaches 2 through dofile and the call of f. A missing file
        // makes loadfile return nil and a message instead of raising an error.
        var r = _lua.DoString("""
            local v = require("Login.LoginView")
            local again = require("Login.LoginView")
            local ran = dofile("Game")
            local f = loadfile("Game")
            f()
            local missing, err = loadfile("Nope")
            return v.name, v == again, ran, started, missing, err
            """);
        Assert.Equal(["view", true, "ran", 2.0, null, "cannot open Nope: no such script"], r);
        // Dots in a module name reach the loader as slashes. This check must come before the calls
        // below, which ask for more names.
        Assert.Equal(["Login/LoginView", "Game", "Game", "Nope"], asked);

        // Unlike loadfile, require raises an error for a missing module, and a syntax error keeps
        // its script name and line.
        var e = Assert.Throws<LuaScriptException>(() => _lua.DoString("require('Missing.Module')"));
        Assert.Contains("module 'Missing.Module' not found", e.Message);
        e = Assert.Throws<LuaScriptException>(() => _lua.DoString("require('Broken')"));
        Assert.Contains("Broken.lua:1:", e.Message);
        Assert.Equal(["view"], _lua.DoFile("Login/LoginView").Select(x => ((LuaTable)x!)["name"]));
    }

    [Fact]
    public void Default_loader_searches_the_search_paths()
    {
        // No FileLoader is set here, so require has to find the fixture module in the Scripts
        // folder beside the test binaries.
        _lua.AddSearchPath(Path.Combine(AppContext.BaseDirectory, "Scripts"));
        var r = _lua.DoString("return require('fixture').answer");
        Assert.Equal(42.0, r[0]);
    }
}
