using Karst.ScriptRuntime.Domain;

namespace Karst.ScriptRuntime.Weaving;

/// <summary>
/// The bytes of a script assembly and of its symbols, as read from the streams handed to the domain.
/// A memory stream that exposes its buffer is used in place; any other stream is read once into one
/// array of its length.
/// </summary>
internal sealed class ScriptBytes
{
    // Large reads: the stream may decipher on demand, and few big reads cost less than many small ones.
    private const int ReadSize = 1 << 20;

    private ScriptBytes(ArraySegment<byte> image, ArraySegment<byte>? symbols)
    {
        Image = image;
        Symbols = symbols;
    }

    public ArraySegment<byte> Image { get; }

    public ArraySegment<byte>? Symbols { get; }

    /// <summary>The bytes of the image and the symbols together.</summary>
    public long Length => Image.Count + (Symbols?.Count ?? 0);

    /// <exception cref="ScriptLoadException">A stream cannot be read.</exception>
    public static ScriptBytes Read(Stream assembly, Stream? symbols) =>
        new(ReadAll(assembly, "assembly"), symbols is null ? null : (ArraySegment<byte>?)ReadAll(symbols, "symbol"));

    public MemoryStream ImageStream() => Open(Image);

    public MemoryStream? SymbolStream() => Symbols is { } symbols ? Open(symbols) : null;

    private static MemoryStream Open(ArraySegment<byte> bytes) => new(bytes.Array!, bytes.Offset, bytes.Count, writable: false);

    private static ArraySegment<byte> ReadAll(Stream source, string what)
    {
        if (!source.CanRead)
        {
            throw new ScriptLoadException($"The {what} stream cannot be read.");
        }
        try
        {
            if (source is MemoryStream memory && memory.TryGetBuffer(out var exposed))
            {
                var start = (int)memory.Position;
                memory.Position = memory.Length;
                return exposed.Slice(start);
            }
            if (source.CanSeek)
            {
                var bytes = new byte[Math.Max(0, source.Length - source.Position)];
                var read = 0;
                while (read < bytes.Length && source.Read(bytes, read, Math.Min(ReadSize, bytes.Length - read)) is var n and > 0)
                {
                    read += n;
                }
                return new ArraySegment<byte>(bytes, 0, read);
            }
            using var copy = new MemoryStream();
            source.CopyTo(copy, ReadSize);
            return new ArraySegment<byte>(copy.GetBuffer(), 0, (int)copy.Length);
        }
        catch (Exception e) when (e is IOException or NotSupportedException or ObjectDisposedException or InvalidDataException
            or System.Security.Cryptography.CryptographicException)
        {
            throw new ScriptLoadException($"Reading the {what} stream failed: {e.Message}", e);
        }
    }
}
