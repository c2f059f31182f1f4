using Karst.DevServer;

namespace Karst.Play;

/// <summary>
/// The online stand-ins of a run, embedded on free loopback ports: the log server (HTTP), the
/// identity service, the store login service and the realtime scoreboard (HTTPS, each with a
/// certificate of its own that the run's player settings pin). They take their keys from the player settings of the build, so that
/// the player's signed uploads, access code and client token are accepted. Disposing stops them.
/// </summary>
internal sealed class PlayServices : IAsyncDisposable
{
    private readonly List<DevServerHost> hosts = [];

    private PlayServices()
    {
    }

    public LogServer Logs { get; private set; } = null!;

    public IdentityService Identity { get; private set; } = null!;

    public StoreLoginService Store { get; private set; } = null!;

    public RealtimeService Realtime { get; private set; } = null!;

    public string LogUrl => hosts[0].Url;

    public string IdentityUrl => hosts[1].Url;

    public string StoreUrl => hosts[2].Url;

    public string RealtimeUrl => hosts[3].Url;

    /// <summary>The SHA-256 fingerprints of the HTTPS stand-ins' certificates, for "trustedCertificates".</summary>
    public IReadOnlyList<string> CertificatePins => [.. hosts.Where(h => h.Certificate is not null).Select(h => DevCertificate.Fingerprint(h.Certificate!))];

    /// <summary>
    /// Starts the four stand-ins with the keys of <paramref name="settings"/>. The store signs its
    /// sessions with the key in <paramref name="storeSessionKeyFile"/> (made when missing), so that a
    /// player's remembered login holds across runs; without one they last for this run only. The
    /// realtime scoreboard verifies the players' sessions with the same key, and moves
    /// <paramref name="realtimeBots"/> simulated players every <paramref name="realtimeTick"/> (1 s by default).
    /// Sessions are issued and checked by <paramref name="sessionClock"/> (the system's clock by default).
    /// </summary>
    public static async Task<PlayServices> StartAsync(PlayerSettings settings, string? storeSessionKeyFile = null, int realtimeBots = 5, TimeSpan? realtimeTick = null, TimeProvider? sessionClock = null)
    {
        var store = new StoreLoginService(settings.StoreClientId, settings.StoreClientToken, storeSessionKeyFile is null ? null : SessionTokens.KeyFrom(storeSessionKeyFile), sessionClock);
        var services = new PlayServices
        {
            Logs = new LogServer(settings.LogSigningKey),
            Identity = new IdentityService(settings.IdentityAppCode),
            Store = store,
            // The scoreboard takes the players the store's sessions name: it verifies their tokens with the store's key.
            Realtime = new RealtimeService(store.Sessions, realtimeBots, realtimeTick),
        };
        try
        {
            services.hosts.Add(await DevServerHost.StartAsync(services.Logs, "http://127.0.0.1:0"));
            services.hosts.Add(await DevServerHost.StartAsync(services.Identity, "https://127.0.0.1:0"));
            services.hosts.Add(await DevServerHost.StartAsync(services.Store, "https://127.0.0.1:0"));
            services.hosts.Add(await DevServerHost.StartAsync(services.Realtime, "https://127.0.0.1:0"));
        }
        catch
        {
            await services.DisposeAsync();
            throw;
        }
        return services;
    }

    /// <summary>One line per stand-in, as the development server prints them, and the identity that checks out.</summary>
    public IEnumerable<string> Describe()
    {
        foreach (var host in hosts)
        {
            yield return host.Service.Describe(host.Url);
        }
        var (card, name) = IdentityService.SampleRegister.First();
        yield return $"Identity check: the stand-in knows {name} with the card number {card}; any other pair is answered \"不一致\" (no match).";
    }

    public async ValueTask DisposeAsync()
    {
        foreach (var host in hosts)
        {
            await host.DisposeAsync();
        }
        hosts.Clear();
    }
}
