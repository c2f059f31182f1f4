using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;
using Karst.ContentBuilder;

namespace Karst.Play;

/// <summary>
/// The two content builds of the main job under one folder: version 1, the player's package, and
/// version 2, what the update server offers (the overlay game/Versions/2 and the code built with
/// CONTENT_V2). Each is rebuilt only when its input changed. Runs on the calling thread.
/// </summary>
internal sealed class PlayContent(string folder)
{
    public const int PackageVersion = 1;
    public const int ServerVersion = 2;
    public const string ServerSymbol = "CONTENT_V2";

    /// <summary>The folder holding both builds.</summary>
    public string Folder { get; } = Path.GetFullPath(folder);

    public string Version1 => Path.Combine(Folder, "v1");

    public string Version2 => Path.Combine(Folder, "v2");

    /// <summary>The package content the player ships (version 1's streaming assets).</summary>
    public string Package => Path.Combine(Version1, OutputLayout.PackageFolder);

    /// <summary>The folder the update server serves (version 2's).</summary>
    public string ServerFolder => Path.Combine(Version2, OutputLayout.ServerFolder);

    /// <summary>
    /// Builds both versions (only version 1, the package, with <paramref name="packageOnly"/>); a version whose input did not change is kept. <paramref name="serverUrl"/> is
    /// written into the version file: by default the content builder's own, which <see cref="ServeAt"/>
    /// replaces once the embedded server runs.
    /// </summary>
    /// <exception cref="InvalidOperationException">A build failed; its own lines say why.</exception>
    public void Build(string repository, TextWriter output, TextWriter error, bool interactive, string serverUrl = BuildOptions.DefaultServerUrl, bool packageOnly = false)
    {
        var overlay = Path.Combine(repository, "game", "Versions", ServerVersion.ToString(CultureInfo.InvariantCulture));
        Run(PackageVersion, Version1, [], serverUrl, output, error, interactive);
        if (packageOnly)
        {
            return;
        }
        Run(ServerVersion, Version2, ["--overlay", overlay, "--define", ServerSymbol], serverUrl, output, error, interactive);
    }

    /// <summary>Points version 2's version file at <paramref name="serverUrl"/>, where it is served now.</summary>
    public void ServeAt(string serverUrl) =>
        OutputLayout.WriteVersionFile(Path.Combine(ServerFolder, OutputLayout.VersionFileName), ServerVersion, serverUrl, BuildOptions.DefaultAppVersion);

    /// <summary>The player settings the build laid out: version 1's, which trust its signing key.</summary>
    public string SettingsTemplate => Path.Combine(Version1, OutputLayout.PlayerFolder, PlayerSettings.FileName);

    /// <summary>The key the store stand-in signs its sessions with, kept beside the builds so that a player's login holds from one run to the next.</summary>
    public string StoreSessionKeyFile => Path.Combine(Folder, "store-session.key");

    /// <summary>
    /// Writes the player settings of a run: version 1's with the update server at <paramref name="serverUrl"/>
    /// and the online services at the stand-ins' addresses with their certificates pinned.
    /// </summary>
    public string WritePlayerSettings(string serverUrl, PlayServices services)
    {
        var path = Path.Combine(Folder, PlayerSettings.FileName);
        File.WriteAllText(path, SettingsText(SettingsTemplate, serverUrl, services));
        return path;
    }

    /// <summary>The player settings of <paramref name="template"/> pointed at the update server <paramref name="serverUrl"/> and, when given, at the stand-ins of <paramref name="services"/>.</summary>
    public static string SettingsText(string template, string serverUrl, PlayServices? services)
    {
        var settings = JsonNode.Parse(File.ReadAllText(template), documentOptions: new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip })!.AsObject();
        settings["updateServerUrl"] = serverUrl;
        if (services is not null)
        {
            settings["logServerUrl"] = services.LogUrl;
            settings["identityServiceUrl"] = services.IdentityUrl;
            settings["storeServerUrl"] = services.StoreUrl;
            settings["realtimeServerUrl"] = services.RealtimeUrl;
            settings["trustedCertificates"] = new JsonArray([.. services.CertificatePins.Select(pin => JsonValue.Create(pin))]);
        }
        return settings.ToJsonString(new JsonSerializerOptions { WriteIndented = true }) + "\n";
    }

    private static void Run(int version, string output, string[] extra, string serverUrl, TextWriter log, TextWriter error, bool interactive)
    {
        string[] args = ["--version", version.ToString(CultureInfo.InvariantCulture), "--out", output, "--server-url", serverUrl, "--skip-unchanged", .. extra];
        if (BuilderCommand.Run(args, log, error, interactive) != 0)
        {
            throw new InvalidOperationException($"The build of content version {version} failed (see above).");
        }
    }
}
