namespace Karst.StoreSdk;

/// <summary>
/// Where a <see cref="StoreClient"/> keeps its session between runs, so that a player logs in once.
/// The text it is given holds the session's secrets: keep it where only the player can read it, and
/// never log or show it. Called from any thread, one call at a time.
/// </summary>
public interface ISessionStore
{
    /// <summary>The session saved last; none when there is none or it cannot be read.</summary>
    string? Load();

    /// <summary>Keeps <paramref name="session"/> in place of the one before, whole or not at all.</summary>
    void Save(string session);

    /// <summary>Forgets the saved session.</summary>
    void Clear();
}
