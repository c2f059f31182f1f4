using System.Buffers;
using System.IO.Hashing;
using System.Text;

namespace Karst;

/// <summary>
/// The resource store "res" in memory: the index of the content files packed one after another in
/// one file, with their byte offsets. The file is a little-endian int32 count, that many entries
/// (name, len, hash), then every file's bytes in index order, back to back. Copies between files go
/// through one pooled buffer per save or repack, never holding a whole file in memory. Main thread.
/// </summary>
public sealed class ResourceStore
{
    /// <summary>
    /// Bytes moved per read and write when files are copied: pieces this large keep a repack close to
    /// the cost of the disk itself (4 KB pieces make it several times slower).
    /// </summary>
    public const int CopyBufferSize = 1 << 20;

    internal static readonly Encoding Utf8 = new UTF8Encoding(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: true);

    private readonly Dictionary<string, FileEntry> _data = new(StringComparer.Ordinal);
    private long _len;
    private long _pos;
    private readonly List<FileEntry> _files = [];

    /// <summary>An empty store with no file yet.</summary>
    public ResourceStore()
    {
    }

    /// <summary>An empty store to be written as the file <paramref name="path"/> (build side).</summary>
    public ResourceStore(string path)
    {
        name = path;
    }

    /// <summary>Called after each file's bytes have gone into the new store during a repack, with its index; tests throw from it to stop a repack half-way.</summary>
    internal static Action<int>? RepackFault;

    /// <summary>The entries in storage order.</summary>
    public IReadOnlyList<FileEntry> files => _files;

    /// <summary>The path of the store file.</summary>
    public string name { get; private set; } = string.Empty;

    /// <summary>Where the data begins: the byte right after the index.</summary>
    public long DataStart => _pos;

    /// <summary>Whether the store holds any file.</summary>
    public bool HasFiles => _files.Count > 0;

    /// <summary>
    /// Reads the index of the store file at <paramref name="path"/> and works out each file's offset.
    /// False when there is no such file, or when it is damaged (logged with the file and the reason):
    /// an index that cannot be read, an entry that is no content file (a name with a folder part or
    /// one of the update's own names, a negative length, a hash that is not 8 hexadecimal digits), or
    /// an index that promises more data than the file holds. The store in memory is then unchanged.
    /// </summary>
    public bool Load(string path)
    {
        if (!File.Exists(path))
        {
            return false;
        }
        List<FileEntry> entries;
        long dataStart;
        try
        {
            (entries, dataStart) = ReadIndex(path);
        }
        catch (Exception e) when (e is ContentFormatException or IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Log.PrintError($"The resource store '{path}' could not be opened: {e.Message}");
            return false;
        }
        Clear();
        name = path;
        foreach (var entry in entries)
        {
            _files.Add(entry);
            _data[entry.name] = entry;
        }
        _pos = dataStart;
        Reindex();
        return true;
    }

    private static (List<FileEntry> Entries, long DataStart) ReadIndex(string path)
    {
        using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, 1 << 16);
        var reader = new ContentReader(stream);
        var count = reader.ReadCount();
        var entries = new List<FileEntry>(count);
        long total = 0;
        for (var i = 0; i < count; i++)
        {
            var entry = reader.ReadEntry(storeAllowed: false);
            // Checked one entry at a time, so that the running total stays within the file and never overflows.
            if (entry.len > stream.Length - total)
            {
                throw new ContentFormatException($"the entry '{entry.name}' promises {entry.len} bytes, more than the whole file holds");
            }
            entry.id = i;
            entries.Add(entry);
            total += entry.len;
        }
        if (total > reader.Remaining)
        {
            throw new ContentFormatException($"the index promises {total} bytes of data, but the file holds {reader.Remaining} after it");
        }
        return (entries, reader.Position);
    }

    /// <summary>
    /// Writes the store file <see cref="name"/>: the index of every entry, then each file's bytes,
    /// read from the loose file of that name in the store's folder. Build side.
    /// </summary>
    /// <exception cref="InvalidDataException">A loose file's length differs from its entry.</exception>
    public void Save()
    {
        var folder = ContentNames.FolderOf(name);
        using var output = new FileStream(name, FileMode.Create, FileAccess.Write, FileShare.None);
        WriteIndex(output, _files);
        _pos = output.Position;
        Reindex();
        var buffer = ArrayPool<byte>.Shared.Rent(CopyBufferSize);
        try
        {
            foreach (var entry in _files)
            {
                var loose = ContentNames.FileIn(folder, entry.name) ?? throw new InvalidDataException($"The content name '{entry.name}' would leave the folder '{folder}'.");
                using var input = new FileStream(loose, FileMode.Open, FileAccess.Read, FileShare.Read, 1);
                if (input.Length != entry.len)
                {
                    throw new InvalidDataException($"The file '{loose}' holds {input.Length} bytes, but its entry says {entry.len}.");
                }
                Copy(input, output, entry.len, buffer);
            }
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(buffer);
        }
    }

    /// <summary>Appends an entry; it gets the next id. A name already there is replaced in the lookup.</summary>
    public void AddFile(FileEntry entry)
    {
        ArgumentNullException.ThrowIfNull(entry);
        entry.id = _files.Count;
        _files.Add(entry);
        _data[entry.name] = entry;
    }

    /// <summary>Takes the entry named <paramref name="entryName"/> out of the index in memory (the file is not changed; the other offsets stay).</summary>
    public void Remove(string entryName)
    {
        if (_data.Remove(entryName, out var entry))
        {
            _files.Remove(entry);
        }
    }

    /// <summary>The entry named by the last path component of <paramref name="path"/>, or none.</summary>
    public FileEntry? GetFile(string path) =>
        _data.TryGetValue(ContentNames.LastComponent(path), out var entry) ? entry : null;

    /// <summary>Recomputes the offsets: each file starts where the one before it ends, from the data start on.</summary>
    public void Reindex()
    {
        _len = 0;
        foreach (var entry in _files)
        {
            entry.offset = _pos + _len;
            _len += entry.len;
        }
    }

    public void Clear()
    {
        _files.Clear();
        _data.Clear();
        _len = 0;
        _pos = 0;
        name = string.Empty;
    }

    /// <summary>
    /// Rebuilds the store file at <paramref name="path"/> from <paramref name="newFiles"/> (just
    /// downloaded, loose in the store's folder) followed by this store's files that
    /// <paramref name="keep"/> accepts and that have no loose file, copied from the old store.
    /// The new store is written beside the old one and replaces it only once complete; then the
    /// loose files that went into it are deleted. Every file's bytes are hashed as they are copied:
    /// when a downloaded file is missing, has the wrong length or does not match its hash, when a
    /// kept file's bytes in the old store do not match its entry, or when any file cannot be read or
    /// written, the failure is logged, the old store is left as it was, and the result is false.
    /// Names that are no content names (a folder part, "res", "ver" and the update's other own
    /// files) are refused with a logged error and left out, so a repack never deletes the store or
    /// packs the version list. The store in memory is not changed: open the new file afterwards.
    /// </summary>
    public bool Update(string path, IReadOnlyList<FileEntry> newFiles, Func<string, bool> keep)
    {
        ArgumentNullException.ThrowIfNull(path);
        ArgumentNullException.ThrowIfNull(newFiles);
        ArgumentNullException.ThrowIfNull(keep);
        const string Where = "Repacking the resource store";
        var folder = ContentNames.FolderOf(path);
        var plan = new List<(FileEntry Entry, string? Loose)>();
        var planned = new HashSet<string>(StringComparer.Ordinal);
        foreach (var downloaded in newFiles)
        {
            var loose = ContentNames.FileIn(folder, downloaded.name);
            if (loose is null)
            {
                ContentNames.LogRefused(Where, downloaded.name, folder);
                continue;
            }
            if (!File.Exists(loose))
            {
                Log.PrintError($"{Where} '{path}' failed: the downloaded file '{loose}' is missing; the store is left as it was.");
                return false;
            }
            var length = new FileInfo(loose).Length;
            if (length != downloaded.len)
            {
                Log.PrintError($"{Where} '{path}' failed: the downloaded file '{loose}' holds {length} bytes, not {downloaded.len}; the store is left as it was.");
                return false;
            }
            if (planned.Add(downloaded.name))
            {
                plan.Add((downloaded, loose));
            }
        }
        foreach (var old in _files)
        {
            if (!keep(old.name) || planned.Contains(old.name))
            {
                continue;
            }
            var loose = ContentNames.FileIn(folder, old.name);
            if (loose is null)
            {
                ContentNames.LogRefused(Where, old.name, folder);
                continue;
            }
            // A loose file of that name is newer than the stored copy and is kept loose.
            if (!File.Exists(loose) && planned.Add(old.name))
            {
                plan.Add((old, null));
            }
        }
        var temporary = path + ".repack";
        try
        {
            WriteRepacked(path, temporary, plan);
            File.Move(temporary, path, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException)
        {
            Log.PrintError($"{Where} '{path}' failed: {e.Message}; the store is left as it was.");
            FileRemoval.TryDelete(temporary);
            return false;
        }
        foreach (var (_, loose) in plan)
        {
            if (loose is not null)
            {
                FileRemoval.TryDelete(loose);
            }
        }
        return true;
    }

    private static void WriteRepacked(string path, string temporary, List<(FileEntry Entry, string? Loose)> plan)
    {
        using var output = new FileStream(temporary, FileMode.Create, FileAccess.Write, FileShare.None, 1);
        using var old = plan.Any(p => p.Loose is null) ? new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, 1) : null;
        WriteIndex(output, [.. plan.Select(p => p.Entry)]);
        var buffer = ArrayPool<byte>.Shared.Rent(CopyBufferSize);
        try
        {
            CopyAll(output, old, plan, buffer);
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(buffer);
        }
        // The new store must be on the disk before it takes the old one's place, or a power cut
        // could leave an index whose data was never written.
        output.Flush(flushToDisk: true);
    }

    private static void CopyAll(FileStream output, FileStream? old, List<(FileEntry Entry, string? Loose)> plan, byte[] buffer)
    {
        var crc = new Crc32();
        for (var i = 0; i < plan.Count; i++)
        {
            var (entry, loose) = plan[i];
            crc.Reset();
            if (loose is null)
            {
                if (entry.offset < 0 || entry.offset > old!.Length - entry.len)
                {
                    throw new InvalidDataException($"the old store holds no {entry.len} bytes at {entry.offset} for '{entry.name}'");
                }
                old.Position = entry.offset;
                Copy(old, output, entry.len, buffer, crc);
            }
            else
            {
                using var input = new FileStream(loose, FileMode.Open, FileAccess.Read, FileShare.Read, 1);
                Copy(input, output, entry.len, buffer, crc);
            }
            var actual = VersionStore.FormatHash(crc.GetCurrentHashAsUInt32());
            if (!VersionStore.SameHash(actual, entry.hash))
            {
                throw new InvalidDataException(loose is null
                    ? $"the bytes of '{entry.name}' in the old store hash to {actual}, not to {entry.hash} as its entry says"
                    : $"the downloaded file '{loose}' hashes to {actual}, not to {entry.hash} as the server lists it");
            }
            RepackFault?.Invoke(i);
        }
    }

    /// <summary>Writes the count and the entries in one piece.</summary>
    private static void WriteIndex(Stream output, IReadOnlyList<FileEntry> entries)
    {
        using var index = new MemoryStream();
        using (var writer = new BinaryWriter(index, Utf8, leaveOpen: true))
        {
            writer.Write(entries.Count);
            foreach (var entry in entries)
            {
                entry.Write(writer);
            }
        }
        index.WriteTo(output);
    }

    /// <summary>Copies exactly <paramref name="length"/> bytes through <paramref name="buffer"/>, adding them to <paramref name="crc"/> when given.</summary>
    private static void Copy(Stream input, Stream output, long length, byte[] buffer, Crc32? crc = null)
    {
        var left = length;
        while (left > 0)
        {
            var read = input.Read(buffer, 0, (int)Math.Min(buffer.Length, left));
            if (read == 0)
            {
                throw new EndOfStreamException($"a file ended {left} bytes short of its {length} bytes");
            }
            output.Write(buffer, 0, read);
            crc?.Append(buffer.AsSpan(0, read));
            left -= read;
        }
    }

}
