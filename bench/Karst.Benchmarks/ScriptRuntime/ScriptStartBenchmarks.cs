using System.Globalization;
using System.Text.RegularExpressions;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Configs;
using BenchmarkDotNet.Engines;
using BenchmarkDotNet.Jobs;

namespace Karst.Benchmarks.ScriptRuntime;

/// <summary>
/// A start of the player's script host in a truly fresh process: every invocation runs the ReadyToRun
/// script start host (<see cref="PublishedScriptHost"/>) once, on a prebuilt package of more than 1 MB
/// with symbols (<see cref="PrebuiltPackage"/>), and the time measured is the whole process, runtime
/// start included. Cold: an empty woven-image cache, so the start reads, weaves, writes, caches and loads
/// (target below 0.5 s); second start: the cache filled by an earlier run of the same host (target below
/// 0.15 s). The baseline loads the deciphered image without weaving in the same kind of process. Each
/// case also prints the host's own measure of the start (from the package's bytes to the loaded types)
/// with its phases, for the runs after the warm-up.
/// </summary>
[Config(typeof(FreshProcesses))]
public partial class ScriptStartBenchmarks
{
    private readonly List<double> inProcess = [];
    private string package = null!;
    private string symbols = null!;
    private string settings = null!;
    private string? filledCache;
    private string? emptyCache;
    private string? lastLine;

    [GlobalSetup]
    public void Setup()
    {
        var folder = PrebuiltPackage.Folder;
        package = Path.Combine(folder, PrebuiltPackage.PackageFile);
        symbols = Path.Combine(folder, PrebuiltPackage.SymbolFile);
        settings = Path.Combine(folder, PrebuiltPackage.SettingsFile);
    }

    [GlobalSetup(Target = nameof(Second_start_from_the_cache))]
    public void SetupCache()
    {
        Setup();
        filledCache = NewFolder();
        Console.WriteLine("// Filling the cache: " + Start("--cache", filledCache));
        inProcess.Clear();
    }

    [IterationSetup(Target = nameof(Cold_start_weave_and_load))]
    public void EmptyCache() => emptyCache = NewFolder();

    [IterationCleanup(Target = nameof(Cold_start_weave_and_load))]
    public void RemoveCache() => Directory.Delete(emptyCache!, recursive: true);

    [GlobalCleanup]
    public void Cleanup()
    {
        // The first run is the warm-up.
        var measured = inProcess.Skip(1).Order().ToList();
        if (measured.Count > 0)
        {
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"// In-process start over {measured.Count} processes: median {measured[measured.Count / 2]:0} ms, mean {measured.Average():0} ms, min {measured[0]:0} ms, max {measured[^1]:0} ms; last: {lastLine}"));
        }
        if (filledCache is not null)
        {
            Directory.Delete(filledCache, recursive: true);
        }
    }

    [Benchmark(Baseline = true)]
    public string Load_plain_image_without_weaving() => Start("--plain");

    [Benchmark]
    public string Cold_start_weave_and_load() => Expect(Start("--cache", emptyCache!), "sites woven");

    [Benchmark]
    public string Second_start_from_the_cache() => Expect(Start("--cache", filledCache!), "woven image from the cache");

    private string Start(params string[] arguments)
    {
        var line = PublishedScriptHost.Run(["--package", package, "--symbols", symbols, "--settings", settings, .. arguments]);
        inProcess.Add(double.Parse(Elapsed().Match(line).Groups[1].Value, CultureInfo.InvariantCulture));
        lastLine = line;
        return line;
    }

    private static string Expect(string line, string how) =>
        line.Contains(how, StringComparison.Ordinal) ? line : throw new InvalidOperationException($"The start was not made as expected ({how}): {line}");

    private static string NewFolder() => Directory.CreateDirectory(Path.Combine(Path.GetTempPath(), "karst-bench-cache-" + Guid.NewGuid().ToString("N"))).FullName;

    [GeneratedRegex(@": ([0-9.]+) ms")]
    private static partial Regex Elapsed();

    private sealed class FreshProcesses : ManualConfig
    {
        public FreshProcesses()
        {
            // Every invocation is a process of its own: one per iteration, measured whole.
            AddJob(Job.Default.WithStrategy(RunStrategy.Monitoring).WithLaunchCount(1).WithWarmupCount(1).WithIterationCount(12)
                .WithInvocationCount(1).WithUnrollFactor(1).WithId("FreshProcess"));
        }
    }
}
