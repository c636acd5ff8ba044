/*
 * Every benchmark here makes 100 calls into one of two script functions that do nothing but store
 * their first argument in a global. Three setups each build one Lua state, run the same script in
 * it and cache its functions, as registry slots for the raw API and as function objects for the
 * two bindings. Each setup is tied by name to its own three benchmarks, which rely on it having
 * filled their fields. The shared cleanup closes whichever state was created.
 */
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Configs;
using Pagoda.Lua;
using static Pagoda.Lua.Native.LuaNative;

namespace Pagoda.Bench.Lua;

/// <summary>
/// Framework-to-script calls through a cached function reference, as the message channel
/// makes them: (int, object), (int, byte[]) and three arguments (int, double, string). Our
/// binding beside the raw C API (push, pcall) and NLua; ratios are per category.
/// </summary>
[MemoryDiagnoser]
[MedianColumn]
[GroupBenchmarksBy(BenchmarkLogicalGroupRule.ByCategory)]
[CategoriesColumn]
public class ClrToScriptCallBench
{
    /// <summary>
    /// Serves as both loop length and OperationsPerInvoke, which BenchmarkDotNet divides by: 5,000
    /// ns per invocation is reported as 50 ns per call. The two must stay equal.
    /// </summary>
    private const int Calls = 100;
    /// <summary>
    /// The arguments after the first are passed but never read. After one benchmark invocation,
    /// last holds 99.
    /// </summary>
    private const string Script = "last = 0 function OnMsg(id, body) last = id end function Three(a, b, c) last = a end";

    private readonly BenchTarget _target = new();
    private readonly byte[] _body = new byte[32];
    private nint _raw;
    /// <summary>
    /// The raw slots are registry indexes from luaL_ref, meaningful only in the state held by _raw.
    /// </summary>
    private int _rawOnMsg;
    private int _rawThree;
    private int _rawTarget;
    private LuaState? _lua;
    private LuaFunction? _onMsg;
    private LuaFunction? _three;
    private NLua.Lua? _nlua;
    private NLua.LuaFunction? _nOnMsg;
    private NLua.LuaFunction? _nThree;

    [GlobalSetup(Targets = [nameof(Raw_IntObject), nameof(Raw_IntBytes), nameof(Raw_ThreeArgs)])]
    public void SetupRaw()
    {
        _raw = RawLua.NewState();
        RawLua.Run(_raw, Script);
        _rawOnMsg = RawLua.RefGlobal(_raw, "OnMsg");
        _rawThree = RawLua.RefGlobal(_raw, "Three");
        RawLua.PushTarget(_raw, _target);
        // luaL_ref pops the userdata and keeps it reachable from the registry, so the collector
        // leaves it alone and each call can push the same one again.
        _rawTarget = luaL_ref(_raw, LUA_REGISTRYINDEX);
    }

    [GlobalSetup(Targets = [nameof(Pagoda_IntObject), nameof(Pagoda_IntBytes), nameof(Pagoda_ThreeArgs)])]
    public void SetupPagoda()
    {
        _lua = new LuaState();
        _lua.Registry.Class<BenchTarget>().Methods("Twice");
        _lua.DoString(Script);
        _onMsg = _lua.GetFunction("OnMsg");
        _three = _lua.GetFunction("Three");
    }

    [GlobalSetup(Targets = [nameof(NLua_IntObject), nameof(NLua_IntBytes), nameof(NLua_ThreeArgs)])]
    public void SetupNLua()
    {
        _nlua = new NLua.Lua();
        _nlua.DoString(Script);
        _nOnMsg = _nlua.GetFunction("OnMsg");
        _nThree = _nlua.GetFunction("Three");
    }

    [BenchmarkCategory("IntObject"), Benchmark(Baseline = true, OperationsPerInvoke = Calls)]
    public void Raw_IntObject()
    {
        var L = _raw;
        for (int i = 0; i < Calls; i++)
        {
            // The function goes below its arguments, as lua_pcall expects. A successful call pops
            // all three and returns nothing, so the stack is level again for the next pass.
            lua_rawgeti(L, LUA_REGISTRYINDEX, _rawOnMsg);
            lua_pushnumber(L, i);
            lua_rawgeti(L, LUA_REGISTRYINDEX, _rawTarget);
            RawLua.Check(L, lua_pcall(L, 2, 0, 0));
        }
    }

    [BenchmarkCategory("IntObject"), Benchmark(OperationsPerInvoke = Calls)]
    public void Pagoda_IntObject()
    {
        var f = _onMsg!;
        for (int i = 0; i < Calls; i++) f.Call(i, _target);
    }

    [BenchmarkCategory("IntObject"), Benchmark(OperationsPerInvoke = Calls)]
    public void NLua_IntObject()
    {
        var f = _nOnMsg!;
        for (int i = 0; i < Calls; i++) f.Call(i, _target);
    }

    [BenchmarkCategory("IntBytes"), Benchmark(Baseline = true, OperationsPerInvoke = Calls)]
    public unsafe void Raw_IntBytes()
    {
        var L = _raw;
        // Pinned once around the loop, so the pointer stays valid throughout; lua_pushlstring
        // copies the bytes into a Lua string on each call.
        fixed (byte* p = _body)
        {
            for (int i = 0; i < Calls; i++)
            {
                lua_rawgeti(L, LUA_REGISTRYINDEX, _rawOnMsg);
                lua_pushnumber(L, i);
                lua_pushlstring(L, p, (nuint)_body.Length);
                RawLua.Check(L, lua_pcall(L, 2, 0, 0));
            }
        }
    }

    [BenchmarkCategory("IntBytes"), Benchmark(OperationsPerInvoke = Calls)]
    public void Pagoda_IntBytes()
    {
        var f = _onMsg!;
        for (int i = 0; i < Calls; i++) f.Call(i, _body);
    }

    [BenchmarkCategory("IntBytes"), Benchmark(OperationsPerInvoke = Calls)]
    public void NLua_IntBytes()
    {
        var f = _nOnMsg!;
        for (int i = 0; i < Calls; i++) f.Call(i, _body);
    }

    /// <summary>
    /// The loop runs inside CallThree, which pushes the same i, 2.5 and "abc" as the two bindings
    /// below.
    /// </summary>
    [BenchmarkCategory("ThreeArgs"), Benchmark(Baseline = true, OperationsPerInvoke = Calls)]
    public void Raw_ThreeArgs() => RawLua.CallThree(_raw, _rawThree, Calls);

    [BenchmarkCategory("ThreeArgs"), Benchmark(OperationsPerInvoke = Calls)]
    public void Pagoda_ThreeArgs()
    {
        var f = _three!;
        for (int i = 0; i < Calls; i++) f.Call(i, 2.5, "abc");
    }

    [BenchmarkCategory("ThreeArgs"), Benchmark(OperationsPerInvoke = Calls)]
    public void NLua_ThreeArgs()
    {
        var f = _nThree!;
        for (int i = 0; i < Calls; i++) f.Call(i, 2.5, "abc");
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        // Zero means SetupRaw did not run in this process, and lua_close must not get a null
        // state.
        if (_raw != 0) lua_close(_raw);
        _lua?.Dispose();
        _nlua?.Dispose();
    }
}
