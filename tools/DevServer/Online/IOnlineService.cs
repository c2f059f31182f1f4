namespace Karst.DevServer.Online;

/// <summary>One stand-in online service: the endpoints it maps and how it announces itself.</summary>
public interface IOnlineService
{
    /// <summary>The sub-command that runs it, such as "log".</summary>
    string Name { get; }

    /// <summary>True when the service is served over HTTPS only.</summary>
    bool RequiresHttps { get; }

    /// <summary>Maps the service's endpoints; called once, before the server starts.</summary>
    void Map(WebApplication app);

    /// <summary>The startup line printed once the server listens at <paramref name="url"/>.</summary>
    string Describe(string url);
}
