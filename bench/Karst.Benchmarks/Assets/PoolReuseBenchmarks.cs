using BenchmarkDotNet.Attributes;
using Karst.Bundles;
using Karst.Engine;
using Karst.Engine.Assets;

namespace Karst.Benchmarks.Assets;

/// <summary>
/// Taking a monster (a sphere with a collider and two eyes) from the instance pool and giving it
/// back, against making the same template afresh and destroying it. Target: reuse at least 20 times
/// faster.
/// </summary>
[MemoryDiagnoser]
public class PoolReuseBenchmarks
{
    private BenchWorld world = null!;
    private ObjectTemplate template = null!;

    [GlobalSetup]
    public void Setup()
    {
        world = new BenchWorld();
        template = (ObjectTemplate)BundleManager.Instance.LoadAsset(BenchWorld.Monster, typeof(ObjectTemplate)).Asset!;
        AddressMgr.ResetAddressGobj(AddressMgr.Instantiate(BenchWorld.Monster));
    }

    [GlobalCleanup]
    public void Cleanup() => world.Dispose();

    [Benchmark(Baseline = true)]
    public SceneObject InstantiateAfresh()
    {
        var made = EngineObject.Instantiate(template);
        EngineObject.DestroyImmediate(made);
        return made;
    }

    [Benchmark]
    public SceneObject? ReuseFromPool()
    {
        var record = AddressMgr.Instantiate(BenchWorld.Monster);
        AddressMgr.ResetAddressGobj(record);
        return record.gameObject;
    }
}
