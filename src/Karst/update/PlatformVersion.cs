namespace Karst;

/// <summary>One entry of the update server's version file: the versions and addresses of one platform.</summary>
[Serializable]
public sealed class PlatformVersion
{
    /// <summary>The platform the entry serves.</summary>
    public string Platform = "Android";

    /// <summary>The current application version on that platform.</summary>
    public string AppVersion = "1.1.1";

    /// <summary>The resource version, appended to <see cref="ResURL"/> to form the download base.</summary>
    public string ResVersion = "Android";

    /// <summary>The start of the download base URL.</summary>
    public string ResURL = "Android";

    /// <summary>Where the application itself can be downloaded.</summary>
    public string AppDownloadURL = "Android";
}
