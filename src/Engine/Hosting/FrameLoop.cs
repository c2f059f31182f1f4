using Karst.Engine.Lifecycle;
using Karst.Engine.Threading;
using Karst.Engine.Timing;

namespace Karst.Engine.Hosting;

/// <summary>
/// One frame of the engine, in this order: advance the clocks; <c>Start</c> for newly enabled
/// behaviours; the fixed steps due (zero or more, each <c>FixedUpdate</c> and then the physics step
/// with its contact callbacks); <c>Start</c> again for any enabled there;
/// <c>Update</c>; tweens; routines; main-thread work; <c>LateUpdate</c>; the host's drawing; destroys due
/// this frame; end-of-frame hooks.
/// </summary>
public sealed class FrameLoop
{
    // Fixed steps are compared in double precision with a little slack, so that 3 steps of 0.02 fit
    // exactly into 0.06 s of frames despite rounding.
    private const double Slack = 1e-9;

    private readonly IClock clock;
    private readonly MainThreadContext mainThread;
    private TimeSpan lastClock;

    internal FrameLoop(IClock clock, MainThreadContext mainThread)
    {
        this.clock = clock;
        this.mainThread = mainThread;
        lastClock = clock.Now;
    }

    /// <summary>Raised after the late update, before destroys: the window host draws here.</summary>
    public event Action? Render;

    /// <summary>Raised last in every frame (stored settings are saved here).</summary>
    public event Action? EndOfFrame;

    public void RunFrame()
    {
        var world = World.Current;
        var lifecycle = world.Lifecycle;
        AdvanceClocks();

        lifecycle.RunStarts();
        RunFixedSteps(world);
        lifecycle.RunStarts();
        lifecycle.RunPhase(UpdatePhase.Normal);
        world.Tweens.Advance(Time.FrameDeltaTime, Time.UnscaledDeltaTime);
        world.Routines.Resume();
        mainThread.Pump();
        lifecycle.RunPhase(UpdatePhase.Late);
        Render?.Invoke();
        world.Destroyer.EndOfFrame();
        EndOfFrame?.Invoke();
    }

    private void AdvanceClocks()
    {
        var now = clock.Now;
        var raw = (now - lastClock).TotalSeconds;
        lastClock = now;
        // A long pause (a debugger, a slow load) counts as one capped frame, not a burst of catch-up steps.
        var unscaled = Math.Min(Math.Max(raw, 0), Time.MaximumDeltaTime);
        var scaled = unscaled * Time.TimeScale;
        Time.FrameCount++;
        Time.UnscaledDeltaTime = (float)unscaled;
        Time.UnscaledTimeAsDouble += unscaled;
        Time.FrameDeltaTime = (float)scaled;
        Time.ScaledTimeAsDouble += scaled;
    }

    private static void RunFixedSteps(World world)
    {
        var step = (double)Time.FixedDeltaTime;
        while (Time.FixedTimeAsDouble + step <= Time.ScaledTimeAsDouble + Slack)
        {
            Time.FixedTimeAsDouble += step;
            Time.InFixedStep = true;
            try
            {
                world.Lifecycle.RunPhase(UpdatePhase.Fixed);
                world.Physics.Step((float)step);
            }
            finally
            {
                Time.InFixedStep = false;
            }
        }
    }
}
