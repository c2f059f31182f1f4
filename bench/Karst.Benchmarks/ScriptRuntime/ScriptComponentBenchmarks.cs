using System.Numerics;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Configs;
using Karst.Engine;
using Karst.Engine.Hosting;
using Karst.ScriptRuntime.Domain;
using Karst.ScriptRuntime.Tests.Support;

namespace Karst.Benchmarks.ScriptRuntime;

/// <summary>
/// Script components carried by the component adaptor, against engine behaviours doing the same work:
/// (a) a whole headless frame calling <c>Update</c> on 10,000 of them (target at most 1.5x, 0 B per
/// frame); (b) script code asking an object with 8 components for a script component, through the
/// redirected <c>GetComponent&lt;T&gt;()</c>, against the engine's own <c>GetComponent&lt;T&gt;()</c> for an engine
/// component in the same place (aim at most 3x).
/// </summary>
[MemoryDiagnoser]
[GroupBenchmarksBy(BenchmarkLogicalGroupRule.ByCategory)]
[CategoriesColumn]
public class ScriptComponentBenchmarks
{
    private const int Count = 10_000;

    private const string Source = """
        using System.Numerics;
        using Karst.Engine;

        namespace Game
        {
            public class Mover : Behaviour
            {
                public Vector3 Position;
                public Vector3 Velocity = new Vector3(1, 2, 3);
                void Update() { Position += Velocity * 0.016f; }
            }

            public class Probe : Behaviour { }

            public static class Lookups
            {
                public static Probe Find(SceneObject target) => target.GetComponent<Probe>();
            }
        }
        """;

    private HeadlessHost host = null!;
    private ScriptDomain domain = null!;
    private SceneObject holder = null!;
    private Func<SceneObject, object> scriptLookup = null!;

    [GlobalSetup(Targets = [nameof(Update_engine_behaviours)])]
    public void SetupEngine()
    {
        host = new HeadlessHost(AppPaths.Under(Path.Combine(Path.GetTempPath(), "karst-bench-" + Guid.NewGuid().ToString("N"))));
        for (var i = 0; i < Count; i++)
        {
            new SceneObject("m" + i).AddComponent<EngineMover>();
        }
        host.Step();
    }

    [GlobalSetup(Targets = [nameof(Update_script_components)])]
    public void SetupScripts()
    {
        StartScripts();
        var mover = domain.LoadedTypes["Game.Mover"].ReflectionType;
        for (var i = 0; i < Count; i++)
        {
            // Made as script code's AddComponent makes them: allocated, carried by an adaptor, started, then constructed.
            ComponentRedirections.AddComponent(new SceneObject("m" + i), mover);
        }
        host.Step();
        host.Step();
    }

    [GlobalSetup(Targets = [nameof(GetComponent_engine), nameof(GetComponent_script_redirected)])]
    public void SetupLookups()
    {
        StartScripts();
        holder = new SceneObject("holder");
        for (var i = 0; i < 5; i++)
        {
            holder.AddComponent<Filler>();
        }
        holder.AddComponent<EngineProbe>();
        var probe = domain.LoadedTypes["Game.Probe"];
        var adaptor = holder.AddComponent<ComponentAdapter.Adaptor>();
        adaptor.SetScriptObject(domain, domain.AllocateUninitialized(probe));
        scriptLookup = ((System.Reflection.MethodInfo)domain.LoadedTypes["Game.Lookups"].GetMethod("Find", 1)!.ReflectionMethod).CreateDelegate<Func<SceneObject, object>>();
        if (scriptLookup(holder) is null || holder.GetComponent<EngineProbe>() is null || holder.Components.Count != 8)
        {
            throw new InvalidOperationException("The lookups found nothing.");
        }
    }

    [GlobalCleanup]
    public void Cleanup() => host.Dispose();

    [Benchmark(Baseline = true)]
    [BenchmarkCategory("Update")]
    public void Update_engine_behaviours() => host.Step();

    [Benchmark]
    [BenchmarkCategory("Update")]
    public void Update_script_components() => host.Step();

    /// <summary>The engine component sits where the script component does in the other case: last but one of the 8 components (the transform, five others, it, the script component).</summary>
    [Benchmark(Baseline = true)]
    [BenchmarkCategory("GetComponent")]
    public object? GetComponent_engine() => holder.GetComponent<EngineProbe>();

    [Benchmark]
    [BenchmarkCategory("GetComponent")]
    public object GetComponent_script_redirected() => scriptLookup(holder);

    private void StartScripts()
    {
        host = new HeadlessHost(AppPaths.Under(Path.Combine(Path.GetTempPath(), "karst-bench-" + Guid.NewGuid().ToString("N"))));
        domain = new ScriptDomain();
        domain.LoadAssembly(ScriptCompiler.Compile(Source, symbols: false, optimize: true).ImageStream());
        MainScript.Appdomain = domain;
        LoadScriptRuntime.InitializeScriptRuntime(domain);
        domain.Prepare();
    }

    private sealed class EngineMover : Behaviour
    {
        public Vector3 Position;
        public Vector3 Velocity = new(1, 2, 3);

        private void Update() => Position += Velocity * 0.016f;
    }

    private sealed class EngineProbe : Behaviour
    {
    }

    private sealed class Filler : Behaviour
    {
    }
}
