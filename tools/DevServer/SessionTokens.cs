using System.Security.Cryptography;
using System.Text;
using System.Text.Json;

namespace Karst.DevServer;

/// <summary>
/// The store stand-in's sessions, held by nobody but the client: a token is its payload (kind,
/// account, issue and expiry times) and an HMAC-SHA256 of it under the stand-in's session key, so
/// that a stand-in started again with the same key still knows the sessions it gave out (the main
/// job keeps its key in a file of its own). A token is valid only for its kind, before its expiry,
/// and when it was issued since the last <see cref="EndAll"/>. Thread-safe.
/// </summary>
public sealed class SessionTokens
{
    /// <summary>The kind of a session token (sent with requests) and of a refresh token (exchanged for a new pair).</summary>
    public const string Session = "s";
    public const string Refresh = "r";

    private readonly byte[] key;
    private readonly TimeProvider clock;
    private int generation;

    /// <param name="key">The session key, at least 32 bytes.</param>
    /// <param name="clock">The time tokens are issued and checked by.</param>
    public SessionTokens(byte[] key, TimeProvider clock)
    {
        ArgumentNullException.ThrowIfNull(key);
        ArgumentOutOfRangeException.ThrowIfLessThan(key.Length, 32, nameof(key));
        this.key = [.. key];
        this.clock = clock;
    }

    /// <summary>A token of <paramref name="kind"/> for <paramref name="account"/> that expires after <paramref name="lifetime"/>.</summary>
    public string Issue(string kind, string account, TimeSpan lifetime)
    {
        var now = clock.GetUtcNow();
        var payload = JsonSerializer.SerializeToUtf8Bytes(new Payload(kind, account, Volatile.Read(ref generation), (now + lifetime).ToUnixTimeMilliseconds(), Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(8))));
        return Base64Url(payload) + "." + Base64Url(HMACSHA256.HashData(key, payload));
    }

    /// <summary>The account of a valid <paramref name="token"/> of <paramref name="kind"/>; none for anything else.</summary>
    public string? AccountOf(string token, string kind)
    {
        var dot = token.IndexOf('.', StringComparison.Ordinal);
        if (dot <= 0 || !TryBase64Url(token[..dot], out var payload) || !TryBase64Url(token[(dot + 1)..], out var mac)
            || !CryptographicOperations.FixedTimeEquals(mac, HMACSHA256.HashData(key, payload)))
        {
            return null;
        }
        var read = JsonSerializer.Deserialize<Payload>(payload);
        var now = clock.GetUtcNow().ToUnixTimeMilliseconds();
        return read is not null && read.Kind == kind && now < read.Expires && read.Generation == Volatile.Read(ref generation) ? read.Account : null;
    }

    /// <summary>Ends every session and refresh token issued so far.</summary>
    public void EndAll() => Interlocked.Increment(ref generation);

    /// <summary>
    /// The session key kept in <paramref name="path"/>: read when the file holds one, else made at
    /// random and written (readable by its owner only), so that every start with the file shares it.
    /// </summary>
    /// <exception cref="InvalidDataException">The file holds no key of 32 bytes or more in hexadecimal.</exception>
    public static byte[] KeyFrom(string path)
    {
        if (File.Exists(path))
        {
            var text = File.ReadAllText(path).Trim();
            try
            {
                var read = Convert.FromHexString(text);
                if (read.Length >= 32)
                {
                    return read;
                }
            }
            catch (FormatException)
            {
            }
            throw new InvalidDataException($"The session key file {path} holds no key (64 hexadecimal digits or more); delete it to make a new one.");
        }
        var key = RandomNumberGenerator.GetBytes(32);
        Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
        var options = new FileStreamOptions { Mode = FileMode.CreateNew, Access = FileAccess.Write };
        if (!OperatingSystem.IsWindows())
        {
            options.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
        }
        using (var file = new FileStream(path, options))
        {
            file.Write(Encoding.ASCII.GetBytes(Convert.ToHexStringLower(key)));
        }
        return key;
    }

    private static string Base64Url(byte[] bytes) => Convert.ToBase64String(bytes).TrimEnd('=').Replace('+', '-').Replace('/', '_');

    private static bool TryBase64Url(string text, out byte[] bytes)
    {
        var padded = text.Replace('-', '+').Replace('_', '/');
        padded += new string('=', (4 - (padded.Length % 4)) % 4);
        bytes = new byte[padded.Length];
        if (Convert.TryFromBase64String(padded, bytes, out var written))
        {
            bytes = bytes[..written];
            return true;
        }
        return false;
    }

    private sealed record Payload(
        [property: System.Text.Json.Serialization.JsonPropertyName("k")] string Kind,
        [property: System.Text.Json.Serialization.JsonPropertyName("a")] string Account,
        [property: System.Text.Json.Serialization.JsonPropertyName("g")] int Generation,
        [property: System.Text.Json.Serialization.JsonPropertyName("e")] long Expires,
        [property: System.Text.Json.Serialization.JsonPropertyName("n")] string Nonce);
}
