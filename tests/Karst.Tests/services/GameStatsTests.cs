/*
 * Drives the static `GameStats` counter through a headless host and checks that it measures fixed
 * steps per second of game time. Frame and fixed step both start at 0.125 s, which binary floats
 * hold exactly, so eight steps make one second without rounding. The counters outlive a test, so
 * the constructor resets them.
 */
using Karst.Engine;
using Karst.Engine.Hosting;
using Karst.Engine.Timing;

namespace Karst.Tests.Services;

public sealed class GameStatsTests : IDisposable
{
    private readonly HeadlessHost host = new(frameDeltaSeconds: 0.125);

    public GameStatsTests()
    {
        Time.FixedDeltaTime = 0.125f;
        GameStats.ResetCounters();
    }

    public void Dispose() => host.Dispose();

    [Fact]
    public void Initialize_twice_makes_one_kept_object()
    {
        GameStats.Initialize();
        GameStats.Initialize();
        Assert.Single(EngineObject.FindAll<GameStats>());
        var made = SceneObject.Find("GameStats");
        Assert.NotNull(made);
        Assert.NotNull(made.GetComponent<GameStats>());
        Assert.Equal("KeepAcrossScenes", made.Scene?.Name);
    }

    [Fact]
    public void Rate_is_the_last_window_plus_the_steps_of_the_running_one()
    {
        GameStats.Initialize();
        var rates = new List<float>();
        for (var i = 0; i < 17; i++)
        {
            host.Step();
            rates.Add(GameStats.FPS);
        }
        // Eight steps of 0.125 s close a window: the rate reads 8, then grows by one per step.
        Assert.Equal([1, 2, 3, 4, 5, 6, 7, 8, 9, 10, 11, 12, 13, 14, 15, 8, 9], rates);
        Assert.Equal(17, GameStats.TotalFrames);
    }

    [Fact]
    public void Counts_fixed_steps_not_drawn_frames()
    {
        GameStats.Initialize();
        // Each frame now holds two fixed steps, so four frames make eight steps and close a
        // one-second window.
        host.FrameDelta = 0.25;
        host.Step(4);
        Assert.Equal(8, GameStats.TotalFrames);
        Assert.Equal(8f, GameStats.FPS);

        // A frame too short for a fixed step counts nothing.
        host.FrameDelta = 0.0625;
        // Half a fixed step: the time is too short to run one.
        host.Step();
        Assert.Equal(8, GameStats.TotalFrames);
    }
}
