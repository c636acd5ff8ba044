namespace Pagoda.Bench.Lua;

/// <summary>The object both binding layers export to the benchmark scripts.</summary>
public sealed class BenchTarget
{
    public double Factor = 2;

    public double Twice(double x) => x * Factor;
}
