using BenchmarkDotNet.Attributes;
using Pagoda.Lua.Binding;

namespace Pagoda.Bench.Script;

/// <summary>
/// The script host's bind step (every exported class, the value-type tables, print) into a
/// fresh state, as <c>LuaMgr.BindLua</c> runs it at start-up: the first state of a process
/// (nothing compiled to reuse; the process itself warm) against the later ones. The first
/// call of a member is <see cref="ScriptFirstCallBench"/>; the first state of a really new
/// process, JIT included, is <see cref="ScriptColdBindBench"/>.
/// Run: ./pagoda bench --filter '*ScriptBindBench*'
/// </summary>
[MemoryDiagnoser]
[MedianColumn]
public class ScriptBindBench : ScriptBindBenchBase
{
    /// <summary>A state bound with no compiled member calls to reuse: what the first state of a process pays.</summary>
    [Benchmark(Baseline = true)]
    public int FirstState()
    {
        InvokerCompiler.ClearCache();
        return Bind();
    }

    /// <summary>A state bound after another: the member calls are looked up, only the Lua side is built.</summary>
    [Benchmark]
    public int LaterState() => Bind();

    private static int Bind()
    {
        using var state = NewBoundState();
        return state.Registry.Classes.Count;
    }
}
