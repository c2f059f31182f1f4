/*
 * Compiles one generated source in Setup, then times two ways of loading the resulting image, each
 * returning a type count as its result. The baseline hands the image and symbols to a bare
 * AssemblyLoadContext, while the other benchmark sends them through a ScriptDomain that first
 * receives a redirection and a delegate convertor. The compiled script and the two reflected
 * methods are set once and only read afterwards; each run makes and unloads its own context or
 * domain. ColdAndWarm puts both benchmarks under two jobs.
 */
using System.Reflection;
using System.Runtime.Loader;
using System.Text;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Configs;
using BenchmarkDotNet.Engines;
using BenchmarkDotNet.Jobs;
using Karst.ScriptRuntime.Domain;
using Karst.ScriptRuntime.Tests.Support;

namespace Karst.Benchmarks.ScriptRuntime;

/// <summary>
/// Loading a generated script of more than 1 MB with symbols: reading, checking, weaving (thousands of
/// redirected calls and converted delegates), writing and loading it, cold (the first load of a
/// process, Cecil not yet compiled) and warm, against loading the same image without weaving.
/// </summary>
[Config(typeof(ColdAndWarm))]
[MemoryDiagnoser]
public class ScriptLoadBenchmarks
{
    /// <summary>
    /// 340 classes of 10 Act methods give the 3,400 methods that Setup prints; lowering either
    /// constant can drop the image under the size Setup demands.
    /// </summary>
    private const int Classes = 340;
    private const int MethodsPerClass = 10;

    private CompiledScript script = null!;
    private MethodInfo twice = null!;
    private MethodInfo twiceReplacement = null!;

    [GlobalSetup]
    public void Setup()
    {
        script = ScriptCompiler.Compile(GenerateSource(), symbols: true, optimize: true);
        // 1,048,576 bytes is the least accepted, so a change to the generator that shrinks the
        // image stops the run instead of measuring a smaller load.
        if (script.Image.Length < 1024 * 1024)
        {
            throw new InvalidOperationException($"The generated script is only {script.Image.Length} bytes.");
        }
        Console.WriteLine($"// Script image: {script.Image.Length} bytes, symbols: {script.Symbols!.Length} bytes, {Classes * MethodsPerClass} methods");
        twice = typeof(BenchHooks).GetMethod(nameof(BenchHooks.Twice))!;
        twiceReplacement = typeof(BenchRedirections).GetMethod(nameof(BenchRedirections.Twice))!;
    }

    [Benchmark(Baseline = true)]
    public int Load_without_weaving()
    {
        // Only a collectible context can be unloaded; without that flag Unload throws.
        var context = new AssemblyLoadContext("unwoven", isCollectible: true);
        var types = context.LoadFromStream(script.ImageStream(), script.SymbolStream()).GetTypes().Length;
        context.Unload();
        return types;
    }

    [Benchmark]
    public int Load_weave_and_prepare()
    {
        var domain = new ScriptDomain();
        // Both registrations come before LoadAssembly, so the domain knows them when it reads the
        // script's calls to Twice and its Transform delegates.
        domain.RegisterRedirection(twice, twiceReplacement);
        domain.RegisterDelegateConvertor<Transform>(made => made);
        domain.LoadAssembly(script.ImageStream(), script.SymbolStream());
        domain.Prepare();
        var types = domain.LoadedTypes.Count;
        domain.Unload();
        return types;
    }

    internal static string GenerateSource()
    {
        var source = new StringBuilder("using System;\nusing Karst.Benchmarks.ScriptRuntime;\n\nnamespace Game.Generated\n{\n");
        for (var c = 0; c < Classes; c++)
        {
            source.Append($"    public class Unit{c}\n    {{\n        private int offset = {c};\n        public string Name = \"unit {c}\";\n");
            for (var m = 0; m < MethodsPerClass; m++)
            {
                // With two dollar signs only double braces are filled in, so single braces reach
                // the script as they are. For m = 3 the threshold is 21. Each method holds three
                // Twice calls, a lambda that captures the unit through offset, and a method group
                // made into a delegate inside a loop.
                source.Append($$"""
                            public int Act{{m}}(int value)
                            {
                                var total = BenchHooks.Twice(value) + BenchHooks.Twice(value + {{m}});
                                Transform step = x => x + {{m}} + offset;
                                total += BenchHooks.Run(step, value);
                                if (total > {{m * 7}}) { total -= BenchHooks.Twice({{m}}); Name = "unit {{c}} act {{m}} went above its threshold of {{m * 7}} on this frame"; }
                                for (var i = 0; i < 3; i++) { total += BenchHooks.Run(Scale, i); }
                                return total + Name.Length;
                            }

                    """);
            }
            source.Append("        private int Scale(int x) => x * offset;\n    }\n");
        }
        return source.Append("}\n").ToString();
    }

    private sealed class ColdAndWarm : ManualConfig
    {
        public ColdAndWarm()
        {
            // Cold: one measured run per fresh process, so the first weave pays for compiling Cecil too.
            AddJob(Job.Default.WithStrategy(RunStrategy.ColdStart).WithLaunchCount(5).WithWarmupCount(0).WithIterationCount(1).WithId("Cold"));
            // One invocation without unrolling makes each iteration exactly one load: three to
            // warm up, then ten measured in the same process.
            AddJob(Job.Default.WithLaunchCount(1).WithWarmupCount(3).WithIterationCount(10).WithInvocationCount(1).WithUnrollFactor(1).WithId("Warm"));
        }
    }
}
