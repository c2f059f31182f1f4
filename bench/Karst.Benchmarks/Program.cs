using BenchmarkDotNet.Running;
using Karst.Benchmarks.ScriptRuntime;

namespace Karst.Benchmarks;

public static class Program
{
    /// <summary>Runs the benchmarks chosen on the command line (see bench/README.md).</summary>
    public static void Main(string[] args)
    {
        // The start-up benchmarks run a prebuilt package in fresh processes of the published host, which run no compiler.
        string? host = null;
        if (args.Any(a => a.Contains("PatchDecode", StringComparison.Ordinal)))
        {
            Update.PatchFiles.Prepare();
        }
        if (args.Any(a => a.Contains("ScriptStart", StringComparison.Ordinal)))
        {
            PrebuiltPackage.Prepare();
            host = PublishedScriptHost.Publish();
        }
        try
        {
            BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
        }
        finally
        {
            if (host is not null)
            {
                Directory.Delete(host, recursive: true);
            }
        }
    }
}
