using Karst.DevServer;

namespace Karst.Tests.Support;

/// <summary>
/// A log server stand-in on loopback with the test signing key, the player settings pointing at it,
/// and the log manager's player ID and clocks put back afterwards.
/// </summary>
public class LogServerFixture : IAsyncLifetime
{
    /// <summary>2024-05-01 08:00:00 local time in UTC+8.</summary>
    protected static readonly FixedClock MayDay = new(new DateTime(2024, 5, 1, 8, 0, 0), TimeSpan.FromHours(8));

    private readonly string versionBefore = Karst.Engine.Application.Version;

    protected LogServer Logs { get; } = new(TestSettings.LogSigningKey);

    protected DevServerHost Server { get; private set; } = null!;

    public async Task InitializeAsync()
    {
        Server = await DevServerHost.StartAsync(Logs, "http://127.0.0.1:0");
        PlayerSettings.Current = TestSettings.Make(logServerUrl: Server.Url);
        LogMgr.Instance.playerId = string.Empty;
    }

    public async Task DisposeAsync()
    {
        LogMgr.Instance.playerId = string.Empty;
        LogMgr.Instance.Clock = TimeProvider.System;
        BrinRBIMgr.Instance.Clock = TimeProvider.System;
        Karst.Engine.Application.Version = versionBefore;
        await Server.DisposeAsync();
    }

    /// <summary>Sets the player ID and a clock standing at <paramref name="clock"/> for records and tokens.</summary>
    protected static void Sign(string playerId, FixedClock clock)
    {
        LogMgr.Instance.playerId = playerId;
        LogMgr.Instance.Clock = clock;
        BrinRBIMgr.Instance.Clock = clock;
    }
}
