using System.Security.Cryptography;
using System.Text;

namespace Karst;

/// <summary>
/// A read-only, seekable stream over the enciphered hot-fix package that deciphers only the 16-byte
/// blocks each read touches (AES-ECB lets any block be deciphered alone), so no plain copy of the
/// assembly is ever held: a read deciphers through one small scratch buffer into the caller's. Offsets and the block grid are absolute in the buffer; positions are 64-bit,
/// so a seek far past the end never wraps, and a read there returns nothing. Not thread-safe.
/// </summary>
public sealed class KarstStream : Stream
{
    private const int BlockSize = 16;
    private const uint maxLength = 2147483648;

    /// <summary>Ciphertext deciphered per step of a read: large reads go through the scratch buffer in pieces of this size.</summary>
    private const int ScratchBytes = 64 * 1024;

    private readonly byte[] _buffer;
    private readonly int _origin;
    private long _position;
    private int _length;
    private readonly int _capacity;
    private readonly string _key;
    private readonly string _defaultKey;
    private bool _encrypted = true;
    private bool _expandable;
    private readonly bool _exposable;
    private bool _isOpen;

    // The cipher under the resolved key and the scratch buffer it deciphers into, made on the first deciphering read.
    private Aes? cipher;
    private byte[]? scratch;

    /// <summary>The whole buffer, enciphered, not exposable.</summary>
    public KarstStream(byte[] buffer, string key)
        : this(buffer, key, 0, buffer?.Length ?? 0, publiclyVisible: false)
    {
    }

    /// <summary>The whole buffer; <paramref name="writable"/> is accepted and ignored (the stream never writes).</summary>
    public KarstStream(byte[] buffer, string key, bool writable)
        : this(buffer, key)
    {
        _ = writable;
    }

    /// <summary>A sub-range from absolute offset <paramref name="index"/>, not exposable.</summary>
    public KarstStream(byte[] buffer, string key, int index, int count)
        : this(buffer, key, index, count, publiclyVisible: false)
    {
    }

    public KarstStream(byte[] buffer, string key, int index, int count, bool publiclyVisible)
    {
        ArgumentNullException.ThrowIfNull(buffer);
        ArgumentOutOfRangeException.ThrowIfNegative(index);
        ArgumentOutOfRangeException.ThrowIfNegative(count);
        if (buffer.Length - index < count)
        {
            throw new ArgumentException("invalid buffer length");
        }
        _buffer = buffer;
        _origin = index;
        _position = index;
        _length = index + count;
        _capacity = _length;
        _defaultKey = PlayerSettings.Current.DefaultPackageKey;
        _key = ResolveKey(key, _defaultKey);
        _expandable = false;
        _exposable = publiclyVisible;
        _isOpen = true;
    }

    /// <summary>When false the stream hands out the stored bytes unchanged.</summary>
    public bool Encrypted
    {
        get => _encrypted;
        set => _encrypted = value;
    }

    /// <summary>Always false: the package stream never grows.</summary>
    public bool IsExpandable => _expandable;

    public override bool CanRead => _isOpen;

    public override bool CanSeek => _isOpen;

    public override bool CanWrite => false;

    /// <summary>The ciphertext length (assembly plus its padding).</summary>
    public override long Length
    {
        get
        {
            WarnIfClosed();
            return _length - _origin;
        }
    }

    public override long Position
    {
        get
        {
            WarnIfClosed();
            return _position - _origin;
        }
        set
        {
            if (value < 0)
            {
                throw new ArgumentOutOfRangeException(nameof(value), "value < 0 is invalid");
            }
            WarnIfClosed();
            if (value >= maxLength)
            {
                throw new ArgumentOutOfRangeException(nameof(value), "value > stream length is invalid");
            }
            _position = _origin + value;
        }
    }

    public int Capacity
    {
        get
        {
            WarnIfClosed();
            return _capacity - _origin;
        }
        set
        {
            if (value < Length)
            {
                throw new ArgumentOutOfRangeException(nameof(value), "value < capcacity is invalid");
            }
            WarnIfClosed();
            if (value != _capacity - _origin)
            {
                Log.PrintError("KarstStream is not expandable");
            }
        }
    }

    public override int Read(byte[] buffer, int offset, int count)
    {
        if (buffer is null)
        {
            throw new ArgumentNullException(nameof(buffer), "buffer == null");
        }
        if (offset < 0)
        {
            throw new ArgumentOutOfRangeException(nameof(offset), "offset < 0");
        }
        if (count < 0)
        {
            throw new ArgumentOutOfRangeException(nameof(count), "count < 0");
        }
        if (buffer.Length - offset < count)
        {
            throw new ArgumentException("invalid buffer length");
        }
        WarnIfClosed();
        // Past the end (a seek may go anywhere) nothing is read; inside it the position fits an int.
        if (_position >= _length)
        {
            return 0;
        }
        var at = (int)_position;
        var n = Math.Min(count, _length - at);
        if (n <= 0)
        {
            return 0;
        }
        if (_encrypted)
        {
            try
            {
                DecipherInto(at, buffer.AsSpan(offset, n));
            }
            catch (Exception e)
            {
                Log.PrintError(e.Message);
                throw;
            }
        }
        else
        {
            Buffer.BlockCopy(_buffer, at, buffer, offset, n);
        }
        _position += n;
        return n;
    }

    public override int ReadByte()
    {
        WarnIfClosed();
        if (_position >= _length)
        {
            return -1;
        }
        var at = (int)_position;
        if (!_encrypted)
        {
            _position++;
            return _buffer[at];
        }
        Span<byte> one = stackalloc byte[1];
        try
        {
            DecipherInto(at, one);
        }
        catch (InvalidDataException e)
        {
            Log.PrintError(e.Message);
            throw;
        }
        _position++;
        return one[0];
    }

    public override long Seek(long offset, SeekOrigin origin)
    {
        WarnIfClosed();
        if (offset >= maxLength)
        {
            throw new ArgumentOutOfRangeException(nameof(offset), "offset > stream length is invalid");
        }
        long target;
        switch (origin)
        {
            case SeekOrigin.Begin:
                if (offset < 0 || _origin + offset > int.MaxValue)
                {
                    throw new IOException("offset < 0 from the beginning of stream is invalid");
                }
                target = _origin + offset;
                break;
            case SeekOrigin.Current:
            case SeekOrigin.End:
                var from = origin == SeekOrigin.Current ? _position : _length;
                if (offset > long.MaxValue - from)
                {
                    // Only seeks far past the end, repeated billions of times, come here.
                    throw new ArgumentOutOfRangeException(nameof(offset), "offset > stream length is invalid");
                }
                target = from + offset;
                if (target < _origin)
                {
                    throw new IOException("offset is before the stream which is invalid");
                }
                break;
            default:
                throw new ArgumentException("invalid seek origin");
        }
        _position = target;
        return _position;
    }

    public override void SetLength(long value)
    {
        if (value < 0 || value >= maxLength)
        {
            throw new ArgumentOutOfRangeException(nameof(value), "value does not fit the length (out of range)");
        }
        if (value > int.MaxValue - _origin)
        {
            throw new ArgumentOutOfRangeException(nameof(value), "value is too big");
        }
        var newEnd = _origin + (int)value;
        if (newEnd < 0)
        {
            throw new IOException("Stream too long, value < capacity of stream is invalid");
        }
        if (newEnd > _capacity)
        {
            Log.PrintError("KarstStream is not expandable");
            return;
        }
        if (newEnd > _length)
        {
            Array.Clear(_buffer, _length, newEnd - _length);
        }
        _length = newEnd;
        if (_position > newEnd)
        {
            _position = newEnd;
        }
    }

    public override void Write(byte[] buffer, int offset, int count) =>
        throw new NotSupportedException("KarstStream does not support write method!");

    public override void Flush()
    {
    }

    /// <summary>The raw (enciphered) buffer, only when the stream was made exposable.</summary>
    public byte[] GetBuffer() => _exposable ? _buffer : throw new UnauthorizedAccessException("UnauthorizedAccess to get member buffer");

    public bool TryGetBuffer(out ArraySegment<byte> buffer)
    {
        if (!_exposable)
        {
            buffer = default;
            return false;
        }
        buffer = new ArraySegment<byte>(_buffer, _origin, _length - _origin);
        return true;
    }

    /// <summary>A copy of the raw, still enciphered bytes of the stream's range.</summary>
    public byte[] ToArray() => _buffer.AsSpan(_origin, _length - _origin).ToArray();

    /// <summary>
    /// <paramref name="length"/> deciphered bytes from absolute offset <paramref name="start"/>: the
    /// blocks that hold them are deciphered without removing padding, and a window that reaches past
    /// the buffer's end reads as zeros there.
    /// </summary>
    public byte[] GetBytesAt(int start, int length)
    {
        var plain = new byte[length];
        DecipherInto(start, plain);
        return plain;
    }

    protected override void Dispose(bool disposing)
    {
        _isOpen = false;
        _expandable = false;
        // A closed stream still reads (and says so): the cipher is made again when needed.
        cipher?.Dispose();
        cipher = null;
        base.Dispose(disposing);
    }

    /// <summary>
    /// Fills <paramref name="destination"/> with the deciphered bytes from absolute offset
    /// <paramref name="start"/>, piece by piece through the scratch buffer; bytes past the buffer's
    /// end read as zeros.
    /// </summary>
    /// <exception cref="InvalidDataException">The key cannot decipher (its cause is logged), or the bytes touch a last block that the buffer holds only part of (the package was cut).</exception>
    private void DecipherInto(int start, Span<byte> destination)
    {
        var aes = Cipher();
        scratch ??= new byte[ScratchBytes];
        var done = 0;
        while (done < destination.Length)
        {
            var at = start + done;
            var first = at / BlockSize * BlockSize;
            var skip = at - first;
            var end = (int)Math.Min(Math.Min((long)first + ScratchBytes, (((long)start + destination.Length - 1) / BlockSize * BlockSize) + BlockSize), _buffer.Length);
            if (end % BlockSize != 0)
            {
                throw new InvalidDataException(
                    $"The package is {_buffer.Length} bytes long, not a whole number of 16-byte blocks: it is cut or damaged, and its last block cannot be deciphered.");
            }
            var deciphered = end > first ? aes.DecryptEcb(_buffer.AsSpan(first, end - first), scratch, PaddingMode.None) : 0;
            var take = Math.Min(destination.Length - done, Math.Max(0, deciphered - skip));
            if (take == 0)
            {
                // The window reached past the buffer's end: the rest reads as zeros.
                destination[done..].Clear();
                return;
            }
            scratch.AsSpan(skip, take).CopyTo(destination[done..]);
            done += take;
        }
    }

    private Aes Cipher()
    {
        if (cipher is not null)
        {
            return cipher;
        }
        var aes = Aes.Create();
        try
        {
            aes.Key = Encoding.UTF8.GetBytes(_key);
        }
        catch (CryptographicException e)
        {
            aes.Dispose();
            Log.PrintError(e.Message);
            throw new InvalidDataException("The package could not be deciphered (see the logged cause).", e);
        }
        return cipher = aes;
    }

    private void WarnIfClosed()
    {
        if (!_isOpen)
        {
            Log.PrintError("stream is closed");
        }
    }

    /// <summary>A key of 16 or more characters is used as it is; a shorter one falls back to the start-up key, then the default key.</summary>
    private static string ResolveKey(string key, string defaultKey)
    {
        ArgumentNullException.ThrowIfNull(key);
        if (key.Length >= 16)
        {
            return key;
        }
        var startupKey = MainScript.Instance?.key ?? throw new InvalidOperationException(
            "The package key is shorter than 16 characters and there is no start-up component key to fall back to.");
        return startupKey.Length >= 16 ? startupKey : defaultKey;
    }
}
