using BenchmarkDotNet.Attributes;
using Pagoda.Lua;
using static Pagoda.Lua.Native.LuaNative;

namespace Pagoda.Bench.Lua;

/// <summary>
/// A script calling an exported instance method that takes and returns a number
/// (<c>s = s + o:Twice(i)</c>), 1,000 calls per operation inside one Lua loop: our binding
/// beside the raw C API and NLua. Each case runs in its own process (BenchmarkDotNet's
/// default); NLua's Lua 5.4 and our LuaJIT export the same C names and must not share one.
/// </summary>
[MemoryDiagnoser]
[MedianColumn]
public class ScriptToClrCallBench
{
    private const int Calls = 1000;
    private const string Loop = "function run(n) local o = obj local s = 0 for i = 1, n do s = s + o:Twice(i) end return s end";

    private nint _raw;
    private int _rawRun;
    private LuaState? _lua;
    private LuaFunction? _run;
    private NLua.Lua? _nlua;
    private NLua.LuaFunction? _nrun;

    [GlobalSetup(Target = nameof(RawCApi))]
    public void SetupRaw()
    {
        _raw = RawLua.NewState();
        RawLua.PushTarget(_raw, new BenchTarget());
        RawLua.SetGlobal(_raw, "obj");
        RawLua.Run(_raw, Loop);
        _rawRun = RawLua.RefGlobal(_raw, "run");
    }

    [GlobalSetup(Target = nameof(Pagoda))]
    public void SetupPagoda()
    {
        _lua = new LuaState();
        _lua.Registry.Class<BenchTarget>().Methods("Twice");
        _lua["obj"] = new BenchTarget();
        _lua.DoString(Loop);
        _run = _lua.GetFunction("run");
        if (_run!.Invoke<int, double>(10) != 110) throw new InvalidOperationException("wrong result");
    }

    [GlobalSetup(Target = nameof(NLua))]
    public void SetupNLua()
    {
        _nlua = new NLua.Lua();
        _nlua["obj"] = new BenchTarget();
        _nlua.DoString(Loop);
        _nrun = _nlua.GetFunction("run");
    }

    [Benchmark(Baseline = true, OperationsPerInvoke = Calls)]
    public void RawCApi()
    {
        var L = _raw;
        lua_rawgeti(L, LUA_REGISTRYINDEX, _rawRun);
        lua_pushnumber(L, Calls);
        RawLua.Check(L, lua_pcall(L, 1, 0, 0));
    }

    [Benchmark(OperationsPerInvoke = Calls)]
    public void Pagoda() => _run!.Call(Calls);

    [Benchmark(OperationsPerInvoke = Calls)]
    public void NLua() => _nrun!.Call(Calls);

    [GlobalCleanup]
    public void Cleanup()
    {
        if (_raw != 0) lua_close(_raw);
        _lua?.Dispose();
        _nlua?.Dispose();
    }
}
