/*
 * Runs small scenes through a headless host and checks where rigid bodies end up, how fast they
 * move and which contacts they report. A test builds its objects, mostly with the Ball and Wall
 * helpers, sets masses, velocities or forces, and then steps the host so that the physics acts on
 * them. The expected values follow from the 0.02 second frame and the sizes of the shapes. Contact
 * events are read back from the ContactRecorder on an object, usually through its folded Summary.
 */
using System.Numerics;
using Karst.Engine.Assets;
using Karst.Engine.Hosting;
using Karst.Engine.Physics;
using static Karst.Engine.Tests.Physics.PhysicsScene;

namespace Karst.Engine.Tests.Physics;

/// <summary>Velocities, forces, drag, gravity, kinematic pushers and bodies meeting bodies, one fixed step per frame.</summary>
public sealed class BodyTests : IDisposable
{
    /// <summary>
    /// With 0.02 seconds a frame, fifty steps make one second. The expected numbers below are
    /// worked out from this delta, so changing it breaks them.
    /// </summary>
    private readonly HeadlessHost host = new(frameDeltaSeconds: 0.02);

    public void Dispose()
    {
        // The resolver is static and outlives the test instance. Left in place, it would have
        // later tests loading from the folder of a finished one.
        AssetDatabase.Resolver = null;
        host.Dispose();
    }

    /// <summary>
    /// With mass 2, a push of 10 and a step of 0.02 s, Force gives 10 / 2 * 0.02 = 0.1 and
    /// Acceleration leaves out the mass, 10 * 0.02 = 0.2. Impulse leaves out the time, 10 / 2 = 5,
    /// and VelocityChange leaves out both, 10.
    /// </summary>
    [Theory]
    [InlineData(ForceMode.Force, 0.1f)]
    [InlineData(ForceMode.Acceleration, 0.2f)]
    [InlineData(ForceMode.Impulse, 5f)]
    [InlineData(ForceMode.VelocityChange, 10f)]
    public void A_force_changes_the_velocity_at_the_next_step_as_its_mode_says(ForceMode mode, float gain)
    {
        var (ball, _) = Ball("Ball", Vector3.Zero, Vector3.Zero);
        ball.Mass = 2;
        ball.AddForce(new Vector3(10, 0, 0), mode);
        host.Step();
        Assert.Equal(gain, ball.Velocity.X, 4);
        // A second step without a new AddForce must leave the velocity alone. A force that stayed
        // on the body would give 0.2 here in the Force case.
        host.Step();
        Assert.Equal(gain, ball.Velocity.X, 4);
    }

    [Fact]
    public void Drag_takes_its_share_of_the_velocity_each_step()
    {
        var (ball, _) = Ball("Ball", Vector3.Zero, new Vector3(10, 0, 0));
        ball.Drag = 1;
        host.Step(10);
        // Each step multiplies the velocity by 1 - drag * 0.02 = 0.98, so ten steps bring 10 down
        // to about 8.17.
        Assert.Equal(10 * MathF.Pow(0.98f, 10), ball.Velocity.X, 3);
    }

    [Fact]
    public void A_falling_ball_lands_on_the_floor_and_rests_there_in_contact()
    {
        var (ball, log) = Ball("Ball", new Vector3(0, 3, 0), Vector3.Zero, gravity: true);
        Wall("Floor", new Vector3(0, -0.5f, 0), new Vector3(20, 1, 20));
        // The lowest height is taken over all frames, since the final position alone would not
        // show a ball that sank into the floor and was pushed out again.
        var lowest = float.PositiveInfinity;
        for (var i = 0; i < 150; i++)
        {
            host.Step();
            lowest = MathF.Min(lowest, ball.Position.Y);
        }
        // The floor is 1 thick and centred at -0.5, so its top is at 0 and a ball of radius 0.5
        // rests with its centre at 0.5.
        Assert.Equal(0.5f, ball.Position.Y, 3);
        Assert.True(lowest > 0.5f - 1e-3f, $"the ball sank to {lowest}");
        var summary = log.Summary();
        // Two folded entries mean one enter followed by one unbroken run of stays. A bounce that
        // lost the contact would add an exit and a second enter.
        Assert.Equal(2, summary.Count);
        Assert.Equal("enter Floor", summary[0]);
        // Resting keeps the contact: one stay in every step since landing.
        Assert.Equal(Timing.Time.FrameCount, log.Events[^1].Frame);
        Assert.Equal(Timing.Time.FrameCount - log.Events[0].Frame, log.Events.Count - 1);
        // The normal in the ball's own log points from the floor towards the ball, so it is
        // straight up.
        Assert.True(log.Contacts[0].Normal.Y > 0.999f);
    }

    [Fact]
    public void A_kinematic_pusher_drives_a_ball_ahead_of_it_and_reports_its_own_velocity()
    {
        var pusher = new SceneObject("Pusher");
        pusher.AddComponent<BoxCollider>();
        var kinematic = pusher.AddComponent<Rigidbody>();
        kinematic.IsKinematic = true;
        var (ball, log) = Ball("Ball", new Vector3(2, 0, 0), Vector3.Zero);
        for (var i = 1; i <= 50; i++)
        {
            // The target is set again before every step. Moving 0.1 in 0.02 s makes the reported
            // velocity 5, although the test never assigns Velocity on the pusher.
            kinematic.MovePosition(new Vector3(0.1f * i, 0, 0));
            host.Step();
        }
        Assert.Equal(5f, kinematic.Position.X, 4);
        Assert.Equal(5f, kinematic.Velocity.X, 2);
        // The pusher's face is at 5.5: the ball is held against it.
        Assert.Equal(6f, ball.Position.X, 2);
        Assert.Equal("enter Pusher", log.Summary()[0]);
    }

    /// <summary>
    /// The bodies stay together after the hit, so the shared speed is massA * 4 / (massA + massB):
    /// 4 / 2 = 2 for equal masses and 12 / 4 = 3 for 3 against 1.
    /// </summary>
    [Theory]
    [InlineData(1f, 1f, 2f)]
    [InlineData(3f, 1f, 3f)]
    public void Bodies_that_meet_share_their_momentum(float massA, float massB, float together)
    {
        var (a, logA) = Ball("A", Vector3.Zero, new Vector3(4, 0, 0));
        var (b, logB) = Ball("B", new Vector3(3, 0, 0), Vector3.Zero);
        a.Mass = massA;
        b.Mass = massB;
        // The surfaces start 2 apart and close at 4 per second, so they meet after about 25 steps.
        // The remaining 15 show that the pair keeps its common speed.
        host.Step(40);
        Assert.Equal(together, a.Velocity.X, 3);
        Assert.Equal(together, b.Velocity.X, 3);
        Assert.Equal(massA * 4, (massA * a.Velocity.X) + (massB * b.Velocity.X), 3);
        // One apart is the sum of the two radii: the balls touch without overlapping.
        Assert.Equal(1f, b.Position.X - a.Position.X, 2);
        Assert.Equal("enter B", logA.Summary()[0]);
        Assert.Equal("enter A", logB.Summary()[0]);
    }

    [Fact]
    public void Bodies_far_apart_take_substeps_of_their_own_and_each_still_stops_and_pushes_as_alone()
    {
        // A fast ball at a thin wall, a slow pair that meets, and a slow ball at a thick wall, in one
        // world: the fast ball's many substeps are not the others', and nothing tunnels or stalls.
        var (fast, fastLog) = Ball("Fast", new Vector3(0.3f, 0.5f, 0), new Vector3(50, 0, 0));
        // The fast ball covers 50 * 0.02 = 1 in a step and the wall is only 0.02 thick, so
        // checking end positions alone could jump over it. Its near face is at 10, which stops the
        // centre at 9.5.
        Wall("Thin", new Vector3(10.01f, 0.5f, 0), new Vector3(0.02f, 2, 4));
        // The three groups lie 20 apart along z, so they never touch and each result must equal
        // that of a scene of its own.
        var (a, _) = Ball("A", new Vector3(0, 0.5f, 20), new Vector3(4, 0, 0));
        var (b, _) = Ball("B", new Vector3(3, 0.5f, 20), Vector3.Zero);
        var (slow, _) = Ball("Slow", new Vector3(0, 0.5f, -20), new Vector3(3, 0, 0));
        Wall("Thick", new Vector3(5, 0.5f, -20), new Vector3(2, 2, 4));
        // The slow ball sets the count: it needs 3.5 / 0.06, a little over 58 steps, to reach the
        // thick wall's face at x = 4.
        host.Step(60);

        Assert.Equal(9.5f, fast.Position.X, 3);
        Assert.Equal("enter Thin", fastLog.Summary()[0]);
        Assert.Equal(2f, a.Velocity.X, 3);
        Assert.Equal(2f, b.Velocity.X, 3);
        Assert.Equal(1f, b.Position.X - a.Position.X, 2);
        Assert.Equal(3.5f, slow.Position.X, 3);
        Assert.Equal(Vector3.Zero, slow.Velocity);
    }

    [Fact]
    public void Kinematic_bodies_meet_static_colliders_through_triggers_only()
    {
        var (gate, gateLog) = Wall("Gate", new Vector3(3, 0, 0), new Vector3(1, 1, 1), trigger: true);
        var (_, wallLog) = Wall("Wall", new Vector3(6, 0, 0), new Vector3(1, 1, 1));
        var mover = new SceneObject("Mover");
        mover.AddComponent<SphereCollider>();
        var kinematic = mover.AddComponent<Rigidbody>();
        kinematic.IsKinematic = true;
        // In 40 steps of 0.2 the mover travels from 0 to 8, right through the gate around x = 3
        // and the wall around x = 6.
        for (var i = 1; i <= 40; i++)
        {
            kinematic.MovePosition(new Vector3(0.2f * i, 0, 0));
            host.Step();
        }
        Assert.Equal(8f, kinematic.Position.X, 4);
        Assert.Equal("trigger enter Mover", gateLog.Summary()[0]);
        Assert.Equal("trigger exit Mover", gateLog.Summary()[^1]);
        // The wall neither stops the mover nor hears of it, because neither side is a body that
        // contacts can push and neither is a trigger.
        Assert.Empty(wallLog.Events);
        Assert.True(gate.IsTrigger);
    }

    [Fact]
    public void Templates_declare_colliders_and_bodies_and_a_child_collider_moves_with_its_parent_body()
    {
        using var folder = new TempFolder();
        folder.Write("Assets/Ball.template.json", """
            { "objects": [ { "name": "Ball",
              "components": [
                { "type": "SphereCollider", "fields": { "radius": 0.25, "center": [0, 0.25, 0] } },
                { "type": "Rigidbody", "fields": { "mass": 2, "drag": 0, "useGravity": false, "isKinematic": false } } ],
              "children": [ { "name": "Sensor", "transform": { "localPosition": [0, 0.25, 0] },
                "components": [ { "type": "CapsuleCollider", "fields": { "isTrigger": true, "radius": 0.5, "height": 3, "direction": "X" } } ] } ] } ] }
            """);
        // The resolver has to be set before the template is loaded through it; Dispose clears it
        // again.
        AssetDatabase.Resolver = new FolderAssetResolver(folder.Path);
        var template = AssetDatabase.Resolver.Load<ObjectTemplate>("Assets/Ball.template.json")!;
        var ball = EngineObject.Instantiate(template);
        var body = ball.GetComponent<Rigidbody>()!;
        // The recorder sits on the ball, not on the sensor, so the child's trigger events reach
        // the log only if they are delivered to the object that holds the body.
        var log = ball.AddComponent<ContactRecorder>();
        Assert.Equal((2f, false), (body.Mass, body.UseGravity));
        var sensor = ball.Transform.Find("Sensor")!.GetComponent<CapsuleCollider>()!;
        Assert.Equal((true, CapsuleDirection.X, 3f), (sensor.IsTrigger, sensor.Direction, sensor.Height));
        // The child has no Rigidbody of its own, so its collider must belong to the parent's.
        Assert.Same(body, sensor.AttachedRigidbody);

        Wall("Wall", new Vector3(5.5f, 0, 0), new Vector3(1, 2, 2));
        body.Velocity = new Vector3(5, 0, 0);
        // At 0.1 a step the sensor's tip reaches the wall after about 35 steps and the sphere
        // after about 48, so 80 steps cover both.
        host.Step(80);

        // The sphere (radius 0.25) stops at the wall's face at x = 5; the trigger reaching 1.5 ahead
        // reported the wall first, to the body's object.
        Assert.Equal(4.75f, ball.Transform.Position.X, 3);
        Assert.Equal(4.75f, sensor.Transform.Position.X, 3);
        // Cutting at " x" drops the run length, so the check holds the order of events and not the
        // number of stays.
        var kinds = log.Summary().Select(e => e.Split(" x")[0]).ToList();
        Assert.Equal(["trigger enter Wall", "trigger stay Wall", "enter Wall"], kinds.Take(3));
    }
}
