using Karst.Engine.Timing;

namespace Karst.Engine.Hosting;

/// <summary>
/// A host with no window: frames run when told, on a <see cref="ManualClock"/> that advances
/// <see cref="FrameDelta"/> per frame, so tests are exact and never sleep.
/// </summary>
public sealed class HeadlessHost : EngineHost
{
    public HeadlessHost(AppPaths? paths = null, double frameDeltaSeconds = 1.0 / 60)
        : base(new ManualClock(), paths)
    {
        FrameDelta = frameDeltaSeconds;
    }

    public new ManualClock Clock => (ManualClock)base.Clock;

    /// <summary>Seconds of real time each <see cref="Step()"/> adds before running the frame.</summary>
    public double FrameDelta { get; set; }

    /// <summary>Advances the clock by one frame delta and runs the frame.</summary>
    public void Step()
    {
        Clock.AdvanceSeconds(FrameDelta);
        RunFrame();
    }

    public void Step(int frames)
    {
        for (var i = 0; i < frames; i++)
        {
            Step();
        }
    }

    /// <summary>Runs frames until at least <paramref name="seconds"/> of real time have passed.</summary>
    public void StepSeconds(double seconds)
    {
        var end = Clock.Now.TotalSeconds + seconds - 1e-9;
        while (Clock.Now.TotalSeconds < end)
        {
            Step();
        }
    }

    /// <summary>Runs frames until the condition holds (checked before each frame); false if it did not within the limit.</summary>
    public bool RunUntil(Func<bool> condition, int maxFrames) => RunUntil(condition, maxFrames, TimeSpan.Zero);

    /// <summary>
    /// Like <see cref="RunUntil(Func{bool}, int)"/>, but before each frame waits up to
    /// <paramref name="waitForWork"/> of real time for work that other threads hand to the main thread,
    /// so that frames are not used up before a worker (a file read, a download) has finished.
    /// </summary>
    public bool RunUntil(Func<bool> condition, int maxFrames, TimeSpan waitForWork)
    {
        for (var i = 0; i < maxFrames; i++)
        {
            if (condition())
            {
                return true;
            }
            if (waitForWork > TimeSpan.Zero)
            {
                MainThread.WaitForWork(waitForWork);
            }
            Step();
        }
        return condition();
    }

    /// <summary>A queue of test steps run across frames: "do X", "until Y within N frames", "wait N frames".</summary>
    public StepQueue Steps() => new(this);

    /// <summary>Ends the run as a window would: <c>OnApplicationQuit</c>, then everything is destroyed.</summary>
    public void Quit() => NotifyQuit();
}
