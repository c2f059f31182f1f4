using BenchmarkDotNet.Running;

namespace Karst.Benchmarks;

public static class Program
{
    /// <summary>Runs the benchmarks chosen on the command line (see bench/README.md).</summary>
    public static void Main(string[] args)
    {
        using var prerequisites = Prerequisites.For(args);
        BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
    }
}
