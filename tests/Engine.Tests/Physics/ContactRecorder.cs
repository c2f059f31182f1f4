/*
 * Gives the physics tests a listener that logs contact callbacks and two helpers that build the
 * objects carrying it. The engine calls the private On... methods during a step, and each adds an
 * entry stamped with the current frame. Tests read the raw entries for frames and counts, or
 * Summary for the order of events. Ball makes a moving body and Wall a collider without a body,
 * and both return the recorder with the part a test changes.
 */
using System.Numerics;
using Karst.Engine.Physics;

namespace Karst.Engine.Tests.Physics;

/// <summary>Records the contact callbacks its object receives, with the frame they came in.</summary>
public sealed class ContactRecorder : Behaviour
{
    public List<(string Event, string Other, int Frame)> Events { get; } = [];

    /// <summary>The contact point of each collision callback, as this side saw it.</summary>
    public List<ContactPoint> Contacts { get; } = [];

    /// <summary>The events with runs of one kind folded: "enter Wall", "stay Wall x12", "exit Wall".</summary>
    public List<string> Summary()
    {
        var folded = new List<string>();
        var i = 0;
        while (i < Events.Count)
        {
            // The inner loop always accepts the entry at i itself, so j ends at least one further
            // and the outer loop moves on.
            var j = i;
            while (j < Events.Count && Events[j].Event == Events[i].Event && Events[j].Other == Events[i].Other)
            {
                j++;
            }
            folded.Add(j - i == 1 ? $"{Events[i].Event} {Events[i].Other}" : $"{Events[i].Event} {Events[i].Other} x{j - i}");
            i = j;
        }
        return folded;
    }

    /// <summary>
    /// Nothing in this class calls these methods. The engine finds them by name, so renaming one
    /// would silently stop its events.
    /// </summary>
    private void OnCollisionEnter(Collision c) => Record("enter", c);

    private void OnCollisionStay(Collision c) => Record("stay", c);

    private void OnCollisionExit(Collision c) => Record("exit", c);

    private void OnTriggerEnter(Collider other) => Events.Add(("trigger enter", other.Name, Timing.Time.FrameCount));

    private void OnTriggerStay(Collider other) => Events.Add(("trigger stay", other.Name, Timing.Time.FrameCount));

    private void OnTriggerExit(Collider other) => Events.Add(("trigger exit", other.Name, Timing.Time.FrameCount));

    private void Record(string kind, Collision c)
    {
        Events.Add((kind, c.SceneObject.Name, Timing.Time.FrameCount));
        Contacts.Add(c.GetContact(0));
    }
}

/// <summary>Builders of small physics scenes.</summary>
public static class PhysicsScene
{
    /// <summary>
    /// Gravity is off unless asked for, so that a ball keeps the velocity it is given until
    /// something touches it.
    /// </summary>
    public static (Rigidbody Body, ContactRecorder Log) Ball(string name, Vector3 position, Vector3 velocity, float radius = 0.5f, bool gravity = false)
    {
        var obj = new SceneObject(name);
        obj.Transform.Position = position;
        obj.AddComponent<SphereCollider>().Radius = radius;
        var body = obj.AddComponent<Rigidbody>();
        body.UseGravity = gravity;
        body.Velocity = velocity;
        return (body, obj.AddComponent<ContactRecorder>());
    }

    /// <summary>
    /// There is no Rigidbody, so contacts cannot move the wall. The size is the full extent: 1
    /// along x puts the faces 0.5 from the centre.
    /// </summary>
    public static (BoxCollider Box, ContactRecorder Log) Wall(string name, Vector3 center, Vector3 size, bool trigger = false)
    {
        var obj = new SceneObject(name);
        obj.Transform.Position = center;
        var box = obj.AddComponent<BoxCollider>();
        box.Size = size;
        box.IsTrigger = trigger;
        return (box, obj.AddComponent<ContactRecorder>());
    }
}
