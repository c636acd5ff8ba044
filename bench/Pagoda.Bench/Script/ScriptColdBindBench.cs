using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Engines;
using Pagoda.Lua;

namespace Pagoda.Bench.Script;

/// <summary>
/// The bind step of the first state of a new process, as a client's start-up meets it: each
/// launch is a new process and measures its one bind (JIT of the binder and the bound code
/// included). Beside it a bare state with only the standard libraries, the least a first
/// state can cost in a new process, and the client's case: the first state bound after the
/// background warm-up (<see cref="LuaBindWarmup"/>) has run in setup, which is what the game
/// scene's bind costs on the main thread after the splash.
/// Run: ./pagoda bench --filter '*ScriptColdBindBench*'
/// </summary>
[MedianColumn]
[SimpleJob(RunStrategy.ColdStart, launchCount: 15, warmupCount: 0, iterationCount: 1)]
public class ScriptColdBindBench : ScriptBindBenchBase
{
    [Benchmark(Baseline = true)]
    public int BareState()
    {
        using var state = new LuaState();
        return state.Registry.Classes.Count;
    }

    [Benchmark]
    public int FirstStateOfAProcess()
    {
        using var state = NewBoundState();
        return state.Registry.Classes.Count;
    }

    [GlobalSetup(Target = nameof(FirstStateAfterTheWarmup))]
    public void SetupWarmed()
    {
        Setup();
        LuaBindWarmup.Start();
        LuaBindWarmup.WaitForFinish();
    }

    [Benchmark]
    public int FirstStateAfterTheWarmup()
    {
        using var state = NewBoundState();
        return state.Registry.Classes.Count;
    }
}
