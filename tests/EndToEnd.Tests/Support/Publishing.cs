using System.Security.Cryptography;
using Karst.ContentBuilder;

namespace Karst.EndToEnd.Tests.Support;

/// <summary>
/// Changes to a published version's download folder (or to a package's folder): files added,
/// replaced or broken, with its list kept true and its signed content manifest made anew with the
/// build's development signing key, so that the changed release is a genuine one.
/// </summary>
public static class Publishing
{
    /// <summary>Writes <paramref name="content"/> as <paramref name="name"/> and lists it (replacing an entry of that name) in the folder's "ver".</summary>
    public static void PutFile(string folder, string name, byte[] content)
    {
        File.WriteAllBytes(Path.Combine(folder, name), content);
        var list = Path.Combine(folder, "ver");
        var version = VersionStore.ReadVersionNumber(list);
        var entries = VersionStore.ReadVersionList(list, true).Where(e => e.name != name).ToList();
        VersionStore.Reset();
        entries.Add(new FileEntry { name = name, len = content.Length, hash = VersionStore.ComputeFileHash(content) });
        VersionStore.WriteVersionList(list, version, entries);
        Resign(folder);
    }

    /// <summary>Writes the folder's "ver" with <paramref name="entries"/> and signs its manifest anew.</summary>
    public static void WriteList(string folder, int version, IReadOnlyList<FileEntry> entries, string? packageFrom = null)
    {
        VersionStore.WriteVersionList(Path.Combine(folder, VersionStore.VersionListFileName), version, entries);
        Resign(folder, packageFrom);
    }

    /// <summary>
    /// Signs a content manifest for the folder as it is now: its "ver", every listed file that lies in
    /// the folder, and the package named by the manifest already in <paramref name="packageFrom"/>
    /// (a folder; by default this one), expiring in 30 days.
    /// </summary>
    public static void Resign(string folder, string? packageFrom = null)
    {
        var kept = File.ReadAllBytes(Path.Combine(packageFrom ?? folder, ContentManifest.FileName));
        var package = ContentManifest.FromPayload(ContentManifest.OpenEnvelope(kept).Payload).Package;
        var list = Path.Combine(folder, VersionStore.VersionListFileName);
        var files = VersionStore.ReadVersionList(list, true)
            .Where(e => File.Exists(Path.Combine(folder, e.name)))
            .Select(e => ContentManifest.Describe(e.name, File.ReadAllBytes(Path.Combine(folder, e.name))))
            .ToList();
        VersionStore.Reset();
        var manifest = new ContentManifest(VersionStore.ReadVersionNumber(list), DateTimeOffset.UtcNow.AddDays(30),
            ContentManifest.Describe(VersionStore.VersionListFileName, File.ReadAllBytes(list)), package, files);
        using var key = SigningKey.Development(Path.Combine(Repository.Root, ".keys"));
        var payload = manifest.ToPayload();
        File.WriteAllBytes(Path.Combine(folder, ContentManifest.FileName), ContentManifest.Envelope(payload, key.Sign(ContentManifest.SignedBytes(payload))));
    }

    public static byte[] RandomBytes(int length)
    {
        var bytes = new byte[length];
        RandomNumberGenerator.Fill(bytes);
        return bytes;
    }
}
