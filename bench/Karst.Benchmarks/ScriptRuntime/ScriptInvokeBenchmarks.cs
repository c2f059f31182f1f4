using System.Reflection;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Configs;
using Karst.ScriptRuntime.Domain;
using Karst.ScriptRuntime.Tests.Support;

namespace Karst.Benchmarks.ScriptRuntime;

/// <summary>
/// What the shell pays per call of a script callback (the bridge and the adaptors call "Update" every
/// frame): the domain's compiled invoker against a delegate bound straight to the method. Target: at most
/// 2x. The single-call cases call one method from one site, which lets the JIT devirtualise and inline the
/// direct delegate; the frame cases call the "Update" of eight script classes from one site, as a frame loop does.
/// </summary>
[GroupBenchmarksBy(BenchmarkLogicalGroupRule.ByCategory)]
[CategoriesColumn]
[MemoryDiagnoser]
public class ScriptInvokeBenchmarks
{
    private const int Behaviours = 8;

    private static readonly object[] FocusArguments = [true];

    private ScriptDomain domain = null!;
    private object mover = null!;
    private ScriptMethod update = null!;
    private ScriptMethod focus = null!;
    private Action directUpdate = null!;
    private Action<bool> directFocus = null!;
    private object[] instances = null!;
    private ScriptMethod[] updates = null!;
    private Action[] directUpdates = null!;

    [GlobalSetup]
    public void Setup()
    {
        var classes = Enumerable.Range(0, Behaviours).Select(i => $$"""
            public class Mover{{i}}
            {
                public int Frames;
                public bool Focused;
                public void Update() { Frames += {{i + 1}}; }
                public void OnApplicationFocus(bool focus) { Focused = focus; }
            }
            """);
        var script = ScriptCompiler.Compile($"namespace Game {{ {string.Join("\n", classes)} }}", symbols: false, optimize: true);
        domain = new ScriptDomain();
        domain.LoadAssembly(script.ImageStream());
        var types = Enumerable.Range(0, Behaviours).Select(i => domain.LoadedTypes[$"Game.Mover{i}"]).ToArray();
        instances = [.. types.Select(t => domain.Instantiate(t))];
        updates = [.. types.Select(t => t.GetMethod("Update", 0)!)];
        directUpdates = [.. updates.Select((m, i) => ((MethodInfo)m.ReflectionMethod).CreateDelegate<Action>(instances[i]))];
        mover = instances[0];
        update = updates[0];
        directUpdate = directUpdates[0];
        focus = types[0].GetMethod("OnApplicationFocus", 1)!;
        directFocus = ((MethodInfo)focus.ReflectionMethod).CreateDelegate<Action<bool>>(mover);
    }

    [Benchmark(Baseline = true)]
    [BenchmarkCategory("Update")]
    public void Update_direct_delegate() => directUpdate();

    [Benchmark]
    [BenchmarkCategory("Update")]
    public object? Update_domain_invoke() => domain.Invoke(update, mover);

    [Benchmark]
    [BenchmarkCategory("Update")]
    public object? Update_reflection_invoke() => update.ReflectionMethod.Invoke(mover, null);

    [Benchmark(Baseline = true)]
    [BenchmarkCategory("Focus")]
    public void Focus_direct_delegate() => directFocus(true);

    [Benchmark]
    [BenchmarkCategory("Focus")]
    public object? Focus_domain_invoke() => domain.Invoke(focus, mover, FocusArguments);

    [Benchmark(Baseline = true, OperationsPerInvoke = Behaviours)]
    [BenchmarkCategory("Frame")]
    public void Frame_direct_delegates()
    {
        foreach (var call in directUpdates)
        {
            call();
        }
    }

    [Benchmark(OperationsPerInvoke = Behaviours)]
    [BenchmarkCategory("Frame")]
    public void Frame_domain_invoke()
    {
        for (var i = 0; i < Behaviours; i++)
        {
            domain.Invoke(updates[i], instances[i]);
        }
    }
}
