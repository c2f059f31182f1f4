using System.Globalization;

namespace Karst;

/// <summary>
/// Whether the save folder holds a complete release that the player may start without its update
/// server: with the checks on (a public key), the kept signed manifest verifies and vouches for the
/// folder's version list "ver"; and every file of the list's start set (the files no content tag
/// names) is there whole: in the resource store, or loose, with the length and CRC-32 the list gives
/// and, where the manifest vouches for it, its SHA-256. <see cref="TrustRefusal"/> asks the trust on
/// the main thread; <see cref="Inspect"/> reads the files, on a worker.
/// </summary>
public sealed record OfflineRelease(int Version, string? Refusal)
{
    /// <summary>True when the release may be started.</summary>
    public bool Complete => Refusal is null;

    /// <summary>
    /// Why <paramref name="trust"/> does not vouch for the release in <paramref name="saveFolder"/>
    /// (no kept manifest, or one that does not vouch for its "ver"), or none, when <see cref="Inspect"/>
    /// is to check the files (also none when the checks are off). Main thread.
    /// </summary>
    public static OfflineRelease? TrustRefusal(string saveFolder, ContentTrust trust)
    {
        ArgumentException.ThrowIfNullOrEmpty(saveFolder);
        ArgumentNullException.ThrowIfNull(trust);
        if (!trust.Enabled)
        {
            return null;
        }
        if (trust.Manifest is not { } manifest)
        {
            return new OfflineRelease(-1, "no signed content manifest has been kept on this device");
        }
        return trust.CheckVersionList(saveFolder + VersionStore.VersionListFileName) is { } refusal ? new OfflineRelease(manifest.Version, refusal) : null;
    }

    /// <summary>
    /// Checks the files of the release in <paramref name="saveFolder"/> against its version list
    /// and <paramref name="manifest"/> (none when the checks are off: every listed file counts, by
    /// length and CRC-32). Any thread; run <see cref="TrustRefusal"/> first.
    /// </summary>
    public static OfflineRelease Inspect(string saveFolder, ContentManifest? manifest)
    {
        ArgumentException.ThrowIfNullOrEmpty(saveFolder);
        ParsedVersionList list;
        try
        {
            list = VersionStore.ParseVersionList(saveFolder + VersionStore.VersionListFileName);
        }
        catch (VersionListException e)
        {
            return new OfflineRelease(-1, e.Message);
        }
        if (list.Version <= 0 || list.Entries.Count == 0)
        {
            return new OfflineRelease(list.Version, "the device holds no content version of its own");
        }
        var store = new ResourceStore();
        var storePath = saveFolder + VersionStore.StoreFileName;
        var damaged = new HashSet<string>(StringComparer.Ordinal);
        if (store.Load(storePath))
        {
            damaged.UnionWith(StoreVerification.FindDamaged(storePath, store.files, list.Lookup, manifest).Select(d => d.Name));
        }
        foreach (var entry in list.Entries.Skip(1))
        {
            if (manifest?.InStartSet(entry.name) == false)
            {
                continue;
            }
            if (store.GetFile(entry.name) is { } stored && !damaged.Contains(entry.name) && stored.len == entry.len && VersionStore.SameHash(stored.hash, entry.hash))
            {
                continue;
            }
            if (LooseRefusal(saveFolder, entry, manifest) is { } refusal)
            {
                return new OfflineRelease(list.Version, refusal);
            }
        }
        return new OfflineRelease(list.Version, null);
    }

    /// <summary>Why the loose file of <paramref name="entry"/> is not the listed one, or none.</summary>
    private static string? LooseRefusal(string saveFolder, FileEntry entry, ContentManifest? manifest)
    {
        var path = ContentNames.FileIn(saveFolder, entry.name);
        if (path is null || !File.Exists(path))
        {
            return $"'{entry.name}' is not on the device";
        }
        try
        {
            var vouched = manifest?.File(entry.name);
            var length = new FileInfo(path).Length;
            if (length != entry.len)
            {
                return string.Format(CultureInfo.InvariantCulture, "'{0}' holds {1} bytes, not {2}", entry.name, length, entry.len);
            }
            var (hash, sha256) = VersionStore.HashFile(path, vouched is not null);
            if (!VersionStore.SameHash(hash, entry.hash))
            {
                return $"'{entry.name}' hashes to {hash}, not to {entry.hash}";
            }
            return vouched is null ? null : ContentTrust.Mismatch(vouched, length, sha256!, $"'{entry.name}'", manifest!.Version);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return $"'{entry.name}' cannot be read: {e.Message}";
        }
    }
}
