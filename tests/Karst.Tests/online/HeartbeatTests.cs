/*
 * Checks when BrinRBIManager sends its heartbeat, by stepping a headless host in half-second
 * frames and reading both CurrentTime and what reached the fixture's log server. Sign supplies the
 * player id, without which the time does not count. Sixty frames after that make up the 30-second
 * period.
 */
using Karst.Engine;
using Karst.Engine.Hosting;
using Karst.Engine.Timing;
using Karst.Tests.Support;

namespace Karst.Tests.online;

// The host is made in each test, not in the constructor: its main-thread context would otherwise
// capture the awaits that start the log server.
public sealed class HeartbeatTests : LogServerFixture
{
    /// <summary>A host stepping 0.5 s frames, with a heartbeat component.</summary>
    private static (HeadlessHost Host, BrinRBIManager Heart) Start()
    {
        var host = new HeadlessHost(frameDeltaSeconds: 0.5);
        // Keeps the cap on a frame's delta above the 0.5 s step, so that 60 frames really count as
        // 30 s.
        Time.MaximumDeltaTime = 1f;
        return (host, new SceneObject("Heartbeat").AddComponent<BrinRBIManager>());
    }

    [Fact]
    public void Without_a_player_id_the_heartbeat_never_counts_nor_fires()
    {
        var (host, heart) = Start();
        using var _ = host;
        host.Step(200);

        Assert.Equal(0f, heart.CurrentTime);
        Assert.Equal(0, Logs.Uploads.Count);
    }

    [Fact]
    public void The_first_heartbeat_comes_30_seconds_of_game_time_after_the_player_id_is_set()
    {
        var (host, heart) = Start();
        using var _ = host;
        // Two seconds without a player id; if they counted, the 59 frames below would already pass
        // the period.
        host.Step(4);
        Sign("p1", MayDay);

        // 59 × 0.5 s = 29.5 s, one frame short; the next reaches 30 s, fires and returns the count
        // to 0.
        host.Step(59);
        Assert.Equal(29.5f, heart.CurrentTime);
        host.Step();

        Assert.Equal(0f, heart.CurrentTime);
        Assert.True(Logs.Records.WaitForCount(1, Waiting.Limit));
        var record = Assert.Single(Logs.Records.Items);
        Assert.Equal(("playerHeart", "b1000"), (record.Model, record.Line.Split('\u0001')[5]));
    }

    [Fact]
    public void The_frame_that_reaches_the_period_fires_and_drops_its_excess()
    {
        var (host, heart) = Start();
        using var _ = host;
        Sign("p1", MayDay);
        // 29.9 + 0.5 = 30.4 s: the count restarts at 0, not at the 0.4 s left over.
        heart.CurrentTime = 29.9f;

        host.Step();

        Assert.Equal(0f, heart.CurrentTime);
        Assert.True(Logs.Records.WaitForCount(1, Waiting.Limit));
    }

    [Fact]
    public void Paused_game_time_does_not_count()
    {
        var (host, heart) = Start();
        using var _ = host;
        Sign("p1", MayDay);
        Time.TimeScale = 0;

        host.Step(100);

        Assert.Equal(0f, heart.CurrentTime);
    }
}
