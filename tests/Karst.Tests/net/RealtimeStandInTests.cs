/*
 * Connects the socket.io client to a RealtimeService hosted over https, once with the server's
 * certificate pinned and once without. InitializeAsync starts the host on a free port before each
 * test, and Arena builds the client options with a fresh token. Service and tokens share the
 * static Sessions, so a token issued here is accepted there.
 */
using Karst.DevServer;
using Karst.Tests.Support;

namespace Karst.Tests.Net;

/// <summary>The client against the development server's realtime stand-in, over wss with the stand-in's certificate pinned.</summary>
public sealed class RealtimeStandInTests : IAsyncLifetime
{
    /// <summary>
    /// The key is random for each run, so a token is valid only with this instance.
    /// </summary>
    private static readonly SessionTokens Sessions = new(System.Security.Cryptography.RandomNumberGenerator.GetBytes(32), TimeProvider.System);

    private readonly RealtimeService service = new(Sessions, bots: 2, tick: TimeSpan.FromMilliseconds(50));
    private readonly LogCapture log = new();
    private DevServerHost host = null!;

    public async Task InitializeAsync() => host = await DevServerHost.StartAsync(service, "https://127.0.0.1:0");

    public async Task DisposeAsync()
    {
        await host.DisposeAsync();
        log.Dispose();
    }

    /// <summary>
    /// Without arguments the pin list is empty, and the certificate has to pass without help from a
    /// pin.
    /// </summary>
    private SocketIOOptions Arena(params string[] pins) => new()
    {
        Namespace = RealtimeService.Namespace,
        Auth = new { token = Sessions.Issue(SessionTokens.Session, "测试", TimeSpan.FromHours(1)) },
        TrustedCertificates = pins,
        ReconnectionDelay = TimeSpan.FromMilliseconds(50),
    };

    [Fact]
    public async Task With_the_stand_ins_certificate_pinned_the_client_joins_the_arena_and_its_score_is_acknowledged_and_broadcast()
    {
        using var probe = new SocketProbe(host.Url, Arena(DevCertificate.Fingerprint(host.Certificate!))).Connected();
        // The name was only ever sent inside the token, so the server must have read it from
        // there.
        Assert.Equal("测试", probe.Event("welcome")[0].GetProperty("name").GetString());

        var ack = await probe.Client.EmitWithAckAsync("score", new { round = 1, score = 900 }).WaitAsync(Waiting.Limit);

        Assert.True(ack[0].GetProperty("accepted").GetBoolean(), ack.ToString());
        Assert.Equal(1, ack[0].GetProperty("rank").GetInt32());
        // The board is broadcast separately from the acknowledgement, and boards without the score
        // may come first, so the test polls for any board that has this player on top.
        Assert.True(Waiting.Until(() => probe.Events.Any(e => e.Name == "board" && e[0].GetProperty("thisRound")[0].GetProperty("id").GetString() == StoreLoginService.ObjectIdOf("测试"))));
    }

    [Fact]
    public void Without_the_pin_the_certificate_is_refused_and_the_client_keeps_trying()
    {
        using var probe = new SocketProbe(host.Url, Arena());
        // Connect is called directly because this connection is never established, so waiting for
        // Connected would fail.
        probe.Client.Connect();

        var refused = probe.WaitFor(s => s.State == SocketIOState.Reconnecting);

        Assert.Equal(SocketIOReason.TransportError, refused.Reason);
        Assert.Contains("SSL", refused.Error);
        Assert.Empty(service.Reports.Items);
    }
}
