using BenchmarkDotNet.Running;

namespace Pagoda.Bench;

/// <summary>Runs the suites: `./pagoda bench --filter '*Canvas*' --job short`.</summary>
public static class Program
{
    public static void Main(string[] args) => BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
}
