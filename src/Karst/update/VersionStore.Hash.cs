using System.Buffers;
using System.IO.Hashing;
using System.Security.Cryptography;
using System.Text;

namespace Karst;

/// <summary>The process-wide owner of the version lists and the resource store.</summary>
public static partial class VersionStore
{
    /// <summary>How files are matched against their entries; by hash unless set otherwise.</summary>
    public static VerifyMode verifyMode = VerifyMode.Hash;

    /// <summary>The CRC-32 of IEEE 802.3 over the stream's remaining bytes, as 8 lower-case hexadecimal digits, most significant byte first.</summary>
    public static string ComputeFileHash(Stream stream)
    {
        ArgumentNullException.ThrowIfNull(stream);
        var crc = new Crc32();
        var buffer = ArrayPool<byte>.Shared.Rent(1 << 16);
        try
        {
            int read;
            while ((read = stream.Read(buffer, 0, buffer.Length)) > 0)
            {
                crc.Append(buffer.AsSpan(0, read));
            }
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(buffer);
        }
        return FormatHash(crc.GetCurrentHashAsUInt32());
    }

    /// <summary>
    /// The content hash text of the file at <paramref name="path"/> and, with <paramref name="sha256"/>,
    /// its SHA-256 (64 lower-case hexadecimal digits), in one read through a pooled buffer. Any thread.
    /// </summary>
    public static (string Hash, string? Sha256) HashFile(string path, bool sha256)
    {
        using var file = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, 1, FileOptions.SequentialScan);
        var crc = new Crc32();
        using var sha = sha256 ? IncrementalHash.CreateHash(HashAlgorithmName.SHA256) : null;
        var buffer = ArrayPool<byte>.Shared.Rent(ResourceStore.CopyBufferSize);
        try
        {
            int read;
            while ((read = file.Read(buffer, 0, buffer.Length)) > 0)
            {
                crc.Append(buffer.AsSpan(0, read));
                sha?.AppendData(buffer, 0, read);
            }
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(buffer);
        }
        return (FormatHash(crc.GetCurrentHashAsUInt32()), sha is null ? null : Convert.ToHexStringLower(sha.GetHashAndReset()));
    }

    public static string ComputeFileHash(byte[] bytes)
    {
        ArgumentNullException.ThrowIfNull(bytes);
        return FormatHash(Crc32.HashToUInt32(bytes));
    }

    /// <summary>The hash of a text's UTF-8 bytes.</summary>
    public static string ComputeFileHash(string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        return ComputeFileHash(Encoding.UTF8.GetBytes(text));
    }

    /// <summary>Whether <paramref name="text"/> is a hash text: exactly 8 hexadecimal digits (of either case).</summary>
    public static bool IsHashText(string? text) => text is { Length: 8 } && text.All(char.IsAsciiHexDigit);

    /// <summary>Hashes compare ignoring letter case.</summary>
    public static bool SameHash(string? a, string? b) => string.Equals(a, b, StringComparison.OrdinalIgnoreCase);

    /// <summary>A CRC-32 as the hash text: 8 lower-case hexadecimal digits, most significant byte first.</summary>
    internal static string FormatHash(uint crc) => crc.ToString("x8", System.Globalization.CultureInfo.InvariantCulture);
}
