using System.Numerics;

namespace Karst.Engine.Physics;

/// <summary>
/// The colliders and bodies of one world and its fixed step: bodies take their velocities, the broad
/// phase finds the colliders that may meet, dynamic bodies move (see <see cref="BodyMotion"/>) and are
/// pushed out of the solid colliders they enter, then the touching pairs are compared with the last
/// step's and their events delivered. The step works on copies of the bodies' and colliders' state in
/// arrays and writes the bodies' velocities and moved transforms back once, at its end. Main thread only.
/// </summary>
internal sealed class PhysicsWorld
{
    private readonly List<Collider> colliders = [];
    private readonly List<Rigidbody> bodies = [];
    private readonly PairList candidates = new();
    private readonly BodyMotion motion = new();
    private readonly ContactTracker tracker = new();

    // Counts the bodies added and removed, so that a collider can tell that its body cannot have changed.
    private int bodiesVersion;

    // Per collider, by world index; valid during a step.
    private ColliderShape[] shapes = new ColliderShape[64];
    private Bounds[] reach = new Bounds[64];
    private bool[] isFixed = new bool[64];
    private bool[] isTrigger = new bool[64];
    private int[] layer = new int[64];
    private int[] bodyOf = new int[64];

    // The candidate pairs that may interact this step, in the broad phase's order.
    private MeetingPair[] meeting = new MeetingPair[64];
    private int meetingCount;

    /// <summary>The broad phase in use; the spatial hash unless a measurement asks for the all-pairs reference.</summary>
    public BroadPhase BroadPhase { get; set; } = new SpatialHashBroadPhase();

    /// <summary>Pairs of colliders touching after the last step.</summary>
    public int ContactCount => tracker.Count;

    public void Add(Collider collider)
    {
        Register(colliders, collider, c => c.WorldIndex, (c, i) => c.WorldIndex = i);
        // What it knew of its body was counted against another world's bodies, or an earlier state of these.
        collider.ForgetStepBody();
    }

    public void Remove(Collider collider) => Unregister(colliders, collider, c => c.WorldIndex, (c, i) => c.WorldIndex = i);

    public void Add(Rigidbody body)
    {
        Register(bodies, body, b => b.WorldIndex, (b, i) => b.WorldIndex = i);
        bodiesVersion++;
    }

    public void Remove(Rigidbody body)
    {
        Unregister(bodies, body, b => b.WorldIndex, (b, i) => b.WorldIndex = i);
        bodiesVersion++;
    }

    /// <summary>Advances the world by one fixed step of <paramref name="dt"/> seconds and delivers its contact events.</summary>
    public void Step(float dt)
    {
        tracker.BeginStep();
        var n = colliders.Count;
        Prepare(n);
        TakeBodies(dt);
        TakeShapes(n, dt);
        candidates.Clear();
        BroadPhase.FindPairs(reach.AsSpan(0, n), isFixed.AsSpan(0, n), candidates);
        motion.GroupColliders(bodyOf.AsSpan(0, n));
        FindMeetingPairs();
        motion.SortPushes(meeting.AsSpan(0, meetingCount), bodyOf);
        motion.Move(dt, shapes, bodyOf);
        WriteBodies(dt);
        FindContacts();
        tracker.EndStep();
        tracker.Deliver();
    }

    /// <summary>The nearest hit of a sphere of <paramref name="radius"/> (0 for a ray) cast against every collider on the mask's layers, shapes taken as the transforms are now.</summary>
    public bool Cast(Vector3 origin, Vector3 direction, float radius, float maxDistance, int layerMask, bool hitTriggers, out RaycastHit hit)
    {
        hit = default;
        var found = false;
        direction = Vector3.Normalize(direction);
        foreach (var (collider, distance, normal) in Hits(origin, direction, radius, maxDistance, layerMask, hitTriggers))
        {
            if (!found || distance < hit.Distance)
            {
                hit = new RaycastHit(collider, HitPoint(origin, direction, radius, distance, normal), normal, distance);
                found = true;
            }
        }
        return found;
    }

    /// <summary>Every hit of the cast, nearest first.</summary>
    public RaycastHit[] CastAll(Vector3 origin, Vector3 direction, float radius, float maxDistance, int layerMask, bool hitTriggers)
    {
        var hits = new List<RaycastHit>();
        direction = Vector3.Normalize(direction);
        foreach (var (collider, distance, normal) in Hits(origin, direction, radius, maxDistance, layerMask, hitTriggers))
        {
            hits.Add(new RaycastHit(collider, HitPoint(origin, direction, radius, distance, normal), normal, distance));
        }
        hits.Sort((a, b) => a.Distance.CompareTo(b.Distance));
        return [.. hits];
    }

    /// <summary>The colliders the cast meets, in no order; <paramref name="direction"/> is a unit vector.</summary>
    private IEnumerable<(Collider Collider, float Distance, Vector3 Normal)> Hits(Vector3 origin, Vector3 direction, float radius, float maxDistance, int layerMask, bool hitTriggers)
    {
        for (var i = 0; i < colliders.Count; i++)
        {
            var collider = colliders[i];
            if ((layerMask & (1 << collider.SceneObject.Layer)) == 0 || (collider.IsTrigger && !hitTriggers))
            {
                continue;
            }
            if (ShapeCasts.Cast(collider.ComputeShape(), origin, direction, radius, maxDistance, out var distance, out var normal))
            {
                yield return (collider, distance, normal);
            }
        }
    }

    // The touched point lies one radius behind the swept sphere's centre, against the normal (direction is a unit vector).
    private static Vector3 HitPoint(Vector3 origin, Vector3 direction, float radius, float distance, Vector3 normal) =>
        origin + (direction * distance) - (normal * radius);

    private void Prepare(int n)
    {
        ArrayGrowth.Ensure(ref shapes, n);
        ArrayGrowth.Ensure(ref reach, n);
        ArrayGrowth.Ensure(ref isFixed, n);
        ArrayGrowth.Ensure(ref isTrigger, n);
        ArrayGrowth.Ensure(ref layer, n);
        ArrayGrowth.Ensure(ref bodyOf, n);
        motion.Begin(bodies.Count);
    }

    /// <summary>Kinematic bodies go where they were sent and measure their velocity; dynamic ones gather gravity, forces and drag.</summary>
    private void TakeBodies(float dt)
    {
        var gravity = Physics.Gravity;
        for (var i = 0; i < bodies.Count; i++)
        {
            var body = bodies[i];
            ref var state = ref motion[i];
            if (body.IsKinematic)
            {
                if (body.TakeTarget() is { } target)
                {
                    body.Position = target;
                }
                var position = body.Position;
                body.Velocity = (position - body.LastPosition) / dt;
                body.LastPosition = position;
                state.Velocity = body.Velocity;
            }
            else
            {
                var v = body.Velocity + ((body.UseGravity ? gravity : Vector3.Zero) + body.PendingAcceleration) * dt + body.PendingVelocityChange;
                // Written back to the body once the step's pushes are done.
                state.Velocity = v * MathF.Max(0f, 1f - (body.Drag * dt));
            }
            body.PendingAcceleration = Vector3.Zero;
            body.PendingVelocityChange = Vector3.Zero;
            state.VelocityIn = state.Velocity;
            state.Moved = Vector3.Zero;
            state.Smallest = float.PositiveInfinity;
            state.InverseMass = 1f / body.Mass;
            state.IsDynamic = !body.IsKinematic;
        }
    }

    /// <summary>World shapes of every collider, and the boxes the broad phase uses: grown by the contact offset, and for a dynamic body stretched over its move.</summary>
    private void TakeShapes(int n, float dt)
    {
        var offset = Physics.DefaultContactOffset;
        for (var i = 0; i < n; i++)
        {
            var collider = colliders[i];
            shapes[i] = collider.StepShape(bodiesVersion, out var attached);
            var b = attached?.WorldIndex ?? -1;
            bodyOf[i] = b;
            isFixed[i] = b < 0;
            isTrigger[i] = collider.IsTrigger;
            layer[i] = collider.SceneObject.Layer;
            var box = shapes[i].Bounds.Expanded(offset);
            if (motion.IsDynamic(b))
            {
                ref var body = ref motion[b];
                box = box.Swept(body.VelocityIn * dt);
                if (!isTrigger[i])
                {
                    body.Smallest = MathF.Min(body.Smallest, shapes[i].SmallestExtent);
                }
            }
            reach[i] = box;
        }
    }

    /// <summary>Keeps the candidate pairs that may interact (<see cref="Meets"/>), noting for each side whether it is a dynamic body's solid collider that the other keeps out.</summary>
    private void FindMeetingPairs()
    {
        ArrayGrowth.Ensure(ref meeting, candidates.Count);
        meetingCount = 0;
        for (var p = 0; p < candidates.Count; p++)
        {
            var (i, j) = (candidates.First(p), candidates.Second(p));
            if (!Meets(i, j))
            {
                continue;
            }
            var trigger = isTrigger[i] || isTrigger[j];
            meeting[meetingCount++] = new MeetingPair
            {
                First = i,
                Second = j,
                IsTrigger = trigger,
                PushesFirst = !trigger && motion.IsDynamic(bodyOf[i]),
                PushesSecond = !trigger && motion.IsDynamic(bodyOf[j]),
            };
        }
    }

    /// <summary>Whether the pair may interact at all: not one body, layers that collide, and something that moves.</summary>
    private bool Meets(int i, int j)
    {
        var bi = bodyOf[i];
        var bj = bodyOf[j];
        if (bi == bj && bi >= 0)
        {
            return false;
        }
        if (!Physics.LayersCollide(layer[i], layer[j]))
        {
            return false;
        }
        if (isTrigger[i] || isTrigger[j])
        {
            // Triggers report to any body, kinematic ones included.
            return bi >= 0 || bj >= 0;
        }
        return motion.IsDynamic(bi) || motion.IsDynamic(bj);
    }

    /// <summary>Gives the dynamic bodies their velocities and moves their transforms by the step's moves.</summary>
    private void WriteBodies(float dt)
    {
        for (var b = 0; b < bodies.Count; b++)
        {
            ref readonly var state = ref motion[b];
            if (!state.IsDynamic)
            {
                continue;
            }
            var body = bodies[b];
            body.Velocity = state.Velocity;
            if (!motion.HasColliders(b))
            {
                // A body without colliders simply flies.
                body.Position += state.Velocity * dt;
            }
        }
        for (var b = 0; b < bodies.Count; b++)
        {
            var moved = motion[b].Moved;
            if (moved != Vector3.Zero)
            {
                var t = bodies[b].Transform;
                // A root moves by its local position, which needs no world matrix rebuilt first.
                if (t.Parent is null)
                {
                    t.LocalPosition += moved;
                }
                else
                {
                    t.Position += moved;
                }
            }
        }
    }

    /// <summary>Touching pairs after the moves: solid ones within the contact offset, triggers overlapping.</summary>
    private void FindContacts()
    {
        var offset = Physics.DefaultContactOffset;
        for (var p = 0; p < meetingCount; p++)
        {
            ref readonly var pair = ref meeting[p];
            var (i, j) = (pair.First, pair.Second);
            var margin = pair.IsTrigger ? 0f : offset;
            if (!shapes[i].Bounds.Expanded(margin).Intersects(shapes[j].Bounds) || !ContactTests.Test(shapes[i], shapes[j], margin, out var contact))
            {
                continue;
            }
            var bi = bodyOf[i];
            var bj = bodyOf[j];
            tracker.Touch(colliders[i], colliders[j], bi >= 0 ? bodies[bi] : null, bj >= 0 ? bodies[bj] : null, pair.IsTrigger, contact,
                bi >= 0 ? motion[bi].VelocityIn : Vector3.Zero, bj >= 0 ? motion[bj].VelocityIn : Vector3.Zero);
        }
    }

    private static void Register<T>(List<T> list, T item, Func<T, int> index, Action<T, int> setIndex)
    {
        if (index(item) >= 0)
        {
            return;
        }
        setIndex(item, list.Count);
        list.Add(item);
    }

    /// <summary>Removes by moving the last item into the gap, so indices stay dense.</summary>
    private static void Unregister<T>(List<T> list, T item, Func<T, int> index, Action<T, int> setIndex)
    {
        var i = index(item);
        if (i < 0)
        {
            return;
        }
        var last = list.Count - 1;
        list[i] = list[last];
        setIndex(list[i], i);
        list.RemoveAt(last);
        setIndex(item, -1);
    }
}
