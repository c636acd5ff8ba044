using BenchmarkDotNet.Attributes;
using Pagoda.Engine.Core;
using Pagoda.Engine.Testing;
using Pagoda.Lua;

namespace Pagoda.Bench.Script;

/// <summary>
/// What the bind benchmarks share: a headless engine host for the whole run (bound members
/// reach engine objects), the console log off so no benchmark times the terminal, and the
/// bind step as <c>LuaMgr.BindLua</c> runs it into a fresh state.
/// </summary>
public abstract class ScriptBindBenchBase
{
    private EngineTestHost? _host;

    [GlobalSetup]
    public void Setup()
    {
        _host = new EngineTestHost();
        Log.ConsoleSink = false;
    }

    [GlobalCleanup]
    public void Cleanup() => _host?.Dispose();

    /// <summary>A new state with every exported class bound; the caller disposes it.</summary>
    protected static LuaState NewBoundState()
    {
        var state = new LuaState();
        LuaBinder.Bind(state);
        return state;
    }
}
