namespace Karst.ContentBuilder;

/// <summary>
/// Writes the signed content manifest of a build beside its version list: the version, the expiry,
/// the length and SHA-256 of "ver" and of the hot-fix package, every file "ver" lists (the store
/// "res" first, then the bundles in store order) with the compressed copies and patches the
/// download base holds for it, and the content tags, signed with the build's signing key. Any thread.
/// </summary>
internal static class ManifestWriter
{
    /// <summary>
    /// Writes <see cref="ContentManifest.FileName"/> into <paramref name="downloads"/>, where "ver" and
    /// the files lie that <paramref name="files"/> describe; <paramref name="package"/> describes the
    /// hot-fix package the bundles hold.
    /// </summary>
    public static ContentManifest Write(string downloads, IReadOnlyList<ManifestFile> files, ManifestFile package, int version, DateTimeOffset expires, SigningKey key,
        IReadOnlyList<ContentTag> tags)
    {
        var manifest = new ContentManifest(
            version,
            expires,
            ContentManifest.Describe(VersionStore.VersionListFileName, File.ReadAllBytes(Path.Combine(downloads, VersionStore.VersionListFileName))),
            package,
            files,
            tags);
        var payload = manifest.ToPayload();
        File.WriteAllBytes(Path.Combine(downloads, ContentManifest.FileName), ContentManifest.Envelope(payload, key.Sign(ContentManifest.SignedBytes(payload))));
        return manifest;
    }
}
