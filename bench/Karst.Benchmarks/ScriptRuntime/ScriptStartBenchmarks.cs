using System.Runtime.Loader;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Configs;
using BenchmarkDotNet.Engines;
using BenchmarkDotNet.Jobs;
using Karst.Engine.Logging;
using Karst.ScriptRuntime.Domain;
using Karst.ScriptRuntime.Weaving;

namespace Karst.Benchmarks.ScriptRuntime;

/// <summary>
/// A start of the player's script host in a truly fresh process (one measured run per process, five
/// processes), loading a prebuilt package of more than 1 MB with symbols (<see cref="PrebuiltPackage"/>):
/// through the package stream, the shell's real glue registration, weaving and loading the types. Cold:
/// no woven-image cache (target below 0.5 s); second start: the woven image cached by an earlier start
/// (target below 0.15 s). The baseline loads the same plain image into a load context without weaving.
/// </summary>
[Config(typeof(FreshProcesses))]
[MemoryDiagnoser]
public class ScriptStartBenchmarks
{
    private byte[] package = null!;
    private byte[] symbols = null!;
    private byte[] plain = null!;
    private string cache = null!;

    [GlobalSetup]
    public void Setup()
    {
        var folder = PrebuiltPackage.Folder;
        package = File.ReadAllBytes(Path.Combine(folder, PrebuiltPackage.PackageFile));
        symbols = File.ReadAllBytes(Path.Combine(folder, PrebuiltPackage.SymbolFile));
        plain = CryptoHelper.AesDecrypt(package, PrebuiltPackage.Key)!;
        cache = Path.Combine(folder, PrebuiltPackage.CacheFolder);
        PrebuiltPackage.InstallSettings();
        EngineLog.Enabled = false;
    }

    [Benchmark(Baseline = true)]
    public int Load_plain_image_without_weaving()
    {
        var context = new AssemblyLoadContext("unwoven", isCollectible: true);
        return context.LoadFromStream(new MemoryStream(plain), new MemoryStream(symbols)).GetTypes().Length;
    }

    [Benchmark]
    public int Cold_start_weave_and_load() => Start(null);

    [Benchmark]
    public int Second_start_from_the_cache() => Start(new WovenImageCache(cache));

    /// <summary>What <see cref="MainScript.LoadHotFixAssembly"/> does once the package bytes are read.</summary>
    private int Start(WovenImageCache? imageCache)
    {
        var domain = new ScriptDomain { ImageCache = imageCache };
        domain.LoadAssembly(new KarstStream(package, PrebuiltPackage.Key), new MemoryStream(symbols, writable: false), SymbolReaders.ProgramDatabase);
        LoadScriptRuntime.InitializeScriptRuntime(domain);
        domain.Prepare();
        return domain.LoadedTypes.Count;
    }

    /// <summary>Fills the cache in the process that prepares the package, so that "second start" finds it.</summary>
    public static void FillCache()
    {
        var benchmark = new ScriptStartBenchmarks();
        benchmark.Setup();
        benchmark.Start(new WovenImageCache(benchmark.cache));
    }

    private sealed class FreshProcesses : ManualConfig
    {
        public FreshProcesses()
        {
            AddJob(Job.Default.WithStrategy(RunStrategy.ColdStart).WithLaunchCount(5).WithWarmupCount(0).WithIterationCount(1).WithId("FreshProcess"));
        }
    }
}
