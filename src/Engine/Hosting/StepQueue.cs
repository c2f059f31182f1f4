namespace Karst.Engine.Hosting;

/// <summary>
/// Test steps that run across frames of a headless host, in order. Each step names itself, so a
/// failure says which step did not come true and after how many frames.
/// </summary>
public sealed class StepQueue(HeadlessHost host)
{
    private readonly List<(string Description, Func<int, bool> Step, int MaxFrames)> steps = [];

    /// <summary>Runs an action in the current frame.</summary>
    public StepQueue Do(string description, Action action)
    {
        steps.Add((description, _ =>
        {
            action();
            return true;
        }, 1));
        return this;
    }

    /// <summary>Steps frames until the condition holds, at most <paramref name="maxFrames"/>.</summary>
    public StepQueue Until(string description, Func<bool> condition, int maxFrames)
    {
        steps.Add((description, _ => condition(), maxFrames));
        return this;
    }

    /// <summary>Steps exactly <paramref name="frames"/> frames.</summary>
    public StepQueue WaitFrames(int frames)
    {
        steps.Add(($"wait {frames} frames", elapsed => elapsed >= frames, frames + 1));
        return this;
    }

    /// <summary>Runs every queued step; throws naming the first that did not come true in time.</summary>
    public void Run()
    {
        foreach (var (description, step, maxFrames) in steps)
        {
            var frames = 0;
            while (!step(frames))
            {
                if (frames >= maxFrames)
                {
                    throw new TimeoutException($"Step '{description}' did not come true within {maxFrames} frames.");
                }
                host.Step();
                frames++;
            }
        }
        steps.Clear();
    }
}
