using System.Buffers.Binary;
using System.Text;
using Microsoft.Win32.SafeHandles;

namespace Karst.Engine.Bundles;

/// <summary>One file of a bundle's table of contents: its path, its byte range from the bundle's first byte, and the asset types it imported as when the bundle was written.</summary>
internal sealed record BundleEntry(string Path, long Start, long Length, IReadOnlyList<string> Types);

/// <summary>
/// The bundle file layout shared by <see cref="AssetBundleWriter"/> and <see cref="AssetBundle"/>.
/// Integers are little-endian; strings are UTF-8 behind an unsigned LEB128 byte count.
/// </summary>
internal sealed class BundleLayout
{
    /// <summary>"KBDL" as the first four bytes.</summary>
    public static ReadOnlySpan<byte> Magic => "KBDL"u8;

    public const int FormatVersion = 1;

    /// <summary>Magic, format version, bundle length (int64) and header length (int32).</summary>
    public const int FixedSize = 20;

    /// <summary>A header larger than this is taken for damage rather than read into memory.</summary>
    private const int MaxHeaderLength = 64 << 20;

    public static readonly Encoding Utf8 = new UTF8Encoding(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: true);

    public required string Name { get; init; }

    public required IReadOnlyList<string> Dependencies { get; init; }

    public required IReadOnlyList<BundleEntry> Assets { get; init; }

    public required IReadOnlyList<BundleEntry> Scenes { get; init; }

    /// <summary>Bytes from the bundle's first byte to its end, header included.</summary>
    public long Length { get; init; }

    /// <summary>Writes the header, with entry starts counted from the bundle's first byte; the data follows it.</summary>
    public static void WriteHeader(Stream output, string name, IReadOnlyList<string> dependencies,
        IReadOnlyList<(string Path, long Length, IReadOnlyList<string> Types)> assets, IReadOnlyList<(string Path, long Length)> scenes)
    {
        // Starts are fixed-width, so the table's size does not depend on their values: measure it once with zeros.
        var tableLength = Table(name, dependencies, assets, scenes, 0).Length;
        var dataStart = FixedSize + tableLength;
        var table = Table(name, dependencies, assets, scenes, dataStart);
        var total = dataStart + assets.Sum(a => a.Length) + scenes.Sum(s => s.Length);
        using var writer = new BinaryWriter(output, Utf8, leaveOpen: true);
        writer.Write(Magic);
        writer.Write(FormatVersion);
        writer.Write(total);
        writer.Write(checked((int)dataStart));
        writer.Write(table);
    }

    /// <summary>Reads and checks the header of the bundle that starts at <paramref name="offset"/>.</summary>
    /// <exception cref="InvalidDataException">Not a bundle, another format version, or a table that points outside the bundle or the file.</exception>
    public static BundleLayout Read(SafeFileHandle file, long offset, long fileLength)
    {
        if (offset < 0 || offset > fileLength - FixedSize)
        {
            throw new InvalidDataException($"there is no bundle header at offset {offset} of a file of {fileLength} bytes");
        }
        Span<byte> head = stackalloc byte[FixedSize];
        ReadExactly(file, head, offset);
        if (!head[..4].SequenceEqual(Magic))
        {
            throw new InvalidDataException($"no bundle starts at offset {offset} (the first bytes are not \"KBDL\")");
        }
        var version = BinaryPrimitives.ReadInt32LittleEndian(head[4..8]);
        var length = BinaryPrimitives.ReadInt64LittleEndian(head[8..16]);
        var headerLength = BinaryPrimitives.ReadInt32LittleEndian(head[16..20]);
        if (version != FormatVersion)
        {
            throw new InvalidDataException($"the bundle has format version {version}; this engine reads version {FormatVersion}");
        }
        if (headerLength < FixedSize || headerLength > MaxHeaderLength || length < headerLength || length > fileLength - offset)
        {
            throw new InvalidDataException($"the bundle claims {length} bytes with a {headerLength}-byte header, but the file holds {fileLength - offset} bytes from offset {offset}");
        }
        var table = new byte[headerLength - FixedSize];
        ReadExactly(file, table, offset + FixedSize);
        try
        {
            using var reader = new BinaryReader(new MemoryStream(table), Utf8);
            var name = reader.ReadString();
            var dependencies = ReadList(reader, r => r.ReadString());
            var assets = ReadList(reader, r => ReadEntry(r, withTypes: true));
            var scenes = ReadList(reader, r => ReadEntry(r, withTypes: false));
            foreach (var entry in assets.Concat(scenes))
            {
                if (entry.Start < headerLength || entry.Length < 0 || entry.Length > Array.MaxLength || entry.Start > length - entry.Length)
                {
                    throw new InvalidDataException($"the file '{entry.Path}' lies outside the bundle's {length} bytes");
                }
            }
            return new BundleLayout { Name = name, Dependencies = dependencies, Assets = assets, Scenes = scenes, Length = length };
        }
        catch (Exception e) when (e is EndOfStreamException or FormatException or DecoderFallbackException)
        {
            throw new InvalidDataException($"the bundle's table of contents is damaged ({e.Message})", e);
        }
    }

    /// <summary>Fills <paramref name="buffer"/> from the file at <paramref name="position"/>.</summary>
    /// <exception cref="EndOfStreamException">The file ends first.</exception>
    public static void ReadExactly(SafeFileHandle file, Span<byte> buffer, long position)
    {
        while (!buffer.IsEmpty)
        {
            var read = RandomAccess.Read(file, buffer, position);
            if (read == 0)
            {
                throw new EndOfStreamException($"the file ends at {position}, before the bundle does");
            }
            buffer = buffer[read..];
            position += read;
        }
    }

    private static byte[] Table(string name, IReadOnlyList<string> dependencies,
        IReadOnlyList<(string Path, long Length, IReadOnlyList<string> Types)> assets, IReadOnlyList<(string Path, long Length)> scenes, long dataStart)
    {
        using var memory = new MemoryStream();
        using (var writer = new BinaryWriter(memory, Utf8, leaveOpen: true))
        {
            writer.Write(name);
            writer.Write(dependencies.Count);
            foreach (var dependency in dependencies)
            {
                writer.Write(dependency);
            }
            var start = dataStart;
            writer.Write(assets.Count);
            foreach (var (path, length, types) in assets)
            {
                writer.Write(path);
                writer.Write(start);
                writer.Write(length);
                writer.Write(types.Count);
                foreach (var type in types)
                {
                    writer.Write(type);
                }
                start += length;
            }
            writer.Write(scenes.Count);
            foreach (var (path, length) in scenes)
            {
                writer.Write(path);
                writer.Write(start);
                writer.Write(length);
                start += length;
            }
        }
        return memory.ToArray();
    }

    private static BundleEntry ReadEntry(BinaryReader reader, bool withTypes)
    {
        var path = reader.ReadString();
        var start = reader.ReadInt64();
        var length = reader.ReadInt64();
        var types = withTypes ? ReadList(reader, r => r.ReadString()) : [];
        return new BundleEntry(path, start, length, types);
    }

    private static List<T> ReadList<T>(BinaryReader reader, Func<BinaryReader, T> read)
    {
        var count = reader.ReadInt32();
        // Every item takes at least one byte, so a count beyond what is left is damage, not a huge list.
        if (count < 0 || count > reader.BaseStream.Length - reader.BaseStream.Position)
        {
            throw new InvalidDataException($"the bundle's table of contents holds an impossible count ({count})");
        }
        var list = new List<T>(count);
        for (var i = 0; i < count; i++)
        {
            list.Add(read(reader));
        }
        return list;
    }
}
