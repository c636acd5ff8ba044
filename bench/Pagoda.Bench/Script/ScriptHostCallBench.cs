using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Configs;
using Pagoda.Bench.Lua;
using Pagoda.Engine.Core;
using Pagoda.Engine.Platform;
using Pagoda.Engine.Testing;
using static Pagoda.Lua.Native.LuaNative;

namespace Pagoda.Bench.Script;

/// <summary>
/// The script host's cached call forms as the framework uses them: <c>CallLuaNetFun</c>
/// ("Net", "ReceiveMsg", id, ByteBuffer) for every inbound message, and
/// <c>CallLuaFuncSaved</c> with three arguments (the params form the message channel calls,
/// and the typed form). Beside each: the raw C API doing the same work (the function from a
/// registry reference, the arguments pushed, a protected call; the buffer as a userdata
/// kept in the registry) and NLua with its functions cached in a dictionary by dotted name,
/// as the host caches its own. The "FreshNetFun" category is what the message drain really
/// does: a new reading buffer per message, which the script reads and drops, beside the raw
/// C API pushing a new userdata (with a metatable) per call. Ratios are per category.
/// Run: ./pagoda bench --filter '*ScriptHostCallBench*'
/// </summary>
[MemoryDiagnoser]
[MedianColumn]
[GroupBenchmarksBy(BenchmarkLogicalGroupRule.ByCategory)]
[CategoriesColumn]
public class ScriptHostCallBench
{
    private const int Calls = 100;
    private const string Script = """
        Net = { last = 0 }
        function Net.ReceiveMsg(id, bb) Net.last = id end
        function Net.NetConnectError(a, b, c) Net.last = a end
        """;

    private readonly ByteBuffer _bb = new();
    private readonly byte[] _body = new byte[16];
    private EngineTestHost? _host;
    private LuaMgr? _mgr;
    private Pagoda.Lua.LuaFunction? _receive;
    private nint _raw;
    private int _rawReceive;
    private int _rawThree;
    private int _rawBuffer;
    private int _rawMeta;
    private NLua.Lua? _nlua;
    private readonly Dictionary<string, NLua.LuaFunction> _nluaCache = new(StringComparer.Ordinal);

    [GlobalSetup(Targets = [nameof(Pagoda_CallLuaNetFun), nameof(Binding_NetFun), nameof(Pagoda_CallLuaFuncSaved_Params), nameof(Pagoda_CallLuaFuncSaved_Typed), nameof(Pagoda_CallLuaNetFun_FreshBuffer)])]
    public void SetupPagoda()
    {
        _host = new EngineTestHost();
        Log.ConsoleSink = false;
        _mgr = new GameObject("bench").AddComponent<LuaMgr>();
        _mgr.InitLua();
        _mgr.BindLua();
        _mgr.Lua!.DoString(Script);
        // First calls fill the cache; the measured ones are the cached path.
        _mgr.CallLuaNetFun("Net", "ReceiveMsg", 1, _bb);
        _mgr.CallLuaFuncSaved("Net", "NetConnectError", 1, 2.5, "abc");
        _mgr.CallLuaFuncSaved("Net", "NetConnectError", (object)1, 2.5, "abc");
        _receive = _mgr.FuncDic["Net.ReceiveMsg"];
    }

    [GlobalSetup(Targets = [nameof(Raw_NetFun), nameof(Raw_ThreeArgs), nameof(Raw_NetFun_FreshUserdata)])]
    public void SetupRaw()
    {
        _raw = RawLua.NewState();
        RawLua.Run(_raw, Script);
        RawLua.Run(_raw, "ReceiveMsg, Three = Net.ReceiveMsg, Net.NetConnectError");
        _rawReceive = RawLua.RefGlobal(_raw, "ReceiveMsg");
        _rawThree = RawLua.RefGlobal(_raw, "Three");
        RawLua.PushTarget(_raw, new BenchTarget());
        // The target's metatable serves the fresh userdata of the raw fresh-buffer baseline.
        lua_getmetatable(_raw, -1);
        _rawMeta = luaL_ref(_raw, LUA_REGISTRYINDEX);
        _rawBuffer = luaL_ref(_raw, LUA_REGISTRYINDEX);
    }

    [GlobalSetup(Targets = [nameof(NLua_NetFun), nameof(NLua_ThreeArgs)])]
    public void SetupNLua()
    {
        _nlua = new NLua.Lua();
        _nlua.DoString(Script);
        NLuaCached("Net", "ReceiveMsg");
        NLuaCached("Net", "NetConnectError");
    }

    private NLua.LuaFunction NLuaCached(string module, string func)
    {
        var name = module + "." + func;
        if (!_nluaCache.TryGetValue(name, out var f)) _nluaCache[name] = f = _nlua!.GetFunction(name);
        return f;
    }

    // ---- CallLuaNetFun(id, ByteBuffer) ----

    [BenchmarkCategory("NetFun"), Benchmark(Baseline = true, OperationsPerInvoke = Calls)]
    public void Raw_NetFun()
    {
        var L = _raw;
        for (int i = 0; i < Calls; i++)
        {
            lua_rawgeti(L, LUA_REGISTRYINDEX, _rawReceive);
            lua_pushnumber(L, i);
            lua_rawgeti(L, LUA_REGISTRYINDEX, _rawBuffer);
            RawLua.Check(L, lua_pcall(L, 2, 0, 0));
        }
    }

    [BenchmarkCategory("NetFun"), Benchmark(OperationsPerInvoke = Calls)]
    public void Pagoda_CallLuaNetFun()
    {
        var m = _mgr!;
        var bb = _bb;
        for (int i = 0; i < Calls; i++) m.CallLuaNetFun("Net", "ReceiveMsg", i, bb);
    }

    // The binding's own cached call, without the host's cache probe: what the host adds is the difference.
    [BenchmarkCategory("NetFun"), Benchmark(OperationsPerInvoke = Calls)]
    public void Binding_NetFun()
    {
        var f = _receive!;
        var bb = _bb;
        for (int i = 0; i < Calls; i++) f.Call(i, bb);
    }

    [BenchmarkCategory("NetFun"), Benchmark(OperationsPerInvoke = Calls)]
    public void NLua_NetFun()
    {
        var bb = _bb;
        for (int i = 0; i < Calls; i++) NLuaCached("Net", "ReceiveMsg").Call(i, bb);
    }

    // ---- CallLuaNetFun(id, new ByteBuffer) ----

    [BenchmarkCategory("FreshNetFun"), Benchmark(Baseline = true, OperationsPerInvoke = Calls)]
    public unsafe void Raw_NetFun_FreshUserdata()
    {
        var L = _raw;
        for (int i = 0; i < Calls; i++)
        {
            lua_rawgeti(L, LUA_REGISTRYINDEX, _rawReceive);
            lua_pushnumber(L, i);
            var p = (int*)lua_newuserdata(L, 8);
            p[0] = 0;
            p[1] = 1;
            lua_rawgeti(L, LUA_REGISTRYINDEX, _rawMeta);
            lua_setmetatable(L, -2);
            RawLua.Check(L, lua_pcall(L, 2, 0, 0));
        }
    }

    /// <summary>A new reading buffer per call, as every received message brings.</summary>
    [BenchmarkCategory("FreshNetFun"), Benchmark(OperationsPerInvoke = Calls)]
    public void Pagoda_CallLuaNetFun_FreshBuffer()
    {
        var m = _mgr!;
        var body = _body;
        for (int i = 0; i < Calls; i++) m.CallLuaNetFun("Net", "ReceiveMsg", i, new ByteBuffer(body));
    }

    // ---- CallLuaFuncSaved with three arguments ----

    [BenchmarkCategory("Saved3"), Benchmark(Baseline = true, OperationsPerInvoke = Calls)]
    public void Raw_ThreeArgs() => RawLua.CallThree(_raw, _rawThree, Calls);

    [BenchmarkCategory("Saved3"), Benchmark(OperationsPerInvoke = Calls)]
    public void Pagoda_CallLuaFuncSaved_Params()
    {
        var m = _mgr!;
        for (int i = 0; i < Calls; i++) m.CallLuaFuncSaved("Net", "NetConnectError", new object?[] { i, 2.5, "abc" });
    }

    [BenchmarkCategory("Saved3"), Benchmark(OperationsPerInvoke = Calls)]
    public void Pagoda_CallLuaFuncSaved_Typed()
    {
        var m = _mgr!;
        for (int i = 0; i < Calls; i++) m.CallLuaFuncSaved("Net", "NetConnectError", i, 2.5, "abc");
    }

    [BenchmarkCategory("Saved3"), Benchmark(OperationsPerInvoke = Calls)]
    public void NLua_ThreeArgs()
    {
        for (int i = 0; i < Calls; i++) NLuaCached("Net", "NetConnectError").Call(i, 2.5, "abc");
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _host?.Dispose();
        if (_raw != 0) lua_close(_raw);
        _nlua?.Dispose();
    }
}
