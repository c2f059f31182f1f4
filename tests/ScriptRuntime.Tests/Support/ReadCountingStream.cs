/*
 * Wraps a byte array in a seekable stream and logs the size of each read before passing it to an
 * inner memory stream, which holds the position and length.
 */
namespace Karst.ScriptRuntime.Tests.Support;

/// <summary>A read-only stream over bytes that records the size of every read asked of it.</summary>
public sealed class ReadCountingStream(byte[] bytes) : Stream
{
    private readonly MemoryStream inner = new(bytes, writable: false);

    public List<int> Requests { get; } = [];

    public override bool CanRead => true;

    public override bool CanSeek => true;

    public override bool CanWrite => false;

    public override long Length => inner.Length;

    public override long Position { get => inner.Position; set => inner.Position = value; }

    public override int Read(byte[] buffer, int offset, int count)
    {
        // The requested count is logged, not the bytes returned, so a read at the end of the data
        // that yields zero still leaves an entry.
        Requests.Add(count);
        return inner.Read(buffer, offset, count);
    }

    /// <summary>
    /// Goes straight to the inner stream rather than through the array overload, so one request
    /// makes one entry.
    /// </summary>
    public override int Read(Span<byte> buffer)
    {
        Requests.Add(buffer.Length);
        return inner.Read(buffer);
    }

    public override long Seek(long offset, SeekOrigin origin) => inner.Seek(offset, origin);

    public override void Flush()
    {
    }

    public override void SetLength(long value) => throw new NotSupportedException();

    public override void Write(byte[] buffer, int offset, int count) => throw new NotSupportedException();
}
