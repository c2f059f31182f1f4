using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;
using Karst.Engine;

namespace Karst.ContentBuilder;

/// <summary>
/// The folders and small text files of a build's output: the package content, the update server's
/// folder with its version file and download base, and the player settings that trust the package.
/// </summary>
internal static class OutputLayout
{
    /// <summary>The files the player ships (its streaming assets).</summary>
    public const string PackageFolder = "StreamingAssets";

    /// <summary>What the update server serves, as its document root.</summary>
    public const string ServerFolder = "server";

    /// <summary>The update server's download folder; each version's files lie in a folder named by the version.</summary>
    public const string DownloadFolder = "DLC";

    public const string VersionFileName = "version.txt";

    public const string PlayerFolder = "player";

    /// <summary>The platforms the version file serves, in its order: the update flow takes entry 0 on Android and entry 1 on iOS.</summary>
    public static readonly IReadOnlyList<string> Platforms =
        ["Android", "iOS", nameof(RuntimePlatform.LinuxPlayer), nameof(RuntimePlatform.WindowsPlayer), nameof(RuntimePlatform.OSXPlayer)];

    private static readonly JsonSerializerOptions Indented = new() { WriteIndented = true };

    /// <summary>"server/DLC/<paramref name="version"/>" under the output.</summary>
    public static string DownloadBase(string output, int version) =>
        Path.Combine(output, ServerFolder, DownloadFolder, version.ToString(CultureInfo.InvariantCulture));

    /// <summary>
    /// Writes the server's version file: one entry per platform whose "ResURL" (the server's
    /// address + "/DLC/") followed by "ResVersion" is the download base of this version.
    /// </summary>
    public static void WriteVersionFile(string path, int version, string serverUrl, string appVersion) =>
        File.WriteAllText(path, VersionFileText(version, serverUrl, appVersion));

    /// <summary>The text of the version file <see cref="WriteVersionFile"/> writes.</summary>
    public static string VersionFileText(int version, string serverUrl, string appVersion)
    {
        var entries = new JsonArray();
        foreach (var platform in Platforms)
        {
            entries.Add(new JsonObject
            {
                ["Platform"] = platform,
                ["AppVersion"] = appVersion,
                ["ResVersion"] = version.ToString(CultureInfo.InvariantCulture),
                ["ResURL"] = serverUrl + "/" + DownloadFolder + "/",
                ["AppDownloadURL"] = serverUrl + "/app/",
            });
        }
        return new JsonObject { ["platformVersions"] = entries }.ToJsonString(Indented) + "\n";
    }

    /// <summary>
    /// Writes the player settings: the template's fields with "packagePublicKey" set to the signing
    /// key's public key. The template's comments are not carried over.
    /// </summary>
    /// <exception cref="BuildException">The template is no JSON object.</exception>
    public static void WritePlayerSettings(string template, string path, string publicKeyBase64)
    {
        JsonNode? settings;
        try
        {
            settings = JsonNode.Parse(File.ReadAllText(template), documentOptions: new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
        }
        catch (JsonException e)
        {
            throw new BuildException($"The player settings '{template}' are not valid JSON: {e.Message}", e);
        }
        if (settings is not JsonObject fields)
        {
            throw new BuildException($"The player settings '{template}' are not a JSON object.");
        }
        fields["packagePublicKey"] = publicKeyBase64;
        File.WriteAllText(path, fields.ToJsonString(Indented) + "\n");
    }

    /// <summary>Writes the file that marks the folder as a build output, naming the version, its bundles and its fingerprint.</summary>
    public static void WriteMarker(string output, int version, IEnumerable<string> bundles, string fingerprint) =>
        File.WriteAllText(Path.Combine(output, StagingFolder.MarkerFileName), new JsonObject
        {
            ["version"] = version,
            ["builtAtUtc"] = DateTime.UtcNow.ToString("O", CultureInfo.InvariantCulture),
            ["bundles"] = new JsonArray([.. bundles.Select(b => (JsonNode)b)]),
            [BuildFingerprint.MarkerMember] = fingerprint,
        }.ToJsonString(Indented) + "\n");
}
