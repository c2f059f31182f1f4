using System.Buffers.Binary;
using System.Text;

namespace Karst;

/// <summary>
/// Reads the binary fields of the version lists and the store index from a stream, checking each
/// against the bytes the stream still holds, so that no damaged file can make it read past its end,
/// allocate more than the file's size or decode broken text. Every fault is a
/// <see cref="ContentFormatException"/> with the reason and the byte position. Any thread.
/// </summary>
internal sealed class ContentReader(Stream stream)
{
    /// <summary>The smallest stored entry: a one-byte name, its length prefix, len, and an 8-digit hash with its prefix.</summary>
    public const int MinEntryBytes = 2 + 8 + 1 + 8;

    private readonly byte[] scratch = new byte[8];

    /// <summary>Bytes left after the read position.</summary>
    public long Remaining => stream.Length - stream.Position;

    public long Position => stream.Position;

    public int ReadInt32()
    {
        Fill(4, "a 32-bit number");
        return BinaryPrimitives.ReadInt32LittleEndian(scratch);
    }

    public long ReadInt64()
    {
        Fill(8, "a 64-bit number");
        return BinaryPrimitives.ReadInt64LittleEndian(scratch);
    }

    /// <summary>An entry count: not negative, and no more entries than the bytes left can hold.</summary>
    public int ReadCount()
    {
        var at = Position;
        var count = ReadInt32();
        if (count < 0)
        {
            throw new ContentFormatException($"the entry count {count} at byte {at} is negative");
        }
        if (count > Remaining / MinEntryBytes)
        {
            throw new ContentFormatException($"the entry count {count} at byte {at} is more than the {Remaining} bytes after it can hold");
        }
        return count;
    }

    /// <summary>A string: an unsigned LEB128 byte count of at most <paramref name="maxBytes"/>, then that many bytes of strict UTF-8.</summary>
    public string ReadString(int maxBytes)
    {
        var at = Position;
        var length = 0;
        for (var shift = 0; ; shift += 7)
        {
            Fill(1, "a text length");
            var part = scratch[0];
            if (shift == 28 && part > 0x07)
            {
                throw new ContentFormatException($"the text length at byte {at} does not fit 32 bits");
            }
            length |= (part & 0x7F) << shift;
            if ((part & 0x80) == 0)
            {
                break;
            }
        }
        if (length > maxBytes)
        {
            throw new ContentFormatException($"the text at byte {at} is {length} bytes long, more than the {maxBytes} allowed");
        }
        if (length > Remaining)
        {
            throw new ContentFormatException($"the text at byte {at} is {length} bytes long, but only {Remaining} bytes follow");
        }
        var bytes = new byte[length];
        stream.ReadExactly(bytes);
        try
        {
            return ResourceStore.Utf8.GetString(bytes);
        }
        catch (DecoderFallbackException)
        {
            throw new ContentFormatException($"the text at byte {at} is not valid UTF-8");
        }
    }

    /// <summary>
    /// A file entry (name, len, hash) that a list or the store may hold: a content name (or "res"
    /// when <paramref name="storeAllowed"/>), a length that is not negative, and a hash of 8
    /// hexadecimal digits.
    /// </summary>
    public FileEntry ReadEntry(bool storeAllowed)
    {
        var at = Position;
        var name = ReadString(ContentNames.MaxNameBytes);
        var len = ReadInt64();
        var hash = ReadString(8);
        if (ContentNames.Refusal(name, storeAllowed) is { } refusal)
        {
            throw new ContentFormatException($"the entry at byte {at}: {refusal}");
        }
        if (len < 0)
        {
            throw new ContentFormatException($"the entry '{name}' at byte {at} has the negative length {len}");
        }
        if (!VersionStore.IsHashText(hash))
        {
            throw new ContentFormatException($"the entry '{name}' at byte {at} has the hash '{hash}', not 8 hexadecimal digits");
        }
        return new FileEntry { name = name, len = len, hash = hash };
    }

    private void Fill(int count, string what)
    {
        if (Remaining < count)
        {
            throw new ContentFormatException($"the file ends at byte {stream.Length} where {what} should be");
        }
        stream.ReadExactly(scratch, 0, count);
    }
}

/// <summary>A version list or store index that breaks its format; the message says how and where.</summary>
internal sealed class ContentFormatException(string reason) : Exception(reason);
