using System.Diagnostics;
using Karst.Engine.Lifecycle;
using Karst.Engine.Threading;
using Karst.Engine.Timing;

namespace Karst.Engine.Hosting;

/// <summary>
/// One frame of the engine, in this order: advance the clocks; deliver the input fed since the last
/// frame (<see cref="Input"/>); <c>Start</c> for newly enabled
/// behaviours; the fixed steps due (zero or more, each <c>FixedUpdate</c> and then the physics step
/// with its contact callbacks); <c>Start</c> again for any enabled there;
/// <c>Update</c>; tweens; main-thread work; routines; main-thread work posted meanwhile;
/// <c>LateUpdate</c>; the host's drawing; destroys due this frame; end-of-frame hooks.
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

    /// <summary>How long the phases of the last frame took (for profiling; measured with the high-resolution clock every frame).</summary>
    public FrameTimings LastTimings { get; private set; }

    public void RunFrame()
    {
        var world = World.Current;
        var lifecycle = world.Lifecycle;
        var started = Stopwatch.GetTimestamp();
        AdvanceClocks();
        Input.BeginFrame();

        lifecycle.RunStarts();
        var (fixedUpdate, physics) = RunFixedSteps(world);
        lifecycle.RunStarts();
        var beforeUpdate = Stopwatch.GetTimestamp();
        lifecycle.RunPhase(UpdatePhase.Normal);
        var afterUpdate = Stopwatch.GetTimestamp();
        world.Tweens.Advance(Time.FrameDeltaTime, Time.UnscaledDeltaTime);
        // Work handed over since the last frame first, so that a routine waiting on a request resumes
        // in the frame its reply was taken, not a frame later; then what the routines posted.
        mainThread.Pump();
        world.Routines.Resume();
        mainThread.Pump();
        var beforeLate = Stopwatch.GetTimestamp();
        lifecycle.RunPhase(UpdatePhase.Late);
        var beforeRender = Stopwatch.GetTimestamp();
        Render?.Invoke();
        var afterRender = Stopwatch.GetTimestamp();
        world.Destroyer.EndOfFrame();
        EndOfFrame?.Invoke();
        var ended = Stopwatch.GetTimestamp();
        LastTimings = new FrameTimings(
            Total: Stopwatch.GetElapsedTime(started, ended),
            FixedUpdate: fixedUpdate,
            Physics: physics,
            Update: Stopwatch.GetElapsedTime(beforeUpdate, afterUpdate),
            LateUpdate: Stopwatch.GetElapsedTime(beforeLate, beforeRender),
            Render: Stopwatch.GetElapsedTime(beforeRender, afterRender));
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

    /// <summary>Runs the fixed steps due; returns the time their FixedUpdate calls took and the time the physics steps took.</summary>
    private static (TimeSpan FixedUpdate, TimeSpan Physics) RunFixedSteps(World world)
    {
        var step = (double)Time.FixedDeltaTime;
        long behaviours = 0, physics = 0;
        while (Time.FixedTimeAsDouble + step <= Time.ScaledTimeAsDouble + Slack)
        {
            Time.FixedTimeAsDouble += step;
            Time.InFixedStep = true;
            try
            {
                var started = Stopwatch.GetTimestamp();
                world.Lifecycle.RunPhase(UpdatePhase.Fixed);
                var stepped = Stopwatch.GetTimestamp();
                world.Physics.Step((float)step);
                behaviours += stepped - started;
                physics += Stopwatch.GetTimestamp() - stepped;
            }
            finally
            {
                Time.InFixedStep = false;
            }
        }
        return (Stopwatch.GetElapsedTime(0, behaviours), Stopwatch.GetElapsedTime(0, physics));
    }
}
