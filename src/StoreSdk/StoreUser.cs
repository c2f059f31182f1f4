namespace Karst.StoreSdk;

/// <summary>
/// A logged-in store user: its object ID, the properties the store sent ("nickname", "avatar") and
/// the session's token, which the game's own servers verify the player by. Immutable; its session's
/// tokens are never shown (a message or a log line names neither).
/// </summary>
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

    /// <summary>The session's token: the profile is fetched with it, and the game hands it to its own servers (the realtime scoreboard), which verify it with the store. A secret: never show or log it.</summary>
    public string SessionToken { get; }

    /// <summary>What a new session is asked with when this one has ended; empty when the store gave none (the session is then not kept between runs).</summary>
    internal string RefreshToken { get; }

    /// <summary>The property <paramref name="name"/>, or none when the store did not send it.</summary>
    public string? GetProperty(string name) => Properties.TryGetValue(name, out var value) ? value : null;
}
