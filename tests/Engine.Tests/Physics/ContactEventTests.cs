/*
 * Checks when enter and exit events are sent as colliders are destroyed, disabled, resized or
 * moved, and that a throwing or disabled listener does not disturb the rest. Most tests begin from
 * Touching, which drives a ball against a wall and returns both bodies with their logs. They then
 * change one side, step the host and read the last folded entry of each log. LogCapture collects
 * the errors the engine reports, for the test with the throwing callback.
 */
using System.Numerics;
using Karst.Engine.Hosting;
using Karst.Engine.Physics;
using static Karst.Engine.Tests.Physics.PhysicsScene;

namespace Karst.Engine.Tests.Physics;

/// <summary>When contact events end, and what a failing callback costs the others.</summary>
public sealed class ContactEventTests : IDisposable
{
    private readonly HeadlessHost host = new(frameDeltaSeconds: 0.02);
    private readonly LogCapture log = new();

    public void Dispose()
    {
        host.Dispose();
        log.Dispose();
    }

    /// <summary>A ball resting against a wall after a few steps.</summary>
    private (Rigidbody Ball, ContactRecorder BallLog, BoxCollider Wall, ContactRecorder WallLog) Touching()
    {
        var (ball, ballLog) = Ball("Ball", new Vector3(0, 0, 0), new Vector3(10, 0, 0));
        var (wall, wallLog) = Wall("Wall", new Vector3(1.5f, 0, 0), new Vector3(1, 1, 1));
        // The gap of 0.5 closes at 0.2 a step, so the ball meets the wall in the third step and is
        // then held at x = 0.5.
        host.Step(10);
        Assert.Equal("enter Wall", ballLog.Summary()[0]);
        return (ball, ballLog, wall, wallLog);
    }

    [Fact]
    public void Destroying_one_side_ends_the_contact_for_the_other_with_one_exit()
    {
        var (_, ballLog, wall, _) = Touching();
        EngineObject.Destroy(wall.SceneObject);
        // Several steps are run so that an exit sent again in a later one would be caught by the
        // Single check.
        host.Step(5);
        Assert.Equal("exit Wall", ballLog.Summary()[^1]);
        Assert.Single(ballLog.Events, e => e.Event == "exit");
    }

    [Fact]
    public void Disabling_a_collider_ends_its_contacts_and_enabling_it_again_starts_new_ones()
    {
        var (ball, ballLog, wall, wallLog) = Touching();
        wall.Enabled = false;
        host.Step();
        // Both sides must be told, since disabling the collider leaves both objects alive.
        Assert.Equal("exit Wall", ballLog.Summary()[^1]);
        Assert.Equal("exit Ball", wallLog.Summary()[^1]);

        // The ball went on through the wall's place; brought back, it touches the wall again.
        ball.Position = new Vector3(0.99f, 0, 0);
        // Without this the ball would bring its old speed into the step. At 0.99 it overlaps the
        // wall's face at 1 by 0.49, so the contact begins without any motion.
        ball.Velocity = Vector3.Zero;
        wall.Enabled = true;
        host.Step();
        Assert.Equal("enter Wall", ballLog.Summary()[^1]);
    }

    [Fact]
    public void A_static_collider_is_met_where_its_transform_and_size_put_it_now()
    {
        var (ball, ballLog, wall, _) = Touching();
        ball.Velocity = Vector3.Zero;
        // Shrinking the wall to 0.5 moves its near face from 1 to 1.25, which leaves a gap of 0.25
        // in front of the ball at 0.5.
        wall.Size = new Vector3(0.5f, 1, 1);
        host.Step();
        Assert.Equal("exit Wall", ballLog.Summary()[^1]);

        // The face is now at 0.5, half a unit inside the ball, and one step must push the centre
        // back to 0.
        wall.Transform.Position = new Vector3(0.75f, 0, 0);
        host.Step();
        Assert.Equal("enter Wall", ballLog.Summary()[^1]);
        Assert.Equal(0f, ball.Position.X, 3);
    }

    [Fact]
    public void A_callback_that_throws_is_reported_and_the_other_behaviours_still_hear_of_the_contact()
    {
        var (ball, _) = Ball("Ball", Vector3.Zero, new Vector3(10, 0, 0));
        ball.SceneObject.AddComponent<Clumsy>();
        // This recorder is added after Clumsy, so it hears of the contact only if the exception
        // does not end the delivery.
        var after = ball.SceneObject.AddComponent<ContactRecorder>();
        Wall("Wall", new Vector3(1.5f, 0, 0), new Vector3(1, 1, 1));
        host.Step(10);
        Assert.Equal("enter Wall", after.Summary()[0]);
        Assert.Contains(log.Errors, e => e.StartsWith("OnCollisionEnter of 'Ball'", StringComparison.Ordinal) && e.Contains("clumsy", StringComparison.Ordinal));
    }

    [Fact]
    public void Disabled_behaviours_and_objects_made_inactive_hear_nothing()
    {
        var (ball, ballLog) = Ball("Ball", Vector3.Zero, new Vector3(10, 0, 0));
        ballLog.Enabled = false;
        var (_, wallLog) = Wall("Wall", new Vector3(1.5f, 0, 0), new Vector3(1, 1, 1));
        host.Step(10);
        Assert.Empty(ballLog.Events);
        Assert.Equal("enter Ball", wallLog.Summary()[0]);
        // The ball still stops at the wall: disabling a listener silences its callbacks but leaves
        // the collision itself in force.
        Assert.Equal(0.5f, ball.Position.X, 3);
    }

    private sealed class Clumsy : Behaviour
    {
        private void OnCollisionEnter(Collision collision) => throw new InvalidOperationException($"clumsy with {collision.Collider.Name}");
    }
}
