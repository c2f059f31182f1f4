using System.Buffers;
using System.IO.Hashing;
using System.Security.Cryptography;

namespace Karst;

/// <summary>A store entry whose bytes are not what vouches for them, and why.</summary>
public sealed record DamagedEntry(string Name, string Problem);

/// <summary>
/// Checks the bytes of a resource store: every entry's CRC-32 against the hash its index gives and,
/// where a signed manifest vouches for the file the entry holds, its SHA-256 too. The store is read
/// once, from the first entry's data to the last, through one pooled buffer. It reads only the store
/// file and the entries it is given, so it runs on a worker thread; the update flow runs it whenever
/// it opens the store for a version, and <see cref="ContentRepair"/> runs it on request.
/// </summary>
public static class StoreVerification
{
    /// <summary>
    /// The damaged entries of <paramref name="files"/> (an open store's index) in the store file
    /// <paramref name="storePath"/>: each checked against its index hash, and, where it holds the
    /// very file <paramref name="listed"/> (a version list by name) names (same length and hash) and
    /// <paramref name="manifest"/> vouches for it, against the manifest's SHA-256.
    /// </summary>
    public static List<DamagedEntry> FindDamaged(string storePath, IReadOnlyList<FileEntry> files, IReadOnlyDictionary<string, FileEntry> listed, ContentManifest? manifest)
    {
        ArgumentNullException.ThrowIfNull(listed);
        return FindDamaged(storePath, files, entry =>
            listed.TryGetValue(entry.name, out var wanted) && wanted.len == entry.len && VersionStore.SameHash(wanted.hash, entry.hash) ? manifest?.File(entry.name) : null,
            manifest?.Version ?? 0);
    }

    /// <summary>
    /// The entries of <paramref name="files"/> (an open store's index, in storage order) whose bytes
    /// in <paramref name="storePath"/> are damaged. <paramref name="vouched"/> gives the manifest file
    /// that vouches for an entry, or none; an entry it vouches for must have the manifest's length and
    /// SHA-256 (<paramref name="manifestVersion"/> names that manifest in the problem). When the store
    /// cannot be read to its end, the entries not yet checked count as damaged.
    /// </summary>
    public static List<DamagedEntry> FindDamaged(string storePath, IReadOnlyList<FileEntry> files, Func<FileEntry, ManifestFile?> vouched, int manifestVersion = 0)
    {
        ArgumentNullException.ThrowIfNull(storePath);
        ArgumentNullException.ThrowIfNull(files);
        ArgumentNullException.ThrowIfNull(vouched);
        var found = new List<DamagedEntry>();
        var buffer = ArrayPool<byte>.Shared.Rent(ResourceStore.CopyBufferSize);
        var checkedCount = 0;
        try
        {
            using var store = new FileStream(storePath, FileMode.Open, FileAccess.Read, FileShare.Read, 1, FileOptions.SequentialScan);
            var crc = new Crc32();
            using var sha256 = IncrementalHash.CreateHash(HashAlgorithmName.SHA256);
            foreach (var entry in files)
            {
                var expected = vouched(entry) is { } file && file.Length == entry.len ? file : null;
                if (Problem(store, entry, expected, manifestVersion, buffer, crc, sha256) is { } problem)
                {
                    found.Add(new DamagedEntry(entry.name, problem));
                }
                checkedCount++;
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            found.AddRange(files.Skip(checkedCount).Select(entry => new DamagedEntry(entry.name, $"the store could not be read: {e.Message}")));
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(buffer);
        }
        return found;
    }

    /// <summary>Why the bytes of <paramref name="entry"/> are not the file it claims, or none.</summary>
    private static string? Problem(FileStream store, FileEntry entry, ManifestFile? expected, int manifestVersion, byte[] buffer, Crc32 crc, IncrementalHash sha256)
    {
        if (entry.offset < 0 || entry.offset > store.Length - entry.len)
        {
            return $"the store holds no {entry.len} bytes at {entry.offset}";
        }
        store.Position = entry.offset;
        crc.Reset();
        for (var left = entry.len; left > 0;)
        {
            var read = store.Read(buffer, 0, (int)Math.Min(buffer.Length, left));
            if (read == 0)
            {
                throw new EndOfStreamException($"the store ended {left} bytes before the end of '{entry.name}'");
            }
            crc.Append(buffer.AsSpan(0, read));
            if (expected is not null)
            {
                sha256.AppendData(buffer, 0, read);
            }
            left -= read;
        }
        // Taken whatever the CRC says, so that the next entry's SHA-256 starts afresh.
        var sha = expected is null ? null : Convert.ToHexStringLower(sha256.GetHashAndReset());
        var actual = VersionStore.FormatHash(crc.GetCurrentHashAsUInt32());
        if (!VersionStore.SameHash(actual, entry.hash))
        {
            return $"its bytes hash to {actual}, not to {entry.hash} as the store's index says";
        }
        return expected is null ? null : ContentTrust.Mismatch(expected, entry.len, sha!, $"the stored '{entry.name}'", manifestVersion);
    }
}
