namespace Karst;

/// <summary>
/// One content file of a version list or of the resource store: its name, length and hash; in a
/// store also its index and byte offset (-1 when it is not in a store).
/// </summary>
public sealed class FileEntry
{
    /// <summary><c>ComputeFileHash</c> of the content: 8 lower-case hexadecimal digits.</summary>
    public string hash = string.Empty;

    /// <summary>Index in the resource store, 0-based; 0 elsewhere.</summary>
    public int id;

    public long len;

    /// <summary>A plain file name.</summary>
    public string name = string.Empty;

    /// <summary>Byte position of the content inside the resource store; -1 when not in a store.</summary>
    public long offset = -1;

    /// <summary>Writes the stored fields: name and hash as LEB128-prefixed UTF-8, len as a little-endian int64.</summary>
    internal void Write(BinaryWriter writer)
    {
        writer.Write(name);
        writer.Write(len);
        writer.Write(hash);
    }

    public override string ToString() => $"{name}, len:{len}, hash:{hash}, offset:{offset}";
}
