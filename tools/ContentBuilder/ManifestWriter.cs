namespace Karst.ContentBuilder;

/// <summary>
/// Writes the signed content manifest of a build beside its version list: the version, the expiry,
/// and the length and SHA-256 of "ver", of the hot-fix package and of every file "ver" lists (the
/// store "res" first, then the bundles in store order), signed with the build's signing key. Any thread.
/// </summary>
internal static class ManifestWriter
{
    /// <summary>Writes <see cref="ContentManifest.FileName"/> into <paramref name="downloads"/>, where "ver", "res" and the bundles lie; <paramref name="package"/> describes the hot-fix package the bundles hold.</summary>
    public static ContentManifest Write(string downloads, IEnumerable<string> bundles, ManifestFile package, int version, DateTimeOffset expires, SigningKey key)
    {
        var listed = bundles.Prepend(VersionStore.StoreFileName)
            .Select(name => ContentManifest.Describe(name, File.ReadAllBytes(Path.Combine(downloads, name))))
            .ToList();
        var manifest = new ContentManifest(
            version,
            expires,
            ContentManifest.Describe(VersionStore.VersionListFileName, File.ReadAllBytes(Path.Combine(downloads, VersionStore.VersionListFileName))),
            package,
            listed);
        var payload = manifest.ToPayload();
        File.WriteAllBytes(Path.Combine(downloads, ContentManifest.FileName), ContentManifest.Envelope(payload, key.Sign(ContentManifest.SignedBytes(payload))));
        return manifest;
    }
}
