using System.Numerics;
using BenchmarkDotNet.Attributes;
using Karst.Engine;

namespace Karst.Benchmarks.Assets;

/// <summary>
/// A steady stream of 10,000 effects a second at 60 frames a second: each frame plays 167 short
/// effects (100 ms, a burst of 8 particles) under the pool root and runs the frame, in which the
/// effect manager ends and recycles those whose time is up. Once warm, a frame must allocate 0 bytes.
/// The baseline is the same frame without effects.
/// </summary>
[MemoryDiagnoser]
public class EffectStreamBenchmarks
{
    private const int PerFrame = 10_000 / 60;

    private BenchWorld world = null!;
    private Transform parent = null!;

    [GlobalSetup]
    public void Setup()
    {
        world = new BenchWorld();
        parent = RootTools.Pool;
        // Warm: twenty seconds of the stream, so that the pool, the idle lists and the tables have reached their size.
        for (var i = 0; i < 1200; i++)
        {
            EffectsFrame();
        }
    }

    [GlobalCleanup]
    public void Cleanup() => world.Dispose();

    [Benchmark(Baseline = true)]
    public void EmptyFrame() => world.Host.Step();

    [Benchmark]
    public void EffectsFrame()
    {
        for (var i = 0; i < PerFrame; i++)
        {
            EffectManager.PlayEffect("Spark", parent, new Vector3(i % 13, 0, i % 7), Quaternion.Identity, false);
        }
        world.Host.Step();
    }
}
