using System.Text.Json;
using Karst.StoreSdk;

namespace Karst.EndToEnd.Tests.Support;

/// <summary>
/// A second player beside the game, as another device would be: logged in at the run's store
/// stand-in over HTTPS, then joined to the realtime scoreboard of the run's player settings with
/// the store session's token, on the shell's socket.io client (callbacks on its socket thread). It
/// keeps the latest board it was sent. Its network work runs beside the game's frames
/// (<see cref="GameRun.Beside"/>). Disposing leaves.
/// </summary>
internal sealed class ArenaPlayer : IDisposable
{
    private readonly SocketIOClient client;
    private readonly TaskCompletionSource<SocketIOStatus> joined = new(TaskCreationOptions.RunContinuationsAsynchronously);
    private readonly Lock gate = new();
    private JsonElement? board;

    private ArenaPlayer(SocketIOClient client)
    {
        this.client = client;
        client.StatusChanged += status =>
        {
            if (status.State is SocketIOState.Connected or SocketIOState.Disconnected)
            {
                joined.TrySetResult(status);
            }
        };
        client.On("board", e =>
        {
            lock (gate)
            {
                board = e[0];
            }
        });
    }

    /// <summary>Logs <paramref name="account"/> in at the store of <see cref="PlayerSettings.Current"/> and joins its arena, while <paramref name="game"/> runs.</summary>
    public static ArenaPlayer Join(GameRun game, string account) => game.Beside(() => JoinAsync(account), $"{account} joining the arena");

    /// <summary>Reports <paramref name="score"/> in <paramref name="round"/> while <paramref name="game"/> runs, and checks that it is accepted.</summary>
    public void Report(GameRun game, long round, long score)
    {
        var ack = game.Beside(() => client.EmitWithAckAsync("score", new { round, score }), $"the report {score}");
        Assert.True(ack.Succeeded && ack[0].GetProperty("accepted").GetBoolean(), $"the report {score} of round {round} was not accepted: {ack.Error ?? ack.ToString()}");
    }

    private static async Task<ArenaPlayer> JoinAsync(string account)
    {
        var settings = PlayerSettings.Current;
        using var pinned = CertificatePins.Handler(settings.TrustedCertificates);
        string token;
        using (var store = new StoreClient(new StoreClientOptions
        {
            ClientId = settings.StoreClientId,
            ClientToken = settings.StoreClientToken,
            ServerUrl = settings.StoreServerUrl,
            BackchannelHandler = pinned,
        }))
        {
            token = (await store.LoginAsync(new FixedLoginPrompt(account))).SessionToken;
        }
        var player = new ArenaPlayer(new SocketIOClient(settings.RealtimeServerUrl, new SocketIOOptions
        {
            Namespace = "/arena",
            Auth = new { token },
            TrustedCertificates = settings.TrustedCertificates,
            CallbackThread = SocketCallbackThread.SocketThread,
        }));
        player.client.Connect();
        var status = await player.joined.Task.WaitAsync(TimeSpan.FromSeconds(20));
        Assert.True(status.State == SocketIOState.Connected, $"{account} did not join the arena: {status}");
        return player;
    }

    /// <summary>The score of the row named <paramref name="name"/> on a tab ("thisRound" or "allTime") of the latest board, or none.</summary>
    public long? ScoreOf(string name, string tab = "thisRound")
    {
        lock (gate)
        {
            return board is { } latest
                ? latest.GetProperty(tab).EnumerateArray().Where(r => r.GetProperty("name").GetString() == name).Select(r => (long?)r.GetProperty("score").GetInt64()).FirstOrDefault()
                : null;
        }
    }

    public void Dispose() => client.Dispose();
}
