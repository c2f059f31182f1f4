namespace Karst.DevServer;

/// <summary>One stand-in service of the development server: the endpoints it maps and how it announces itself.</summary>
public interface IDevService
{
    /// <summary>The sub-command that runs it, such as "update".</summary>
    string Name { get; }

    /// <summary>True for a service served over HTTPS only, with a development certificate; false for plain HTTP only.</summary>
    bool UsesHttps => false;

    /// <summary>Maps the service's endpoints; called once, before the server starts.</summary>
    void Map(WebApplication app);

    /// <summary>The startup line printed once the server listens at <paramref name="url"/>.</summary>
    string Describe(string url);
}
