using System.Numerics;
using Karst.Engine.Hosting;
using static Karst.Engine.Tests.Physics.PhysicsScene;

namespace Karst.Engine.Tests.Physics;

/// <summary>A ball rolled into walls at the 50 Hz fixed step: one fixed step per frame.</summary>
public sealed class BallAgainstWallTests : IDisposable
{
    private readonly HeadlessHost host = new(frameDeltaSeconds: 0.02);

    public void Dispose()
    {
        Karst.Engine.Physics.Physics.ResetLayerCollisions();
        host.Dispose();
    }

    // The starting points put the ball's centre past a thin wall's face after a whole step of 40 or 50
    // units per second (0.8 or 1 unit), so a ball moved in one stride would go through.
    [Theory]
    [InlineData(1f, 1f, 0f)]
    [InlineData(7.5f, 1f, 0f)]
    [InlineData(24f, 0.05f, 0.1f)]
    [InlineData(40f, 0.05f, 0.6f)]
    [InlineData(50f, 0.02f, 0.3f)]
    [InlineData(50f, 2f, 0.7f)]
    public void A_ball_stops_at_the_wall_surface_at_any_speed_without_passing_it(float speed, float thickness, float start)
    {
        var (ball, log) = Ball("Ball", new Vector3(start, 0.5f, 0), new Vector3(speed, 0, 0));
        Wall("Wall", new Vector3(10 + (thickness / 2), 0.5f, 0), new Vector3(thickness, 2, 4));
        var furthest = 0f;
        var frames = (int)((10 - start) / speed / 0.02f) + 20;
        for (var frame = 0; frame < frames; frame++)
        {
            host.Step();
            furthest = MathF.Max(furthest, ball.Position.X);
        }

        // The wall's face is at x = 10: the ball's centre rests one radius before it.
        Assert.Equal(9.5f, ball.Position.X, 3);
        Assert.True(furthest <= 9.5f + 1e-3f, $"the ball reached x = {furthest}");
        Assert.Equal(Vector3.Zero, ball.Velocity);
        Assert.Equal(["enter Wall", $"stay Wall x{log.Events.Count - 1}"], log.Summary());
        var contact = log.Contacts[0];
        Assert.Equal(-Vector3.UnitX, contact.Normal);
        Assert.Equal(10f, contact.Point.X, 2);
    }

    [Fact]
    public void A_ball_slides_along_a_wall_and_enters_stays_and_exits_once_each_in_that_order()
    {
        // Into the wall at 20 units/s while running along it at 5 units/s; the wall ends at z = 3.
        var (ball, ballLog) = Ball("Ball", new Vector3(8, 0.5f, -3), new Vector3(20, 0, 5));
        var (_, wallLog) = Wall("Wall", new Vector3(10.5f, 0.5f, 0), new Vector3(1, 2, 6));
        host.Step(100);

        Assert.Equal(new Vector3(0, 0, 5), ball.Velocity);
        Assert.True(ball.Position.Z > 3.5f, "the ball ran past the wall's end");
        var summary = ballLog.Summary();
        Assert.Equal(3, summary.Count);
        Assert.Equal("enter Wall", summary[0]);
        Assert.StartsWith("stay Wall x", summary[1]);
        Assert.Equal("exit Wall", summary[2]);
        // While it touched, it kept to the wall's face.
        Assert.All(ballLog.Contacts.SkipLast(1), c => Assert.Equal(10f, c.Point.X, 2));
        // The wall sees the same moments, with the normal pointing at it.
        Assert.Equal(ballLog.Events.Select(e => (e.Event, e.Frame)), wallLog.Events.Select(e => (e.Event, e.Frame)));
        Assert.Equal(Vector3.UnitX, wallLog.Contacts[0].Normal);
        Assert.Equal("Ball", wallLog.Events[0].Other);
    }

    [Fact]
    public void A_ball_rolled_into_a_corner_settles_against_both_walls_and_the_floor()
    {
        var (ball, log) = Ball("Ball", new Vector3(0, 0.5f, 0), new Vector3(30, 0, 30), gravity: true);
        Wall("Floor", new Vector3(0, -0.5f, 0), new Vector3(40, 1, 40));
        Wall("East", new Vector3(6, 1, 0), new Vector3(2, 2, 40));
        Wall("North", new Vector3(0, 1, 6), new Vector3(40, 2, 2));
        host.Step(100);

        Assert.Equal(4.5f, ball.Position.X, 3);
        Assert.Equal(4.5f, ball.Position.Z, 3);
        Assert.Equal(0.5f, ball.Position.Y, 2);
        var touching = log.Events.Where(e => e.Frame == Timing.Time.FrameCount).Select(e => e.Other).Order();
        Assert.Equal(["East", "Floor", "North"], touching);
    }

    [Fact]
    public void A_trigger_reports_the_ball_passing_through_without_slowing_it()
    {
        var (ball, ballLog) = Ball("Ball", new Vector3(0, 0.5f, 0), new Vector3(10, 0, 0));
        var (_, gateLog) = Wall("Gate", new Vector3(5, 0.5f, 0), new Vector3(1, 2, 2), trigger: true);
        host.Step(100);

        Assert.Equal(new Vector3(10, 0, 0), ball.Velocity);
        Assert.Equal(20f, ball.Position.X, 3);
        Assert.Equal(["trigger enter Gate", $"trigger stay Gate x{ballLog.Events.Count - 2}", "trigger exit Gate"], ballLog.Summary());
        Assert.Equal(["trigger enter Ball", $"trigger stay Ball x{gateLog.Events.Count - 2}", "trigger exit Ball"], gateLog.Summary());
    }

    [Fact]
    public void Layers_that_do_not_collide_pass_through_each_other_silently()
    {
        var (ball, log) = Ball("Ball", new Vector3(0, 0.5f, 0), new Vector3(10, 0, 0));
        ball.SceneObject.Layer = 8;
        var (wall, wallLog) = Wall("Wall", new Vector3(5, 0.5f, 0), new Vector3(1, 2, 2));
        wall.SceneObject.Layer = 9;
        var (gate, _) = Wall("Gate", new Vector3(12, 0.5f, 0), new Vector3(1, 2, 2), trigger: true);
        gate.SceneObject.Layer = 9;
        Karst.Engine.Physics.Physics.IgnoreLayerCollision(8, 9);
        host.Step(100);

        Assert.Equal(20f, ball.Position.X, 3);
        Assert.Empty(log.Events);
        Assert.Empty(wallLog.Events);
        Assert.True(Karst.Engine.Physics.Physics.GetIgnoreLayerCollision(9, 8));
    }
}
