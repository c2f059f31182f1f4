using System.Numerics;

namespace Karst.Engine.Physics;

/// <summary>What the step knows of one rigid body, copied from it at the start and written back at the end.</summary>
internal struct BodyState
{
    /// <summary>The velocity as pushes leave it.</summary>
    public Vector3 Velocity;

    /// <summary>The velocity the body entered the step with (contacts report it).</summary>
    public Vector3 VelocityIn;

    /// <summary>How far the step has moved the body so far.</summary>
    public Vector3 Moved;

    public float InverseMass;

    /// <summary>The smallest extent of the body's solid colliders: half of it is the longest stride that cannot skip a thin wall.</summary>
    public float Smallest;

    public bool IsDynamic;

    /// <summary>A dynamic body with colliders: it moves in substeps and is pushed.</summary>
    public bool Moves;

    /// <summary>A moving body that may push another dynamic body this step (or be pushed by one).</summary>
    public bool Grouped;
}

/// <summary>A candidate pair of colliders that may interact this step, and which of its sides a push moves.</summary>
internal struct MeetingPair
{
    public int First;
    public int Second;
    public bool IsTrigger;
    public bool PushesFirst;
    public bool PushesSecond;
}

/// <summary>
/// Moves the dynamic bodies of one step with the shapes of their colliders, in substeps short enough
/// that none moves more than half its smallest extent in one (so none skips through a thin wall); after
/// each substep's move a body is pushed out of the solid colliders it overlaps and loses the velocity
/// into them. Bodies that may push each other take their substeps together, as many as the one of them
/// that needs most, so that bodies that meet mid-step carry on from the same moment; a body that meets
/// only fixed shapes (static colliders and kinematic bodies, which have made their moves) takes as many
/// as it needs itself, and one that meets nothing moves in one stride. Works on arrays that are reused
/// from step to step: it allocates nothing once warm. Main thread only.
/// </summary>
internal sealed class BodyMotion
{
    /// <summary>Pushes per substep: enough to settle a body in a corner (a floor and two walls).</summary>
    private const int ResolveIterations = 4;

    /// <summary>A body moves at most half its smallest extent per substep; this caps the substeps.</summary>
    public const int MaxSubsteps = 64;

    private BodyState[] bodies = new BodyState[16];
    private int count;

    // The colliders of each body and the pushes each body takes (a side of a meeting pair, as the
    // body's collider and the other collider): flat lists with a start per body.
    private int[] colliderStart = new int[17];
    private int[] colliderList = new int[64];
    private int[] pushStart = new int[17];
    private (int Self, int Other)[] pushList = new (int, int)[64];
    private int[] cursor = new int[16];

    /// <summary>Makes room for <paramref name="bodyCount"/> bodies, whose states the caller then fills.</summary>
    public void Begin(int bodyCount)
    {
        count = bodyCount;
        ArrayGrowth.Ensure(ref bodies, bodyCount);
        ArrayGrowth.Ensure(ref colliderStart, bodyCount + 1);
        ArrayGrowth.Ensure(ref pushStart, bodyCount + 1);
        ArrayGrowth.Ensure(ref cursor, bodyCount);
    }

    /// <summary>The state of body <paramref name="b"/> (a world index).</summary>
    public ref BodyState this[int b] => ref bodies[b];

    /// <summary>Whether body <paramref name="b"/> (or none, for -1) is dynamic.</summary>
    public bool IsDynamic(int b) => b >= 0 && bodies[b].IsDynamic;

    /// <summary>Whether body <paramref name="b"/> has colliders (valid after <see cref="GroupColliders"/>).</summary>
    public bool HasColliders(int b) => colliderStart[b] != colliderStart[b + 1];

    /// <summary>Groups by body the colliders that belong to one (<paramref name="bodyOf"/> is -1 for the others), and marks the dynamic bodies with colliders as moving.</summary>
    public void GroupColliders(ReadOnlySpan<int> bodyOf)
    {
        ArrayGrowth.Ensure(ref colliderList, bodyOf.Length);
        Array.Clear(colliderStart, 0, count + 1);
        foreach (var b in bodyOf)
        {
            if (b >= 0)
            {
                colliderStart[b + 1]++;
            }
        }
        Accumulate(colliderStart, count);
        colliderStart.AsSpan(0, count).CopyTo(cursor);
        for (var i = 0; i < bodyOf.Length; i++)
        {
            if (bodyOf[i] >= 0)
            {
                colliderList[cursor[bodyOf[i]]++] = i;
            }
        }
        for (var b = 0; b < count; b++)
        {
            bodies[b].Moves = bodies[b].IsDynamic && HasColliders(b);
            bodies[b].Grouped = false;
        }
    }

    /// <summary>Gives each body the pushes it takes from the meeting pairs, in their order, and groups the bodies that may push each other.</summary>
    public void SortPushes(ReadOnlySpan<MeetingPair> pairs, ReadOnlySpan<int> bodyOf)
    {
        Array.Clear(pushStart, 0, count + 1);
        var total = 0;
        foreach (ref readonly var pair in pairs)
        {
            if (pair.PushesFirst)
            {
                pushStart[bodyOf[pair.First] + 1]++;
                total++;
            }
            if (pair.PushesSecond)
            {
                pushStart[bodyOf[pair.Second] + 1]++;
                total++;
            }
            if (pair.PushesFirst && pair.PushesSecond)
            {
                bodies[bodyOf[pair.First]].Grouped = true;
                bodies[bodyOf[pair.Second]].Grouped = true;
            }
        }
        Accumulate(pushStart, count);
        ArrayGrowth.Ensure(ref pushList, total);
        pushStart.AsSpan(0, count).CopyTo(cursor);
        foreach (ref readonly var pair in pairs)
        {
            if (pair.PushesFirst)
            {
                pushList[cursor[bodyOf[pair.First]]++] = (pair.First, pair.Second);
            }
            if (pair.PushesSecond)
            {
                pushList[cursor[bodyOf[pair.Second]]++] = (pair.Second, pair.First);
            }
        }
    }

    /// <summary>Moves every moving body over <paramref name="dt"/> seconds, its collider shapes with it.</summary>
    public void Move(float dt, Span<ColliderShape> shapes, ReadOnlySpan<int> bodyOf)
    {
        var substeps = 1;
        for (var b = 0; b < count; b++)
        {
            if (bodies[b].Moves && bodies[b].Grouped)
            {
                substeps = Math.Max(substeps, SubstepsNeeded(bodies[b], dt));
            }
        }
        var h = dt / substeps;
        for (var s = 0; s < substeps; s++)
        {
            // Every body of the group moves first, then each is pushed out: a body that another hits
            // mid-substep has already made this substep's move at its old velocity.
            for (var b = 0; b < count; b++)
            {
                if (bodies[b].Moves && bodies[b].Grouped)
                {
                    Translate(b, bodies[b].Velocity * h, shapes);
                }
            }
            for (var b = 0; b < count; b++)
            {
                if (bodies[b].Moves && bodies[b].Grouped)
                {
                    Resolve(b, shapes, bodyOf);
                }
            }
        }
        for (var b = 0; b < count; b++)
        {
            if (bodies[b].Moves && !bodies[b].Grouped)
            {
                MoveAlone(b, dt, shapes, bodyOf);
            }
        }
    }

    /// <summary>Moves a body that no other dynamic body can meet this step, in the substeps it needs itself.</summary>
    private void MoveAlone(int b, float dt, Span<ColliderShape> shapes, ReadOnlySpan<int> bodyOf)
    {
        if (pushStart[b] == pushStart[b + 1])
        {
            Translate(b, bodies[b].Velocity * dt, shapes);
            return;
        }
        var substeps = SubstepsNeeded(bodies[b], dt);
        var h = dt / substeps;
        for (var s = 0; s < substeps; s++)
        {
            Translate(b, bodies[b].Velocity * h, shapes);
            Resolve(b, shapes, bodyOf);
        }
    }

    /// <summary>The substeps in which the body moves at most half its smallest extent, at least one.</summary>
    private static int SubstepsNeeded(in BodyState body, float dt)
    {
        var stride = body.Smallest * 0.5f;
        if (!float.IsFinite(stride) || stride <= 0)
        {
            return 1;
        }
        var needed = MathF.Ceiling(body.Velocity.Length() * dt / stride);
        return needed > 1 ? (int)MathF.Min(needed, MaxSubsteps) : 1;
    }

    /// <summary>Pushes body <paramref name="b"/> out of the solid colliders it overlaps, taking the velocity into them away.</summary>
    private void Resolve(int b, Span<ColliderShape> shapes, ReadOnlySpan<int> bodyOf)
    {
        ref var body = ref bodies[b];
        for (var iteration = 0; iteration < ResolveIterations; iteration++)
        {
            var pushed = false;
            for (var k = pushStart[b]; k < pushStart[b + 1]; k++)
            {
                var (self, other) = pushList[k];
                // Most pushes came from boxes stretched over a whole step; the shapes' own boxes settle most of them.
                if (!shapes[self].Bounds.Intersects(shapes[other].Bounds) || !ContactTests.Test(shapes[self], shapes[other], 0f, out var contact))
                {
                    continue;
                }
                pushed = true;
                var n = contact.Normal;
                var depth = -contact.Separation;
                var ob = bodyOf[other];
                if (IsDynamic(ob))
                {
                    ref var otherBody = ref bodies[ob];
                    var inverseSelf = body.InverseMass;
                    var inverseOther = otherBody.InverseMass;
                    var share = inverseSelf / (inverseSelf + inverseOther);
                    Translate(b, n * (depth * share), shapes);
                    Translate(ob, -n * (depth * (1 - share)), shapes);
                    var closing = Vector3.Dot(body.Velocity - otherBody.Velocity, n);
                    if (closing < 0)
                    {
                        var impulse = -closing / (inverseSelf + inverseOther);
                        body.Velocity += n * (impulse * inverseSelf);
                        otherBody.Velocity -= n * (impulse * inverseOther);
                    }
                }
                else
                {
                    Translate(b, n * depth, shapes);
                    var otherVelocity = ob >= 0 ? bodies[ob].Velocity : Vector3.Zero;
                    var closing = Vector3.Dot(body.Velocity - otherVelocity, n);
                    if (closing < 0)
                    {
                        body.Velocity -= n * closing;
                    }
                }
            }
            if (!pushed)
            {
                return;
            }
        }
    }

    /// <summary>Moves every collider shape of body <paramref name="b"/>; the transform follows once the step's moves are done.</summary>
    private void Translate(int b, Vector3 offset, Span<ColliderShape> shapes)
    {
        for (var k = colliderStart[b]; k < colliderStart[b + 1]; k++)
        {
            shapes[colliderList[k]].Translate(offset);
        }
        bodies[b].Moved += offset;
    }

    /// <summary>Turns counts at [1..count] into starts: each entry becomes the sum of the counts before it.</summary>
    private static void Accumulate(int[] starts, int count)
    {
        for (var i = 0; i < count; i++)
        {
            starts[i + 1] += starts[i];
        }
    }
}
