namespace Karst;

public static partial class VersionStore
{
    /// <summary>The resource store's file name.</summary>
    public const string StoreFileName = "res";

    /// <summary>The version list's file name.</summary>
    public const string VersionListFileName = "ver";

    private static readonly HashSet<string> damaged = new(StringComparer.Ordinal);
    private static Dictionary<string, FileEntry> serverVersions = new(StringComparer.Ordinal);
    private static Dictionary<string, FileEntry> builtinVersions = new(StringComparer.Ordinal);

    /// <summary>The open resource store; empty until <see cref="OpenResourceStore"/> succeeds.</summary>
    public static ResourceStore Store { get; } = new();

    /// <summary>The server's list by name, as the last <see cref="ReadVersionList"/> of it left it.</summary>
    public static IReadOnlyDictionary<string, FileEntry> ServerVersions => serverVersions;

    /// <summary>The package's built-in list by name, as the last <see cref="ReadVersionList"/> of it left it.</summary>
    public static IReadOnlyDictionary<string, FileEntry> BuiltinVersions => builtinVersions;

    /// <summary>Called with the path as each <see cref="ParseVersionList"/> starts, on the thread that parses; tests hold a parse there.</summary>
    internal static Action<string>? Parsing { get; set; }

    /// <summary>The files set aside as damaged since the store was opened (see <see cref="SetAsideDamaged"/>).</summary>
    public static IReadOnlySet<string> Damaged => damaged;

    /// <summary>
    /// The version number of a version list: its first little-endian int32. -1 when the file is
    /// missing, empty, or cannot be read (logged).
    /// </summary>
    public static int ReadVersionNumber(string path)
    {
        if (!File.Exists(path))
        {
            return -1;
        }
        try
        {
            using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read);
            if (stream.Length == 0)
            {
                return -1;
            }
            using var reader = new BinaryReader(stream, ResourceStore.Utf8);
            return reader.ReadInt32();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.PrintError($"The version number of '{path}' could not be read: {e.Message}");
            return -1;
        }
    }

    /// <summary>
    /// Reads a version list (int32 version, int32 count, the entries) and makes it the server's list
    /// or the built-in list. Every entry must be a content file: a plain name that is none of the
    /// update's own files ("res" only as the first entry, the store itself), a length that is not
    /// negative and a hash of 8 hexadecimal digits; and nothing may follow the last entry. A list
    /// that breaks any of this, or cannot be read, is refused whole: the error is logged, the lookup
    /// it would have filled is left empty, and a <see cref="VersionListException"/> names the file
    /// and the reason, for the caller to report. Main thread.
    /// </summary>
    /// <returns>The entries in file order, each with offset -1.</returns>
    /// <exception cref="VersionListException">The list is missing, unreadable or malformed.</exception>
    public static List<FileEntry> ReadVersionList(string path, bool server)
    {
        (server ? serverVersions : builtinVersions).Clear();
        ParsedVersionList parsed;
        try
        {
            parsed = ParseVersionList(path);
        }
        catch (VersionListException refused)
        {
            Log.PrintError(refused.Message);
            throw;
        }
        return UseVersionList(parsed, server);
    }

    /// <summary>
    /// Reads and checks a version list as <see cref="ReadVersionList"/> does, without touching the
    /// process-wide lists, so that it may run on a worker thread (a list of millions of entries takes
    /// seconds); <see cref="UseVersionList"/> then makes it the server's or the built-in list.
    /// </summary>
    /// <exception cref="VersionListException">The list is missing, unreadable or malformed.</exception>
    public static ParsedVersionList ParseVersionList(string path)
    {
        Parsing?.Invoke(path);
        try
        {
            using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, 1 << 16);
            var reader = new ContentReader(stream);
            var version = reader.ReadInt32();
            var count = reader.ReadCount();
            var entries = new List<FileEntry>(count);
            var lookup = new Dictionary<string, FileEntry>(count, StringComparer.Ordinal);
            for (var i = 0; i < count; i++)
            {
                var entry = reader.ReadEntry(storeAllowed: i == 0);
                entries.Add(entry);
                lookup[entry.name] = entry;
            }
            if (reader.Remaining > 0)
            {
                throw new ContentFormatException($"{reader.Remaining} bytes follow the last entry");
            }
            return new ParsedVersionList(version, entries, lookup);
        }
        catch (Exception e) when (e is ContentFormatException or IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            throw new VersionListException(path, e.Message);
        }
    }

    /// <summary>The entries of a version list, checked as <see cref="ReadVersionList"/> checks them, leaving the process-wide lookups alone and logging nothing (build side and tools). Any thread.</summary>
    /// <exception cref="VersionListException">The list is missing, unreadable or malformed.</exception>
    public static List<FileEntry> ReadVersionListEntries(string path) => ParseVersionList(path).Entries;

    /// <summary>Makes a parsed list the server's list or the built-in list; returns its entries in file order. Main thread.</summary>
    public static List<FileEntry> UseVersionList(ParsedVersionList list, bool server)
    {
        ArgumentNullException.ThrowIfNull(list);
        if (server)
        {
            serverVersions = list.Lookup;
        }
        else
        {
            builtinVersions = list.Lookup;
        }
        return list.Entries;
    }

    /// <summary>Writes a version list whole: <paramref name="version"/>, the count, then the entries in order (build side and tools).</summary>
    public static void WriteVersionList(string path, int version, IReadOnlyList<FileEntry> entries)
    {
        ArgumentNullException.ThrowIfNull(entries);
        using var stream = new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.None);
        using var writer = new BinaryWriter(stream, ResourceStore.Utf8);
        writer.Write(version);
        writer.Write(entries.Count);
        foreach (var entry in entries)
        {
            entry.Write(writer);
        }
    }

    /// <summary>
    /// Opens the store file at <paramref name="path"/> as <see cref="Store"/>; false (the old store
    /// kept) when it is missing or its index is damaged. A store opened afresh has no file set aside.
    /// </summary>
    public static bool OpenResourceStore(string path)
    {
        if (!Store.Load(path))
        {
            return false;
        }
        damaged.Clear();
        return true;
    }

    /// <summary>
    /// Sets aside store entries whose bytes were found damaged: they leave the open store (so no
    /// bundle is loaded from them and a repack does not copy them), and <see cref="NeedsDownload"/>
    /// no longer counts them as present, through the store or the built-in list, until the store is
    /// opened again. Each is logged with why. Main thread (or a worker the update flow waits for).
    /// </summary>
    public static void SetAsideDamaged(IEnumerable<DamagedEntry> entries)
    {
        ArgumentNullException.ThrowIfNull(entries);
        foreach (var entry in entries)
        {
            Log.PrintWarning($"The resource store {Store.name} holds '{entry.Name}' damaged ({entry.Problem}): it is set aside and fetched again.");
            Store.Remove(entry.Name);
            damaged.Add(entry.Name);
        }
    }

    /// <summary>
    /// Whether the file that belongs at <paramref name="path"/> must be fetched: not when the
    /// built-in list holds it unchanged (or it is the store "res" there), not when the open store
    /// holds it unchanged, not when a loose file of the right length (and, with verify mode
    /// <see cref="VerifyMode.Hash"/>, hash) lies at <paramref name="path"/>; otherwise yes. A file set
    /// aside as damaged counts only as a loose file. Names are matched by their last path component;
    /// hashes ignoring letter case. Any thread while nothing else uses the version store.
    /// </summary>
    public static bool NeedsDownload(string path, long len, string hash)
    {
        var name = ContentNames.LastComponent(path);
        if (!damaged.Contains(name) && builtinVersions.TryGetValue(name, out var builtIn) &&
            (name == StoreFileName || (builtIn.len == len && SameHash(builtIn.hash, hash))))
        {
            return false;
        }
        if (Store.HasFiles && Store.GetFile(name) is { } stored && stored.len == len && SameHash(stored.hash, hash))
        {
            return false;
        }
        if (!File.Exists(path))
        {
            return true;
        }
        using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read);
        if (stream.Length != len)
        {
            return true;
        }
        return verifyMode == VerifyMode.Hash && !SameHash(ComputeFileHash(stream), hash);
    }

    /// <summary>
    /// Rebuilds the store file at <paramref name="path"/> after downloads: the downloaded files first,
    /// in download order, then the open store's files that the server still lists and that have no
    /// loose file. The old store is replaced only by a complete new one; when a downloaded file is
    /// missing, or a file cannot be read or written, the failure is logged, the old store stays as it
    /// was and the result is false. <see cref="Store"/> is not changed: open the new file afterwards.
    /// </summary>
    public static bool RepackResourceStore(string path, IReadOnlyList<FileEntry> newFiles) =>
        Store.Update(path, newFiles, serverVersions.ContainsKey);

    /// <summary>
    /// Writes the build's content files: deletes "ver" and "res" in <paramref name="outputPath"/>,
    /// packs the named bundle files found there into a new "res", and writes "ver" with
    /// <paramref name="version"/>, the entry of "res" first, then the bundles' entries in store order.
    /// </summary>
    /// <exception cref="ArgumentException">A bundle name is no content name (see <see cref="ContentNames"/>).</exception>
    public static void BuildVersionFiles(string outputPath, IEnumerable<string> bundles, int version)
    {
        ArgumentNullException.ThrowIfNull(bundles);
        var listPath = outputPath + "/" + VersionListFileName;
        var storePath = outputPath + "/" + StoreFileName;
        File.Delete(listPath);
        File.Delete(storePath);
        var store = new ResourceStore(storePath);
        foreach (var name in bundles)
        {
            var file = ContentNames.FileIn(outputPath, name)
                ?? throw new ArgumentException($"The bundle name '{name}' cannot be used: {ContentNames.Refusal(name) ?? "it would leave the folder " + outputPath}.", nameof(bundles));
            using var stream = new FileStream(file, FileMode.Open, FileAccess.Read, FileShare.Read);
            store.AddFile(new FileEntry { name = name, len = stream.Length, hash = ComputeFileHash(stream) });
        }
        store.Save();
        FileEntry storeEntry;
        using (var stream = new FileStream(storePath, FileMode.Open, FileAccess.Read, FileShare.Read))
        {
            storeEntry = new FileEntry { name = StoreFileName, len = stream.Length, hash = ComputeFileHash(stream) };
        }
        WriteVersionList(listPath, version, [storeEntry, .. store.files]);
    }

    /// <summary>Forgets both lists and the open store and returns to hash verification (tests).</summary>
    internal static void Reset()
    {
        serverVersions = new(StringComparer.Ordinal);
        builtinVersions = new(StringComparer.Ordinal);
        damaged.Clear();
        Store.Clear();
        verifyMode = VerifyMode.Hash;
    }
}

/// <summary>A version list read into memory: its version number, its entries in file order, and the entries by name.</summary>
public sealed record ParsedVersionList(int Version, List<FileEntry> Entries, Dictionary<string, FileEntry> Lookup);
