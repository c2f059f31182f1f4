using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json.Nodes;

namespace Karst.ContentBuilder;

/// <summary>
/// What a build is made from, as one SHA-256 text: the options that change the output, every content
/// file (overlay applied) by address and bytes, the game's sources, the player settings template,
/// the encryption rules, the signing key, the earlier versions patched from (by their version lists),
/// and the builder and shell assemblies themselves. Two builds with the same
/// fingerprint make the same content, so an output that records it needs no rebuild.
/// </summary>
internal static class BuildFingerprint
{
    /// <summary>The marker file's member that holds the fingerprint.</summary>
    public const string MarkerMember = "fingerprint";

    public static string Compute(BuildOptions options, ContentCatalog catalog, string signingKeyFile, IReadOnlyList<Report.EarlierVersion> bases)
    {
        using var hash = IncrementalHash.CreateHash(HashAlgorithmName.SHA256);
        void Add(string text) => hash.AppendData(Encoding.UTF8.GetBytes(text + "\n"));
        void AddFile(string label, string path)
        {
            Add(label);
            hash.AppendData(File.ReadAllBytes(path));
        }
        Add(string.Create(CultureInfo.InvariantCulture, $"version {options.Version}, server {options.ServerUrl}, app {options.AppVersion}, defines {string.Join(";", options.Defines)}, warnings {(options.AllowWarnings ? "kept" : "refused")}"));
        Add(typeof(BuildFingerprint).Assembly.ManifestModule.ModuleVersionId.ToString());
        Add(typeof(VersionStore).Assembly.ManifestModule.ModuleVersionId.ToString());
        AddFile("settings", options.SettingsFile);
        AddFile("encryption rules", options.EncryptionRulesFile);
        AddFile("key", signingKeyFile);
        foreach (var file in catalog.Files.Where(f => f.SourcePath is not null))
        {
            AddFile($"{file.Address} in {file.Bundle}", file.SourcePath!);
        }
        foreach (var earlier in bases)
        {
            AddFile(string.Create(CultureInfo.InvariantCulture, $"patched from version {earlier.Version}"), Path.Combine(earlier.DownloadFolder, VersionStore.VersionListFileName));
        }
        var game = Path.GetDirectoryName(Path.GetFullPath(options.GameProject))!;
        // A missing game folder fails the compile step, which reports it; its sources add nothing here.
        foreach (var file in CodeCache.SourceFiles(game))
        {
            AddFile(file, Path.Combine(game, file));
        }
        return Convert.ToHexStringLower(hash.GetHashAndReset());
    }

    /// <summary>The fingerprint an earlier build recorded in <paramref name="outputFolder"/>, or none.</summary>
    public static string? Recorded(string outputFolder)
    {
        var marker = Path.Combine(outputFolder, StagingFolder.MarkerFileName);
        if (!File.Exists(marker))
        {
            return null;
        }
        try
        {
            return JsonNode.Parse(File.ReadAllText(marker))?[MarkerMember]?.GetValue<string>();
        }
        catch (Exception e) when (e is System.Text.Json.JsonException or InvalidOperationException or FormatException)
        {
            return null;
        }
    }
}
