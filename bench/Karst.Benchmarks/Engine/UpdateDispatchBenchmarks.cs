using BenchmarkDotNet.Attributes;
using Karst.Engine;
using Karst.Engine.Hosting;

namespace Karst.Benchmarks.Engine;

/// <summary>
/// The per-frame cost of calling Update on 10,000 behaviours through the engine (one whole headless
/// frame), against 10,000 direct virtual calls on the very same behaviour objects, so that both sides
/// touch the same memory and the ratio shows the engine's own overhead.
/// </summary>
[MemoryDiagnoser]
public class UpdateDispatchBenchmarks
{
    private const int Count = 10_000;

    private HeadlessHost host = null!;
    private CountingBehaviour[] behaviours = null!;

    [GlobalSetup]
    public void Setup()
    {
        host = new HeadlessHost();
        behaviours = new CountingBehaviour[Count];
        for (var i = 0; i < Count; i++)
        {
            behaviours[i] = new SceneObject("b" + i).AddComponent<Counter>();
        }
        host.Step(); // runs Start, so every behaviour is in the update list
    }

    [GlobalCleanup]
    public void Cleanup() => host.Dispose();

    [Benchmark(Baseline = true)]
    public void DirectVirtualCalls()
    {
        foreach (var target in behaviours)
        {
            target.Tick();
        }
    }

    /// <summary>A whole headless frame: clocks, starts, fixed steps, updates, routines, main-thread work, late updates, destroys.</summary>
    [Benchmark]
    public void EngineFrame() => host.Step();

    public abstract class CountingBehaviour : Behaviour
    {
        public int Calls;

        public abstract void Tick();
    }

    private sealed class Counter : CountingBehaviour
    {
        public override void Tick() => Calls++;

        private void Update() => Calls++;
    }
}
