using System.Numerics;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Configs;
using BenchmarkDotNet.Jobs;
using Karst.Engine;
using Karst.Engine.Hosting;
using Karst.Engine.Lifecycle;
using Karst.Engine.Physics;

namespace Karst.Benchmarks.Engine;

/// <summary>
/// One physics step (50 Hz) of 2,000 dynamic spheres rolling among 500 static boxes inside four
/// walls on a 100 × 100 arena, with the spatial-hash broad phase against the all-pairs broad phase
/// in the same world; and the broad phase alone (finding the overlapping boxes of the same 2,504
/// colliders), where the two differ. Every step the spheres are given velocities from a shuffled
/// table, so that they keep moving and meeting (collisions take speed away); both sides do that same
/// work. The world does not stay as it starts: step after step the spheres gather against walls and
/// boxes, and the more of them touch, the longer a step takes (after 40,000 steps four times as many
/// contacts and more than twice the time). So every iteration of the whole-step benchmarks starts
/// from the same settled world (<see cref="Restore"/>) and measures the same 16 steps: both broad
/// phases are measured on the same states, however many iterations each side runs. Targets: the
/// spatial hash at least 20 times faster in the broad phase; the whole step shows the share of the
/// rest (the narrow phase, the motion and the contact events, the same on both sides); no
/// allocation once warm.
/// </summary>
[MemoryDiagnoser]
[GroupBenchmarksBy(BenchmarkLogicalGroupRule.ByCategory)]
[CategoriesColumn]
[Config(typeof(OneInvocationAnIteration))]
public class PhysicsStepBenchmarks
{
    /// <summary>Steps measured in every iteration of a whole-step benchmark, from the settled world.</summary>
    public const int StepsPerIteration = 16;

    private const int Spheres = 2_000;
    private const int Boxes = 500;
    private const float Half = 50f;
    private const float Step = 0.02f;

    private readonly BroadPhase spatialHash = new SpatialHashBroadPhase();
    private readonly BroadPhase allPairs = new AllPairsBroadPhase();
    private readonly PairList pairs = new();
    private HeadlessHost host = null!;
    private PhysicsWorld physics = null!;
    private Rigidbody[] bodies = null!;
    private Vector3[] drive = null!;
    private Vector3[] settled = null!;
    private Bounds[] bounds = null!;
    private bool[] isFixed = null!;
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
        settled = [.. bodies.Select(b => b.Position)];
        var colliders = EngineObject.FindAll<Collider>();
        bounds = [.. colliders.Select(c => c.Bounds.Expanded(8 * Step))];
        isFixed = [.. colliders.Select(c => c.AttachedRigidbody is null)];
    }

    [GlobalCleanup]
    public void Cleanup() => host.Dispose();

    /// <summary>Puts every sphere back where the settled world had it, at rest, and starts the velocity table over.</summary>
    [IterationSetup(Targets = [nameof(AllPairsStep), nameof(SpatialHashStep)])]
    public void Restore()
    {
        for (var i = 0; i < Spheres; i++)
        {
            bodies[i].Position = settled[i];
            bodies[i].Velocity = Vector3.Zero;
        }
        turn = 0;
    }

    [Benchmark(Baseline = true, OperationsPerInvoke = StepsPerIteration)]
    [BenchmarkCategory("Whole step")]
    public int AllPairsStep()
    {
        physics.BroadPhase = allPairs;
        return StepMany();
    }

    [Benchmark(OperationsPerInvoke = StepsPerIteration)]
    [BenchmarkCategory("Whole step")]
    public int SpatialHashStep()
    {
        physics.BroadPhase = spatialHash;
        return StepMany();
    }

    [Benchmark(Baseline = true, OperationsPerInvoke = StepsPerIteration)]
    [BenchmarkCategory("Broad phase")]
    public int AllPairsBroadPhase() => FindPairs(allPairs);

    [Benchmark(OperationsPerInvoke = StepsPerIteration)]
    [BenchmarkCategory("Broad phase")]
    public int SpatialHashBroadPhase() => FindPairs(spatialHash);

    /// <summary>The broad phase's pairs of the settled world's boxes, found as many times as an iteration takes steps.</summary>
    private int FindPairs(BroadPhase broadPhase)
    {
        for (var i = 0; i < StepsPerIteration; i++)
        {
            pairs.Clear();
            broadPhase.FindPairs(bounds, isFixed, pairs);
        }
        return pairs.Count;
    }

    private int StepMany()
    {
        var contacts = 0;
        for (var i = 0; i < StepsPerIteration; i++)
        {
            contacts = StepOnce();
        }
        return contacts;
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

    /// <summary>One invocation an iteration, so that the iteration setup comes before every invocation's steps.</summary>
    private sealed class OneInvocationAnIteration : ManualConfig
    {
        public OneInvocationAnIteration() => AddJob(Job.Default.WithInvocationCount(1).WithUnrollFactor(1).WithId("Settled"));
    }
}
