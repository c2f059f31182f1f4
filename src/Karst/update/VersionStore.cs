namespace Karst;

public static partial class VersionStore
{
    /// <summary>The resource store's file name.</summary>
    public const string StoreFileName = "res";

    /// <summary>The version list's file name.</summary>
    public const string VersionListFileName = "ver";

    private static readonly Dictionary<string, FileEntry> serverVersions = new(StringComparer.Ordinal);
    private static readonly Dictionary<string, FileEntry> builtinVersions = new(StringComparer.Ordinal);

    /// <summary>The open resource store; empty until <see cref="OpenResourceStore"/> succeeds.</summary>
    public static ResourceStore Store { get; } = new();

    /// <summary>The server's list by name, as the last <see cref="ReadVersionList"/> of it left it.</summary>
    public static IReadOnlyDictionary<string, FileEntry> ServerVersions => serverVersions;

    /// <summary>The package's built-in list by name, as the last <see cref="ReadVersionList"/> of it left it.</summary>
    public static IReadOnlyDictionary<string, FileEntry> BuiltinVersions => builtinVersions;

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
    /// or the built-in list. For each entry the folder of its name is made beside the list file. An
    /// entry whose name would leave that folder is refused (logged) and left out of the result and
    /// the lookup. A damaged file raises an exception, for the caller to report.
    /// </summary>
    /// <returns>The entries in file order, each with offset -1.</returns>
    public static List<FileEntry> ReadVersionList(string path, bool server)
    {
        var lookup = server ? serverVersions : builtinVersions;
        lookup.Clear();
        var folder = ContentNames.FolderOf(path);
        var entries = new List<FileEntry>();
        using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read);
        using var reader = new BinaryReader(stream, ResourceStore.Utf8);
        reader.ReadInt32();
        var count = reader.ReadInt32();
        if (count < 0)
        {
            throw new InvalidDataException($"The version list '{path}' holds a negative count ({count}).");
        }
        for (var i = 0; i < count; i++)
        {
            var entry = FileEntry.Read(reader);
            var file = ContentNames.FileIn(folder, entry.name);
            if (file is null)
            {
                ContentNames.LogRefused(entry.name, folder, $"Reading the version list '{path}'");
                continue;
            }
            entries.Add(entry);
            lookup[entry.name] = entry;
            Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        }
        return entries;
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

    /// <summary>Opens the store file at <paramref name="path"/> as <see cref="Store"/>; false (the old store kept) when it is missing or damaged.</summary>
    public static bool OpenResourceStore(string path) => Store.Load(path);

    /// <summary>
    /// Whether the file that belongs at <paramref name="path"/> must be fetched: not when the
    /// built-in list holds it unchanged (or it is the store "res" there), not when the open store
    /// holds it unchanged, not when a loose file of the right length (and, with verify mode
    /// <see cref="VerifyMode.Hash"/>, hash) lies at <paramref name="path"/>; otherwise yes. Names
    /// are matched by their last path component; hashes ignoring letter case.
    /// </summary>
    public static bool NeedsDownload(string path, long len, string hash)
    {
        var name = ContentNames.LastComponent(path);
        if (builtinVersions.TryGetValue(name, out var builtIn) &&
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
    /// <exception cref="ArgumentException">A bundle name would leave the output folder.</exception>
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
                ?? throw new ArgumentException($"The bundle name '{name}' would leave the folder '{outputPath}'.", nameof(bundles));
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
        serverVersions.Clear();
        builtinVersions.Clear();
        Store.Clear();
        verifyMode = VerifyMode.Hash;
    }
}
