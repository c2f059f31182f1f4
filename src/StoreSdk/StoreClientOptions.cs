namespace Karst.StoreSdk;

/// <summary>What a <see cref="StoreClient"/> is initialised with: the values the store issued for the game, and the region.</summary>
public sealed class StoreClientOptions
{
    /// <summary>The game's client ID at the store.</summary>
    public required string ClientId { get; init; }

    /// <summary>The game's client token at the store; sent in a header, never logged.</summary>
    public required string ClientToken { get; init; }

    /// <summary>The HTTPS base address of the store's login service for the game.</summary>
    public required string ServerUrl { get; init; }

    public StoreRegion Region { get; init; } = StoreRegion.CN;

    /// <summary>Where the session is kept between runs (see <see cref="StoreClient"/>); none keeps it for the client's life only.</summary>
    public ISessionStore? SessionStore { get; init; }

    /// <summary>How long one request to the store may take.</summary>
    public TimeSpan Timeout { get; init; } = TimeSpan.FromSeconds(30);

    /// <summary>
    /// The handler requests go through; none uses the platform's, which validates the server's
    /// certificate in the normal way. A handler given here is not disposed by the client.
    /// </summary>
    public HttpMessageHandler? BackchannelHandler { get; init; }
}
