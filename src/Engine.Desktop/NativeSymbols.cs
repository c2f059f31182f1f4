using System.Buffers.Binary;
using System.Reflection;
using System.Runtime.InteropServices;

namespace Karst.Engine.Desktop;

/// <summary>
/// Addresses of functions inside a loaded native library that it does not export, read from the
/// symbol table of its ELF file (Linux; a library whose symbols were stripped has none). The load
/// address comes from one function the library does export. Main thread only.
/// </summary>
internal sealed partial class NativeSymbols
{
    private const int SymbolTable = 2;
    private const int SymbolSize = 24;
    private const int SectionHeaderSize = 64;

    private readonly Dictionary<string, ulong> values;
    private readonly long loadBase;

    private NativeSymbols(Dictionary<string, ulong> values, long loadBase)
    {
        this.values = values;
        this.loadBase = loadBase;
    }

    /// <summary>
    /// The symbols of the library <paramref name="name"/> as <paramref name="assembly"/> loads it,
    /// placed by its exported function <paramref name="exported"/>; none where that cannot be done.
    /// </summary>
    public static NativeSymbols? Of(Assembly assembly, string name, string exported, IReadOnlyCollection<string> wanted)
    {
        if (!OperatingSystem.IsLinux() || !NativeLibrary.TryLoad(name, assembly, null, out var handle)
            || !NativeLibrary.TryGetExport(handle, exported, out var address)
            || DlAddr(address, out var info) == 0 || Marshal.PtrToStringUTF8(info.FileName) is not { Length: > 0 } file)
        {
            return null;
        }
        try
        {
            var values = Read(file, [.. wanted, exported]);
            return values.TryGetValue(exported, out var value) ? new NativeSymbols(values, address - (long)value) : null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException)
        {
            return null;
        }
    }

    /// <summary>The address of the function <paramref name="symbol"/> in memory, or zero when the table does not name it.</summary>
    public nint Find(string symbol) => values.TryGetValue(symbol, out var value) && value != 0 ? (nint)(loadBase + (long)value) : 0;

    /// <summary>The values of the <paramref name="wanted"/> symbols in the file's symbol table (the full one, which names functions it does not export).</summary>
    private static Dictionary<string, ulong> Read(string file, IReadOnlyCollection<string> wanted)
    {
        using var stream = File.OpenRead(file);
        using var reader = new BinaryReader(stream);
        var ident = reader.ReadBytes(16);
        if (ident.Length < 16 || ident[0] != 0x7F || ident[1] != 'E' || ident[2] != 'L' || ident[3] != 'F' || ident[4] != 2 || ident[5] != 1)
        {
            throw new InvalidDataException($"{file} is no 64-bit little-endian ELF file.");
        }
        stream.Position = 0x28;
        var sectionsAt = reader.ReadInt64();
        stream.Position = 0x3C;
        var sectionCount = reader.ReadUInt16();
        var found = new Dictionary<string, ulong>(StringComparer.Ordinal);
        for (var i = 0; i < sectionCount; i++)
        {
            var (type, offset, size, link) = Section(reader, sectionsAt, i);
            if (type != SymbolTable)
            {
                continue;
            }
            var (_, namesAt, namesSize, _) = Section(reader, sectionsAt, (int)link);
            stream.Position = namesAt;
            var names = reader.ReadBytes((int)namesSize);
            stream.Position = offset;
            var table = reader.ReadBytes((int)size);
            for (var at = 0; at + SymbolSize <= table.Length; at += SymbolSize)
            {
                var nameAt = BinaryPrimitives.ReadInt32LittleEndian(table.AsSpan(at));
                var value = BinaryPrimitives.ReadUInt64LittleEndian(table.AsSpan(at + 8));
                foreach (var symbol in wanted)
                {
                    if (value != 0 && Names(names, nameAt, symbol))
                    {
                        found[symbol] = value;
                    }
                }
            }
        }
        return found;
    }

    /// <summary>Whether the string table holds <paramref name="symbol"/> at <paramref name="at"/>, ended by a zero byte.</summary>
    private static bool Names(byte[] names, int at, string symbol)
    {
        if (at < 0 || at + symbol.Length >= names.Length || names[at + symbol.Length] != 0)
        {
            return false;
        }
        for (var i = 0; i < symbol.Length; i++)
        {
            if (names[at + i] != symbol[i])
            {
                return false;
            }
        }
        return true;
    }

    private static (uint Type, long Offset, long Size, uint Link) Section(BinaryReader reader, long sectionsAt, int index)
    {
        reader.BaseStream.Position = sectionsAt + ((long)index * SectionHeaderSize) + 4;
        var type = reader.ReadUInt32();
        reader.BaseStream.Position += 16;
        var offset = reader.ReadInt64();
        var size = reader.ReadInt64();
        var link = reader.ReadUInt32();
        return (type, offset, size, link);
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct DlInfo
    {
        public nint FileName;
        public nint FileBase;
        public nint SymbolName;
        public nint SymbolAddress;
    }

    [LibraryImport("libc", EntryPoint = "dladdr")]
    private static partial int DlAddr(nint address, out DlInfo info);
}
