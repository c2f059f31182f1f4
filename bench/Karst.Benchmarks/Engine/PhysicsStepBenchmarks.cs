using System.Numerics;
using BenchmarkDotNet.Attributes;
using Karst.Engine;
using Karst.Engine.Hosting;
using Karst.Engine.Lifecycle;
using Karst.Engine.Physics;

namespace Karst.Benchmarks.Engine;

/// <summary>
/// One physics step (50 Hz) of 2,000 dynamic spheres rolling among 500 static boxes inside four
/// walls on a 100 × 100 arena, with the spatial-hash broad phase against the all-pairs broad phase
/// in the same world. Every step the spheres are given velocities from a shuffled table, so that they
/// keep moving and meeting (collisions take speed away); both sides do that same work. Target: the
/// spatial hash at least 20 times faster; the step should allocate nothing once warm.
/// </summary>
[MemoryDiagnoser]
public class PhysicsStepBenchmarks
{
    private const int Spheres = 2_000;
    private const int Boxes = 500;
    private const float Half = 50f;
    private const float Step = 0.02f;

    private readonly BroadPhase spatialHash = new SpatialHashBroadPhase();
    private readonly BroadPhase allPairs = new AllPairsBroadPhase();
    private HeadlessHost host = null!;
    private PhysicsWorld physics = null!;
    private Rigidbody[] bodies = null!;
    private Vector3[] drive = null!;
    private int turn;

    [GlobalSetup]
    public void Setup()
    {
        host = new HeadlessHost();
        physics = World.Current.Physics;
        var random = new Random(42);
        Vector3 Anywhere() => new((random.NextSingle() * 2 * (Half - 2)) - (Half - 2), 0.5f, (random.NextSingle() * 2 * (Half - 2)) - (Half - 2));
        for (var i = 0; i < Boxes; i++)
        {
            var box = new SceneObject("box" + i).AddComponent<BoxCollider>();
            box.Transform.Position = Anywhere();
            box.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, random.NextSingle() * MathF.PI);
            box.Size = new Vector3(1 + random.NextSingle(), 1, 1 + random.NextSingle());
        }
        foreach (var (center, size) in new[]
        {
            (new Vector3(Half, 0.5f, 0), new Vector3(1, 1, 2 * Half)), (new Vector3(-Half, 0.5f, 0), new Vector3(1, 1, 2 * Half)),
            (new Vector3(0, 0.5f, Half), new Vector3(2 * Half, 1, 1)), (new Vector3(0, 0.5f, -Half), new Vector3(2 * Half, 1, 1)),
        })
        {
            var wall = new SceneObject("wall").AddComponent<BoxCollider>();
            wall.Transform.Position = center;
            wall.Size = size;
        }
        bodies = new Rigidbody[Spheres];
        drive = new Vector3[Spheres];
        for (var i = 0; i < Spheres; i++)
        {
            var ball = new SceneObject("ball" + i);
            ball.Transform.Position = Anywhere();
            ball.AddComponent<SphereCollider>();
            bodies[i] = ball.AddComponent<Rigidbody>();
            bodies[i].UseGravity = false;
            var angle = random.NextSingle() * MathF.Tau;
            drive[i] = new Vector3(MathF.Cos(angle), 0, MathF.Sin(angle)) * (2 + (random.NextSingle() * 6));
        }
        // Settle the starting overlaps and warm the arrays of both broad phases.
        physics.BroadPhase = allPairs;
        StepOnce();
        physics.BroadPhase = spatialHash;
        for (var i = 0; i < 20; i++)
        {
            StepOnce();
        }
    }

    [GlobalCleanup]
    public void Cleanup() => host.Dispose();

    [Benchmark(Baseline = true)]
    public int AllPairsStep()
    {
        physics.BroadPhase = allPairs;
        return StepOnce();
    }

    [Benchmark]
    public int SpatialHashStep()
    {
        physics.BroadPhase = spatialHash;
        return StepOnce();
    }

    private int StepOnce()
    {
        turn = (turn + 7) % Spheres;
        for (var i = 0; i < Spheres; i++)
        {
            bodies[i].Velocity = drive[(i + turn) % Spheres];
        }
        physics.Step(Step);
        return physics.ContactCount;
    }
}
