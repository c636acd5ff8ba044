using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Configs;
using Pagoda.Engine.Core;
using Pagoda.Lua;
using Pagoda.Lua.Binding;

namespace Pagoda.Bench.Script;

/// <summary>
/// The first call of bound members right after the first bind of a process (nothing made for
/// them yet: their calls are set up here), beside the same call in a state whose members
/// have been called before. "Three": the script makes a GameObject and reads its Transform and
/// name (a constructor and two property reads), so a member's own first-call cost is
/// (FirstCall - CallMadeBefore) / 3. "One": the constructor alone; OneMemberCompiledBefore is
/// the same first call with the member compiled beforehand, so what is left over the call made
/// before is the fresh state's own first call, and OneMemberFirstCall - OneMemberCompiledBefore
/// is the member's. One call per iteration.
/// Run: ./pagoda bench --filter '*ScriptFirstCallBench*'
/// </summary>
[MemoryDiagnoser]
[MedianColumn]
[GroupBenchmarksBy(BenchmarkLogicalGroupRule.ByCategory)]
[CategoriesColumn]
public class ScriptFirstCallBench : ScriptBindBenchBase
{
    private const string Script = """
        function three() local g = GameObject.New('first') return g.Transform and #g.Name or 0 end
        function one() local g = GameObject.New('first') return 1 end
        """;

    private LuaState? _state;
    private LuaFunction? _call;

    [IterationSetup(Target = nameof(CallMadeBefore))]
    public void BindAndCallThreeOnce() => BindAndCallOnce("three");

    [IterationSetup(Target = nameof(FirstCall))]
    public void FirstBindForThree() => FirstBind("three");

    [IterationSetup(Target = nameof(OneMemberMadeBefore))]
    public void BindAndCallOneOnce() => BindAndCallOnce("one");

    [IterationSetup(Target = nameof(OneMemberFirstCall))]
    public void FirstBindForOne() => FirstBind("one");

    [IterationSetup(Target = nameof(OneMemberCompiledBefore))]
    public void FirstBindWithTheMemberCompiled()
    {
        FirstBind("one");
        var ctor = _state!.Registry.Find(typeof(GameObject))!.Methods["New"].Overloads.Single(o => o.Parameters.Length == 1);
        ctor.Call.Prepare(compiled: true);
    }

    [IterationCleanup]
    public void DropState()
    {
        _call?.Dispose();
        _state?.Dispose();
    }

    [Benchmark(Baseline = true), BenchmarkCategory("Three")]
    public double CallMadeBefore() => _call!.Invoke<double>();

    [Benchmark, BenchmarkCategory("Three")]
    public double FirstCall() => _call!.Invoke<double>();

    [Benchmark(Baseline = true), BenchmarkCategory("One")]
    public double OneMemberMadeBefore() => _call!.Invoke<double>();

    [Benchmark, BenchmarkCategory("One")]
    public double OneMemberFirstCall() => _call!.Invoke<double>();

    [Benchmark, BenchmarkCategory("One")]
    public double OneMemberCompiledBefore() => _call!.Invoke<double>();

    private void BindAndCallOnce(string function)
    {
        Bind(function);
        _call!.Invoke<double>();
    }

    private void FirstBind(string function)
    {
        InvokerCompiler.ClearCache();
        Bind(function);
    }

    private void Bind(string function)
    {
        _state = NewBoundState();
        _state.DoString(Script);
        _call = _state.GetFunction(function);
    }
}
