using BenchmarkDotNet.Attributes;
using Pagoda.Lua;
using Pagoda.Lua.Binding;

namespace Pagoda.Bench.Script;

/// <summary>
/// The first call of bound members right after the first bind of a process (nothing made for
/// them yet: their calls are set up here), beside the same call in a state whose members
/// have been called before. The script makes a GameObject and reads its Transform and name:
/// a constructor and two property reads. One call per iteration.
/// Run: ./pagoda bench --filter '*ScriptFirstCallBench*'
/// </summary>
[MemoryDiagnoser]
[MedianColumn]
public class ScriptFirstCallBench : ScriptBindBenchBase
{
    private const string Script = "function call() local g = GameObject.New('first') return g.Transform and #g.Name or 0 end";

    private LuaState? _state;
    private LuaFunction? _call;

    [IterationSetup(Target = nameof(CallMadeBefore))]
    public void BindAndCallOnce()
    {
        Bind();
        _call!.Invoke<double>();
    }

    [IterationSetup(Target = nameof(FirstCall))]
    public void FirstBind()
    {
        InvokerCompiler.ClearCache();
        Bind();
    }

    [IterationCleanup]
    public void DropState()
    {
        _call?.Dispose();
        _state?.Dispose();
    }

    [Benchmark(Baseline = true)]
    public double CallMadeBefore() => _call!.Invoke<double>();

    [Benchmark]
    public double FirstCall() => _call!.Invoke<double>();

    private void Bind()
    {
        _state = NewBoundState();
        _state.DoString(Script);
        _call = _state.GetFunction("call");
    }
}
