using System.Numerics;
using Karst.Engine.Lifecycle;

namespace Karst.Engine.Physics;

/// <summary>
/// Remembers which collider pairs touch from one step to the next and turns that into enter, stay and
/// exit events: a pair seen for the first time enters, a pair seen again stays, a pair not seen in a
/// step (apart, or one of them gone) exits. Events are collected during the step and delivered after
/// it, in the order they arose. Pair records and their collision objects are reused.
/// </summary>
internal sealed class ContactTracker
{
    private readonly Dictionary<long, ContactPair> pairs = [];
    private readonly Stack<ContactPair> spare = new();
    private readonly List<(ContactPhase Phase, ContactPair Pair)> events = [];
    private readonly List<long> ended = [];
    private int stamp;

    /// <summary>Pairs touching after the last step.</summary>
    public int Count => pairs.Count;

    public void BeginStep()
    {
        stamp++;
        events.Clear();
    }

    /// <summary>Records that <paramref name="a"/> and <paramref name="b"/> touch this step; the contact's normal points from b to a.</summary>
    public void Touch(Collider a, Collider b, Rigidbody? bodyA, Rigidbody? bodyB, bool trigger, in ShapeContact contact, Vector3 velocityA, Vector3 velocityB)
    {
        var (low, high) = a.InstanceId < b.InstanceId ? (a, b) : (b, a);
        var key = ((long)low.InstanceId << 32) | (uint)high.InstanceId;
        if (!pairs.TryGetValue(key, out var pair))
        {
            pair = spare.Count > 0 ? spare.Pop() : new ContactPair();
            pair.IsTrigger = trigger;
            pairs.Add(key, pair);
            events.Add((ContactPhase.Enter, pair));
        }
        else
        {
            events.Add((ContactPhase.Stay, pair));
        }
        pair.Stamp = stamp;
        pair.A = a;
        pair.B = b;
        pair.BodyA = bodyA;
        pair.BodyB = bodyB;
        if (!trigger)
        {
            pair.ForA.Set(b, bodyB, new ContactPoint(contact.Point, contact.Normal, contact.Separation, a, b), velocityA - velocityB);
            pair.ForB.Set(a, bodyA, new ContactPoint(contact.Point, -contact.Normal, contact.Separation, b, a), velocityB - velocityA);
        }
    }

    /// <summary>Every pair not touched in this step exits.</summary>
    public void EndStep()
    {
        ended.Clear();
        foreach (var (key, pair) in pairs)
        {
            if (pair.Stamp != stamp)
            {
                ended.Add(key);
                events.Add((ContactPhase.Exit, pair));
            }
        }
        foreach (var key in ended)
        {
            pairs.Remove(key);
        }
    }

    /// <summary>Calls the behaviours of both sides of every event of the step, then recycles the pairs that exited.</summary>
    public void Deliver()
    {
        // A callback may start another step's worth of changes (destroy, disable), never a step: the
        // list is stable while it is walked.
        foreach (var (phase, pair) in events)
        {
            ContactMessages.Send(phase, pair.A, pair.BodyA, pair.IsTrigger ? null : pair.ForA, pair.B);
            ContactMessages.Send(phase, pair.B, pair.BodyB, pair.IsTrigger ? null : pair.ForB, pair.A);
        }
        foreach (var (phase, pair) in events)
        {
            if (phase == ContactPhase.Exit)
            {
                spare.Push(pair);
            }
        }
        events.Clear();
    }

    private sealed class ContactPair
    {
        public Collider A = null!;
        public Collider B = null!;
        public Rigidbody? BodyA;
        public Rigidbody? BodyB;
        public bool IsTrigger;
        public int Stamp;
        public readonly Collision ForA = new();
        public readonly Collision ForB = new();
    }
}

/// <summary>The three moments of a contact.</summary>
internal enum ContactPhase
{
    Enter,
    Stay,
    Exit,
}

/// <summary>Sends contact events to the enabled behaviours of a collider's scene object and of its body's, by name.</summary>
internal static class ContactMessages
{
    /// <summary>One side's event: <c>OnCollisionEnter/Stay/Exit(collision)</c>, or for a trigger (no collision) <c>OnTriggerEnter/Stay/Exit(other)</c>.</summary>
    public static void Send(ContactPhase phase, Collider self, Rigidbody? body, Collision? collision, Collider other)
    {
        SendTo(self.SceneObject, phase, collision, other);
        if (body is not null && EngineObject.IsAlive(body) && body.SceneObject != self.SceneObject)
        {
            SendTo(body.SceneObject, phase, collision, other);
        }
    }

    private static void SendTo(SceneObject target, ContactPhase phase, Collision? collision, Collider other)
    {
        if (!EngineObject.IsAlive(target) || !target.ActiveInHierarchy)
        {
            return;
        }
        var components = target.Components;
        for (var i = 0; i < components.Count; i++)
        {
            if (components[i] is not Behaviour { EnableCalled: true, IsDestroyed: false } b)
            {
                continue;
            }
            var table = b.Callbacks;
            try
            {
                if (collision is not null)
                {
                    table.CollisionCallback(phase)?.Invoke(b, collision);
                }
                else
                {
                    table.TriggerCallback(phase)?.Invoke(b, other);
                }
            }
            catch (Exception e)
            {
                LifecycleErrors.Report(b, CallbackTable.ContactCallbackName(phase, collision is null), e);
            }
        }
    }
}
