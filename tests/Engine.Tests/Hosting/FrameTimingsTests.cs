/*
 * Checks that the frame loop charges time to the phase that spent it. Each case makes one phase
 * spin for a fixed real time, through a behaviour's message method or a handler on the loop's
 * Render event, then reads the timings of the last frame. A falling ball gives the physics phase
 * work in every case.
 */
using System.Diagnostics;
using Karst.Engine.Hosting;
using Karst.Engine.Physics;

namespace Karst.Engine.Tests.Hosting;

/// <summary>The frame loop's per-phase timings put each phase's work where it ran.</summary>
public sealed class FrameTimingsTests : IDisposable
{
    private static readonly TimeSpan Spin = TimeSpan.FromMilliseconds(4);

    private readonly HeadlessHost host = new(frameDeltaSeconds: 0.02);

    public void Dispose() => host.Dispose();

    /// <summary>Keeps the thread busy for <see cref="Spin"/> in the phase it is called from.</summary>
    private static void Busy()
    {
        // Spins on the real clock, since the host's fixed frame delta says nothing about time
        // really spent. The loop cannot end before Spin has passed, which makes the lower bound in
        // the test exact.
        var started = Stopwatch.GetTimestamp();
        while (Stopwatch.GetElapsedTime(started) < Spin)
        {
        }
    }

    private sealed class Worker : Behaviour
    {
        public string Phase = string.Empty;

        private void FixedUpdate()
        {
            if (Phase == "fixed")
            {
                Busy();
            }
        }

        private void Update()
        {
            if (Phase == "update")
            {
                Busy();
            }
        }

        private void LateUpdate()
        {
            if (Phase == "late")
            {
                Busy();
            }
        }
    }

    [Theory]
    [InlineData("fixed")]
    [InlineData("update")]
    [InlineData("late")]
    [InlineData("render")]
    public void A_phase_that_works_shows_its_time_in_that_phase_and_in_the_total(string phase)
    {
        // Phase is set before the first step, so every frame sees it. For "render" no method of
        // the worker matches and the event handler does the spinning.
        new SceneObject("Worker").AddComponent<Worker>().Phase = phase;
        var ball = new SceneObject("Ball", typeof(SphereCollider), typeof(Rigidbody));
        ball.Transform.Position = new System.Numerics.Vector3(0, 5, 0);
        if (phase == "render")
        {
            host.Loop.Render += Busy;
        }
        host.Step(2);

        var timings = host.Loop.LastTimings;
        var measured = phase switch
        {
            "fixed" => timings.FixedUpdate,
            "update" => timings.Update,
            "late" => timings.LateUpdate,
            _ => timings.Render,
        };
        Assert.True(measured >= Spin, $"{phase}: {timings}");
        // At least, not equal: the total may also hold time spent between the five phases.
        Assert.True(timings.Total >= timings.FixedUpdate + timings.Physics + timings.Update + timings.LateUpdate + timings.Render, timings.ToString());
        Assert.True(timings.Physics > TimeSpan.Zero, "one physics step ran in the frame of 0.02 s");
    }
}
