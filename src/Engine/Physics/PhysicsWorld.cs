using System.Numerics;

namespace Karst.Engine.Physics;

/// <summary>
/// The colliders and bodies of one world and its fixed step: bodies take their velocities, the broad
/// phase finds the colliders that may meet, dynamic bodies move together in substeps short enough that
/// none passes through a wall and are pushed out of the solid colliders they enter, then the touching pairs
/// are compared with the last step's and their events delivered. Main thread only.
/// </summary>
internal sealed class PhysicsWorld
{
    /// <summary>Pushes per substep: enough to settle a body in a corner (a floor and two walls).</summary>
    private const int ResolveIterations = 4;

    /// <summary>A body moves at most half its smallest extent per substep; this caps the substeps.</summary>
    public const int MaxSubsteps = 64;

    private readonly List<Collider> colliders = [];
    private readonly List<Rigidbody> bodies = [];
    private readonly PairList candidates = new();
    private readonly ContactTracker tracker = new();

    // Per collider, by world index; valid during a step.
    private ColliderShape[] shapes = new ColliderShape[64];
    private Bounds[] reach = new Bounds[64];
    private bool[] isFixed = new bool[64];
    private bool[] isTrigger = new bool[64];
    private int[] layer = new int[64];
    private int[] bodyOf = new int[64];

    // Per body, by world index.
    private Vector3[] velocityIn = new Vector3[16];
    private Vector3[] moved = new Vector3[16];
    private float[] smallest = new float[16];
    private int[] colliderStart = new int[17];
    private int[] colliderList = new int[64];
    private int[] pairStart = new int[17];
    private int[] pairList = new int[64];
    private int[] cursor = new int[16];

    /// <summary>The broad phase in use; the spatial hash unless a measurement asks for the all-pairs reference.</summary>
    public BroadPhase BroadPhase { get; set; } = new SpatialHashBroadPhase();

    /// <summary>Pairs of colliders touching after the last step.</summary>
    public int ContactCount => tracker.Count;

    public void Add(Collider collider) => Register(colliders, collider, c => c.WorldIndex, (c, i) => c.WorldIndex = i);

    public void Remove(Collider collider) => Unregister(colliders, collider, c => c.WorldIndex, (c, i) => c.WorldIndex = i);

    public void Add(Rigidbody body) => Register(bodies, body, b => b.WorldIndex, (b, i) => b.WorldIndex = i);

    public void Remove(Rigidbody body) => Unregister(bodies, body, b => b.WorldIndex, (b, i) => b.WorldIndex = i);

    /// <summary>Advances the world by one fixed step of <paramref name="dt"/> seconds and delivers its contact events.</summary>
    public void Step(float dt)
    {
        tracker.BeginStep();
        var n = colliders.Count;
        Prepare(n);
        TakeVelocities(dt);
        TakeShapes(n, dt);
        candidates.Clear();
        BroadPhase.FindPairs(reach.AsSpan(0, n), isFixed.AsSpan(0, n), candidates);
        IndexBodies(n);
        MoveBodies(dt);
        FindContacts();
        tracker.EndStep();
        tracker.Deliver();
    }




    /// <summary>The nearest hit of a sphere of <paramref name="radius"/> (0 for a ray) cast against every collider on the mask's layers, shapes taken as the transforms are now.</summary>
    public bool Cast(Vector3 origin, Vector3 direction, float radius, float maxDistance, int layerMask, bool hitTriggers, out RaycastHit hit)
    {
        hit = default;
        var found = false;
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
        foreach (var (collider, distance, normal) in Hits(origin, direction, radius, maxDistance, layerMask, hitTriggers))
        {
            hits.Add(new RaycastHit(collider, HitPoint(origin, direction, radius, distance, normal), normal, distance));
        }
        hits.Sort((a, b) => a.Distance.CompareTo(b.Distance));
        return [.. hits];
    }

    private IEnumerable<(Collider Collider, float Distance, Vector3 Normal)> Hits(Vector3 origin, Vector3 direction, float radius, float maxDistance, int layerMask, bool hitTriggers)
    {
        direction = Vector3.Normalize(direction);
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

    // The touched point lies one radius behind the swept sphere's centre, against the normal.
    private static Vector3 HitPoint(Vector3 origin, Vector3 direction, float radius, float distance, Vector3 normal) =>
        origin + (Vector3.Normalize(direction) * distance) - (normal * radius);

    private void Prepare(int n)
    {
        Grow(ref shapes, n);
        Grow(ref reach, n);
        Grow(ref isFixed, n);
        Grow(ref isTrigger, n);
        Grow(ref layer, n);
        Grow(ref bodyOf, n);
        Grow(ref colliderList, n);
        var b = bodies.Count;
        Grow(ref velocityIn, b);
        Grow(ref moved, b);
        Grow(ref smallest, b);
        Grow(ref colliderStart, b + 1);
        Grow(ref pairStart, b + 1);
        Grow(ref cursor, b);
    }

    /// <summary>Kinematic bodies go where they were sent and measure their velocity; dynamic ones gather gravity, forces and drag.</summary>
    private void TakeVelocities(float dt)
    {
        var gravity = Physics.Gravity;
        for (var i = 0; i < bodies.Count; i++)
        {
            var body = bodies[i];
            if (body.IsKinematic)
            {
                if (body.TakeTarget() is { } target)
                {
                    body.Position = target;
                }
                var position = body.Position;
                body.Velocity = (position - body.LastPosition) / dt;
                body.LastPosition = position;
                body.PendingAcceleration = Vector3.Zero;
                body.PendingVelocityChange = Vector3.Zero;
            }
            else
            {
                var v = body.Velocity + ((body.UseGravity ? gravity : Vector3.Zero) + body.PendingAcceleration) * dt + body.PendingVelocityChange;
                body.PendingAcceleration = Vector3.Zero;
                body.PendingVelocityChange = Vector3.Zero;
                body.Velocity = v * MathF.Max(0f, 1f - (body.Drag * dt));
            }
            velocityIn[i] = body.Velocity;
            moved[i] = Vector3.Zero;
            smallest[i] = float.PositiveInfinity;
        }
    }

    /// <summary>World shapes of every collider, and the boxes the broad phase uses: grown by the contact offset, and for a dynamic body stretched over its move.</summary>
    private void TakeShapes(int n, float dt)
    {
        var offset = Physics.DefaultContactOffset;
        for (var i = 0; i < n; i++)
        {
            var collider = colliders[i];
            var body = collider.StepBody();
            var b = body?.WorldIndex ?? -1;
            shapes[i] = b < 0 ? collider.StaticShape() : collider.ComputeShape();
            bodyOf[i] = b;
            isFixed[i] = b < 0;
            isTrigger[i] = collider.IsTrigger;
            layer[i] = collider.SceneObject.Layer;
            var box = shapes[i].Bounds.Expanded(offset);
            if (b >= 0 && body!.IsDynamic)
            {
                box = box.Swept(velocityIn[b] * dt);
                if (!isTrigger[i])
                {
                    smallest[b] = MathF.Min(smallest[b], shapes[i].SmallestExtent);
                }
            }
            reach[i] = box;
        }
    }

    /// <summary>
    /// Groups by body the colliders of each body and the candidate pairs in which a dynamic body's
    /// solid collider meets another solid collider (two flat lists with a start per body).
    /// </summary>
    private void IndexBodies(int n)
    {
        var b = bodies.Count;
        Array.Clear(colliderStart, 0, b + 1);
        for (var i = 0; i < n; i++)
        {
            if (bodyOf[i] >= 0)
            {
                colliderStart[bodyOf[i] + 1]++;
            }
        }
        Accumulate(colliderStart, b);
        colliderStart.AsSpan(0, b).CopyTo(cursor);
        for (var i = 0; i < n; i++)
        {
            if (bodyOf[i] >= 0)
            {
                colliderList[cursor[bodyOf[i]]++] = i;
            }
        }

        Array.Clear(pairStart, 0, b + 1);
        for (var p = 0; p < candidates.Count; p++)
        {
            var (i, j) = (candidates.First(p), candidates.Second(p));
            if (Pushes(i, j))
            {
                pairStart[bodyOf[i] + 1]++;
            }
            if (Pushes(j, i))
            {
                pairStart[bodyOf[j] + 1]++;
            }
        }
        Accumulate(pairStart, b);
        Grow(ref pairList, pairStart[b]);
        pairStart.AsSpan(0, b).CopyTo(cursor);
        for (var p = 0; p < candidates.Count; p++)
        {
            var (i, j) = (candidates.First(p), candidates.Second(p));
            if (Pushes(i, j))
            {
                pairList[cursor[bodyOf[i]]++] = p;
            }
            if (Pushes(j, i))
            {
                pairList[cursor[bodyOf[j]]++] = p;
            }
        }
    }

    /// <summary>Turns counts at [1..count] into starts: each entry becomes the sum of the counts before it.</summary>
    private static void Accumulate(int[] starts, int count)
    {
        for (var i = 0; i < count; i++)
        {
            starts[i + 1] += starts[i];
        }
    }

    /// <summary>True when collider <paramref name="self"/> belongs to a dynamic body that <paramref name="other"/> keeps out.</summary>
    private bool Pushes(int self, int other)
    {
        var b = bodyOf[self];
        return b >= 0 && bodies[b].IsDynamic && !isTrigger[self] && !isTrigger[other] && Meets(self, other);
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
        return (bi >= 0 && bodies[bi].IsDynamic) || (bj >= 0 && bodies[bj].IsDynamic);
    }

    /// <summary>
    /// Moves every dynamic body in substeps taken together, as many as the body that needs most
    /// (moving at most half its smallest extent in one), so that bodies that meet mid-step carry on
    /// from the same moment.
    /// </summary>
    private void MoveBodies(float dt)
    {
        var substeps = 1;
        for (var b = 0; b < bodies.Count; b++)
        {
            var body = bodies[b];
            if (!body.IsDynamic)
            {
                continue;
            }
            if (colliderStart[b] == colliderStart[b + 1])
            {
                // A body without colliders simply flies.
                body.Position += body.Velocity * dt;
                continue;
            }
            var stride = smallest[b] * 0.5f;
            if (float.IsFinite(stride) && stride > 0)
            {
                var needed = MathF.Ceiling(body.Velocity.Length() * dt / stride);
                substeps = (int)Math.Clamp(needed, substeps, MaxSubsteps);
            }
        }
        var h = dt / substeps;
        for (var s = 0; s < substeps; s++)
        {
            // Every body moves first, then each is pushed out: a body that another hits mid-substep
            // has already made this substep's move at its old velocity.
            for (var b = 0; b < bodies.Count; b++)
            {
                if (Moves(b))
                {
                    Translate(b, bodies[b].Velocity * h);
                }
            }
            for (var b = 0; b < bodies.Count; b++)
            {
                if (Moves(b))
                {
                    Resolve(b);
                }
            }
        }
        for (var b = 0; b < bodies.Count; b++)
        {
            if (moved[b] != Vector3.Zero)
            {
                var t = bodies[b].Transform;
                // A root moves by its local position, which needs no world matrix rebuilt first.
                if (t.Parent is null)
                {
                    t.LocalPosition += moved[b];
                }
                else
                {
                    t.Position += moved[b];
                }
            }
        }
    }

    private bool Moves(int b) => bodies[b].IsDynamic && colliderStart[b] != colliderStart[b + 1];

    /// <summary>Pushes dynamic body <paramref name="b"/> out of the solid colliders it overlaps, taking the velocity into them away.</summary>
    private void Resolve(int b)
    {
        var body = bodies[b];
        for (var iteration = 0; iteration < ResolveIterations; iteration++)
        {
            var pushed = false;
            for (var k = pairStart[b]; k < pairStart[b + 1]; k++)
            {
                var p = pairList[k];
                var (self, other) = bodyOf[candidates.First(p)] == b ? (candidates.First(p), candidates.Second(p)) : (candidates.Second(p), candidates.First(p));
                // Most candidates came from boxes stretched over a whole step; their own boxes settle most of them.
                if (!shapes[self].Bounds.Intersects(shapes[other].Bounds) || !ContactTests.Test(shapes[self], shapes[other], 0f, out var contact))
                {
                    continue;
                }
                pushed = true;
                var n = contact.Normal;
                var depth = -contact.Separation;
                var ob = bodyOf[other];
                if (ob >= 0 && bodies[ob].IsDynamic)
                {
                    var otherBody = bodies[ob];
                    var inverseSelf = 1f / body.Mass;
                    var inverseOther = 1f / otherBody.Mass;
                    var share = inverseSelf / (inverseSelf + inverseOther);
                    Translate(b, n * (depth * share));
                    Translate(ob, -n * (depth * (1 - share)));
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
                    Translate(b, n * depth);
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
    private void Translate(int b, Vector3 offset)
    {
        for (var k = colliderStart[b]; k < colliderStart[b + 1]; k++)
        {
            shapes[colliderList[k]].Translate(offset);
        }
        moved[b] += offset;
    }

    /// <summary>Touching pairs after the moves: solid ones within the contact offset, triggers overlapping.</summary>
    private void FindContacts()
    {
        var offset = Physics.DefaultContactOffset;
        for (var p = 0; p < candidates.Count; p++)
        {
            var (i, j) = (candidates.First(p), candidates.Second(p));
            if (!Meets(i, j))
            {
                continue;
            }
            var trigger = isTrigger[i] || isTrigger[j];
            var margin = trigger ? 0f : offset;
            if (!shapes[i].Bounds.Expanded(margin).Intersects(shapes[j].Bounds) || !ContactTests.Test(shapes[i], shapes[j], margin, out var contact))
            {
                continue;
            }
            var bi = bodyOf[i];
            var bj = bodyOf[j];
            tracker.Touch(colliders[i], colliders[j], bi >= 0 ? bodies[bi] : null, bj >= 0 ? bodies[bj] : null, trigger, contact,
                bi >= 0 ? velocityIn[bi] : Vector3.Zero, bj >= 0 ? velocityIn[bj] : Vector3.Zero);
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

    private static void Grow<T>(ref T[] array, int size)
    {
        if (array.Length < size)
        {
            Array.Resize(ref array, Math.Max(size, array.Length * 2));
        }
    }
}
