using System.Buffers;
using System.IO.Hashing;
using System.Security.Cryptography;
using Microsoft.Win32.SafeHandles;

namespace Karst;

/// <summary>A store entry whose bytes are not what vouches for them, and why.</summary>
public sealed record DamagedEntry(string Name, string Problem);

/// <summary>
/// Checks the bytes of a resource store: every entry's CRC-32 against the hash its index gives and,
/// where a signed manifest vouches for the file the entry holds, its SHA-256 too. Entries are read
/// and hashed on a few threads at once, each through its own pooled buffer, as they lie apart in the
/// store. It reads only the store file and the entries it is given, so it runs on a worker thread;
/// the update flow runs it whenever it opens the store for a version, and <see cref="ContentRepair"/>
/// runs it on request.
/// </summary>
public static class StoreVerification
{
    // Hashing is faster than the page cache on a few cores; more only crowd the frame's thread.
    private const int MostThreads = 4;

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
    /// in <paramref name="storePath"/> are damaged, in that order. <paramref name="vouched"/> gives the
    /// manifest file that vouches for an entry, or none (it is asked on the calling thread); an entry
    /// it vouches for must have the manifest's length and SHA-256 (<paramref name="manifestVersion"/>
    /// names that manifest in the problem). An entry that cannot be read counts as damaged, and so
    /// does every entry when the store cannot be opened.
    /// </summary>
    public static List<DamagedEntry> FindDamaged(string storePath, IReadOnlyList<FileEntry> files, Func<FileEntry, ManifestFile?> vouched, int manifestVersion = 0)
    {
        ArgumentNullException.ThrowIfNull(storePath);
        ArgumentNullException.ThrowIfNull(files);
        ArgumentNullException.ThrowIfNull(vouched);
        var expected = files.Select(entry => vouched(entry) is { } file && file.Length == entry.len ? file : null).ToArray();
        var problems = new string?[files.Count];
        try
        {
            using var store = File.OpenHandle(storePath, FileMode.Open, FileAccess.Read, FileShare.Read);
            var length = RandomAccess.GetLength(store);
            Parallel.For(0, files.Count, new ParallelOptions { MaxDegreeOfParallelism = Math.Min(MostThreads, Environment.ProcessorCount) },
                () => new EntryCheck(),
                (i, _, check) =>
                {
                    problems[i] = check.Problem(store, length, files[i], expected[i], manifestVersion);
                    return check;
                },
                check => check.Dispose());
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return [.. files.Select(entry => new DamagedEntry(entry.name, $"the store could not be read: {e.Message}"))];
        }
        return [.. files.Select((entry, i) => problems[i] is { } problem ? new DamagedEntry(entry.name, problem) : null).OfType<DamagedEntry>()];
    }

    /// <summary>One thread's hashing of entries: its buffer and hash states, reused from entry to entry.</summary>
    private sealed class EntryCheck : IDisposable
    {
        private readonly byte[] buffer = ArrayPool<byte>.Shared.Rent(ResourceStore.CopyBufferSize);
        private readonly Crc32 crc = new();
        private readonly IncrementalHash sha256 = IncrementalHash.CreateHash(HashAlgorithmName.SHA256);

        /// <summary>Why the bytes of <paramref name="entry"/> are not the file it claims, or none.</summary>
        public string? Problem(SafeFileHandle store, long length, FileEntry entry, ManifestFile? expected, int manifestVersion)
        {
            if (entry.offset < 0 || entry.offset > length - entry.len)
            {
                return $"the store holds no {entry.len} bytes at {entry.offset}";
            }
            long unread;
            try
            {
                unread = Hash(store, entry, expected is not null);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                sha256.GetHashAndReset();
                return $"the store could not be read: {e.Message}";
            }
            // Taken whatever the bytes were, so that the next entry's SHA-256 starts afresh.
            var sha = Convert.ToHexStringLower(sha256.GetHashAndReset());
            if (unread > 0)
            {
                return $"the store ended {unread} bytes before the end of '{entry.name}'";
            }
            var actual = VersionStore.FormatHash(crc.GetCurrentHashAsUInt32());
            if (!VersionStore.SameHash(actual, entry.hash))
            {
                return $"its bytes hash to {actual}, not to {entry.hash} as the store's index says";
            }
            return expected is null ? null : ContentTrust.Mismatch(expected, entry.len, sha, $"the stored '{entry.name}'", manifestVersion);
        }

        /// <summary>Hashes the entry's bytes (its CRC-32, and its SHA-256 when <paramref name="withSha256"/>); the bytes the store ended short of it.</summary>
        private long Hash(SafeFileHandle store, FileEntry entry, bool withSha256)
        {
            crc.Reset();
            for (long done = 0; done < entry.len;)
            {
                var read = RandomAccess.Read(store, buffer.AsSpan(0, (int)Math.Min(buffer.Length, entry.len - done)), entry.offset + done);
                if (read == 0)
                {
                    return entry.len - done;
                }
                crc.Append(buffer.AsSpan(0, read));
                if (withSha256)
                {
                    sha256.AppendData(buffer, 0, read);
                }
                done += read;
            }
            return 0;
        }

        public void Dispose()
        {
            ArrayPool<byte>.Shared.Return(buffer);
            sha256.Dispose();
        }
    }
}
