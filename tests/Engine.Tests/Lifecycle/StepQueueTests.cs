/*
 * Runs a scripted queue of steps on a headless host and checks, by frame count, when each step
 * runs and how one that times out is reported.
 */
using Karst.Engine.Hosting;
using Karst.Engine.Timing;

namespace Karst.Engine.Tests.Lifecycle;

public sealed class StepQueueTests
{
    [Fact]
    public void Steps_run_in_order_across_frames_and_a_step_that_never_comes_true_names_itself()
    {
        using var host = new HeadlessHost();
        var seen = new List<int>();
        host.Steps()
            .Do("note the start", () => seen.Add(Time.FrameCount))
            .Until("ten frames have run", () => Time.FrameCount >= 10, 20)
            .WaitFrames(5)
            .Do("note the end", () => seen.Add(Time.FrameCount))
            .Run();
        Assert.Equal([0, 15], seen);

        var error = Assert.Throws<TimeoutException>(() => host.Steps().Until("pigs fly", () => false, 3).Run());
        Assert.Contains("'pigs fly'", error.Message);
        // 15 + 3: the failing step spent its whole limit of three frames, and the counter carried
        // on from the first queue.
        Assert.Equal(18, Time.FrameCount);
    }
}
