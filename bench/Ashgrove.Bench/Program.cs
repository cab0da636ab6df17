using BenchmarkDotNet.Running;

namespace Ashgrove.Bench;

/// <summary>Runs the benchmarks; each prints its figures also as ratios.</summary>
public static class Program
{
    /// <summary>Entry point.</summary>
    public static void Main(string[] args) => BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
}
