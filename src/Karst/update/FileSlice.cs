namespace Karst;

/// <summary>
/// A read-only stream of <c>length</c> bytes of a file from <c>offset</c> on: a bundle inside the
/// resource store read as if it were a file of its own (a patch's base). Any thread, one at a time.
/// </summary>
internal sealed class FileSlice : Stream
{
    private readonly FileStream file;
    private readonly long offset;
    private readonly long length;
    private long position;

    /// <exception cref="IOException">The file holds fewer bytes than the slice.</exception>
    public FileSlice(string path, long offset, long length)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(offset);
        ArgumentOutOfRangeException.ThrowIfNegative(length);
        file = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, 1 << 16, FileOptions.SequentialScan);
        if (file.Length < offset + length)
        {
            file.Dispose();
            throw new IOException($"{path} holds {file.Length} bytes, fewer than the {length} at {offset} asked for");
        }
        this.offset = offset;
        this.length = length;
        file.Position = offset;
    }

    public override bool CanRead => true;

    public override bool CanSeek => true;

    public override bool CanWrite => false;

    public override long Length => length;

    public override long Position
    {
        get => position;
        set
        {
            ArgumentOutOfRangeException.ThrowIfNegative(value);
            position = Math.Min(value, length);
            file.Position = offset + position;
        }
    }

    public override int Read(byte[] buffer, int offset, int count) => Read(buffer.AsSpan(offset, count));

    public override int Read(Span<byte> buffer)
    {
        var wanted = (int)Math.Min(buffer.Length, length - position);
        if (wanted <= 0)
        {
            return 0;
        }
        var read = file.Read(buffer[..wanted]);
        position += read;
        return read;
    }

    public override long Seek(long offset, SeekOrigin origin) => Position = origin switch
    {
        SeekOrigin.Begin => offset,
        SeekOrigin.Current => position + offset,
        _ => length + offset,
    };

    public override void Flush()
    {
    }

    public override void SetLength(long value) => throw new NotSupportedException();

    public override void Write(byte[] buffer, int offset, int count) => throw new NotSupportedException();

    protected override void Dispose(bool disposing)
    {
        if (disposing)
        {
            file.Dispose();
        }
        base.Dispose(disposing);
    }
}
