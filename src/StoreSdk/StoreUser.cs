namespace Karst.StoreSdk;

/// <summary>A logged-in store user: its object ID and the properties the store sent ("nickname", "avatar"). Immutable; its session's tokens are never shown.</summary>
public sealed class StoreUser
{
    internal StoreUser(string objectId, IReadOnlyDictionary<string, string> properties, string sessionToken, string refreshToken)
    {
        ObjectId = objectId;
        Properties = properties;
        SessionToken = sessionToken;
        RefreshToken = refreshToken;
    }

    /// <summary>The user's ID at the store.</summary>
    public string ObjectId { get; }

    /// <summary>The user's text properties by name, as the store sent them; a property the store left out is absent.</summary>
    public IReadOnlyDictionary<string, string> Properties { get; }

    /// <summary>The session that the profile is fetched with.</summary>
    internal string SessionToken { get; }

    /// <summary>What a new session is asked with when this one has ended; empty when the store gave none (the session is then not kept between runs).</summary>
    internal string RefreshToken { get; }

    /// <summary>The property <paramref name="name"/>, or none when the store did not send it.</summary>
    public string? GetProperty(string name) => Properties.TryGetValue(name, out var value) ? value : null;
}
