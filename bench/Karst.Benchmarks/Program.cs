using BenchmarkDotNet.Running;
using Karst.Benchmarks.ScriptRuntime;

namespace Karst.Benchmarks;

public static class Program
{
    /// <summary>Runs the benchmarks chosen on the command line (see bench/README.md).</summary>
    public static void Main(string[] args)
    {
        // The start-up benchmarks load a prebuilt package in fresh processes, which must run no compiler.
        if (args.Any(a => a.Contains("ScriptStart", StringComparison.Ordinal)))
        {
            PrebuiltPackage.Prepare();
            ScriptStartBenchmarks.FillCache();
        }
        BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
    }
}
