using System.Text.Json;
using Karst.Engine.Json;

namespace Karst;

/// <summary>
/// The player settings: one JSON file shipped beside the player that holds every key, public key and
/// endpoint address the shell needs, so that none is a constant in code. Read once at start; a
/// per-run override comes from the command line (<c>--settings PATH</c>) or the environment
/// variable <c>KARST_PLAYER_SETTINGS</c>. A malformed file is refused with a message naming the field.
/// </summary>
public sealed class PlayerSettings
{
    public const string FileName = "playersettings.json";
    public const string EnvironmentVariable = "KARST_PLAYER_SETTINGS";

    /// <summary>The realtime server when the file does not say (<c>realtimeServerUrl</c>): the development server's realtime stand-in.</summary>
    public const string DefaultRealtimeServerUrl = "https://127.0.0.1:8445";

    /// <summary>Seconds a download may wait for its reply when the file does not say (<c>downloadConnectTimeout</c>).</summary>
    public const double DefaultDownloadConnectTimeout = 10;

    /// <summary>Seconds a download may go without a byte when the file does not say (<c>downloadStallTimeout</c>).</summary>
    public const double DefaultDownloadStallTimeout = 30;

    /// <summary>
    /// Bytes a download must bring in each low-speed window when the file does not say
    /// (<c>downloadLowSpeedBytes</c>): 6 KB a minute, about 100 bytes a second, far below what even
    /// a poor mobile link brings, so only a drip is cut.
    /// </summary>
    public const long DefaultDownloadLowSpeedBytes = 6144;

    /// <summary>Seconds of the low-speed window when the file does not say (<c>downloadLowSpeedWindow</c>).</summary>
    public const double DefaultDownloadLowSpeedWindow = 60;

    /// <summary>
    /// Bytes a second that content tag downloads may take when the file does not say
    /// (<c>tagDownloadBytesPerSecond</c>): 1 MB a second, a share of a mobile link that leaves the
    /// game's own requests room.
    /// </summary>
    public const long DefaultTagDownloadBytesPerSecond = 1 << 20;

    private static PlayerSettings? current;

    /// <summary>The key the hot-fix package is enciphered with (16, 24 or 32 ASCII characters).</summary>
    public required string PackageKey { get; init; }

    /// <summary>The key the package stream falls back to when it is given a short key and the start-up key is short too.</summary>
    public required string DefaultPackageKey { get; init; }

    /// <summary>The key of the development operation that enciphers the local build.</summary>
    public required string DevelopmentKey { get; init; }

    /// <summary>Public key (SubjectPublicKeyInfo, Base64) that verifies the package's signature; empty turns loading of packages off.</summary>
    public required string PackagePublicKey { get; init; }

    /// <summary>Base address of the game's log server (http or https, scheme, host and port only), where operation logs are uploaded.</summary>
    public required string LogServerUrl { get; init; }

    /// <summary>The key mixed into every log upload's token (32 lower-case hexadecimal digits); the log server holds the same key. Never sent.</summary>
    public required string LogSigningKey { get; init; }

    /// <summary>The game's client ID at the store (18 letters and digits).</summary>
    public required string StoreClientId { get; init; }

    /// <summary>The game's client token at the store (40 letters and digits).</summary>
    public required string StoreClientToken { get; init; }

    /// <summary>The HTTPS base address of the store's login service for this game.</summary>
    public required string StoreServerUrl { get; init; }

    /// <summary>The HTTPS base address of the identity-verification service.</summary>
    public required string IdentityServiceUrl { get; init; }

    /// <summary>The game's access code at the identity-verification service (32 lower-case hexadecimal digits).</summary>
    public required string IdentityAppCode { get; init; }

    /// <summary>
    /// SHA-256 fingerprints (64 upper-case hexadecimal digits) of HTTPS server certificates that the
    /// store login and the identity check accept besides those the platform trusts: the pins of
    /// development stand-ins, whose certificates are self-signed. Empty when the file names none.
    /// </summary>
    public IReadOnlyList<string> TrustedCertificates { get; init; } = [];

    /// <summary>What the content key of enciphered text tables is built from; none when the file names none (tables are then read as plain text only).</summary>
    public ContentKey? ContentKey { get; init; }

    /// <summary>
    /// The update server (http or https; scheme, host and port only): the update flow fetches its
    /// version file at "/version.txt" and, until that file names another, downloads from "/DLC/".
    /// Objects made in code get the development server's default address.
    /// </summary>
    public string UpdateServerUrl { get; init; } = "http://127.0.0.1:8080";

    /// <summary>
    /// The realtime (socket.io) server the game's live scoreboard connects to (http or https; scheme,
    /// host and port only): <see cref="SocketIOClient"/>s of scenes that name no address of their own
    /// connect here. Optional in the file.
    /// </summary>
    public string RealtimeServerUrl { get; init; } = DefaultRealtimeServerUrl;

    /// <summary>Seconds a download may wait for the server's reply before it is aborted and tried again.</summary>
    public double DownloadConnectTimeout { get; init; } = DefaultDownloadConnectTimeout;

    /// <summary>Seconds a download may go without receiving a byte before it is aborted and resumed.</summary>
    public double DownloadStallTimeout { get; init; } = DefaultDownloadStallTimeout;

    /// <summary>Bytes a download must bring in every <see cref="DownloadLowSpeedWindow"/> seconds, or it is aborted and resumed.</summary>
    public long DownloadLowSpeedBytes { get; init; } = DefaultDownloadLowSpeedBytes;

    /// <summary>Seconds over which <see cref="DownloadLowSpeedBytes"/> are counted.</summary>
    public double DownloadLowSpeedWindow { get; init; } = DefaultDownloadLowSpeedWindow;

    /// <summary>
    /// Whether a player that cannot reach its update server (no network, or the server failing after
    /// its retries) may start the content version it holds, when that is a complete release its
    /// signed manifest vouches for: the network dialogs then offer "Play offline". Off unless the
    /// file turns it on (<c>allowOfflineStart</c>), so that the update flow waits for the server.
    /// </summary>
    public bool AllowOfflineStart { get; init; }

    /// <summary>
    /// Whether the update takes what the signed manifest offers beyond the listed files: the smaller
    /// forms of files (compressed copies, patches from the files the device holds) and the content
    /// tags, whose files it leaves for the game to fetch. False fetches every changed file whole at
    /// start, as a player built before them does (<c>contentDelivery</c>, true unless the file says).
    /// </summary>
    public bool ContentDelivery { get; init; } = true;

    /// <summary>The most bytes a second that downloads of content tags take while the game plays (their own queue, one file at a time).</summary>
    public long TagDownloadBytesPerSecond { get; init; } = DefaultTagDownloadBytesPerSecond;

    /// <summary>The file these settings came from.</summary>
    public string Source { get; init; } = string.Empty;

    /// <summary>The settings of this run: the override if one was given, else the file beside the player.</summary>
    public static PlayerSettings Current
    {
        get => current ??= Load(DefaultPath());
        set => current = value;
    }

    /// <summary>The settings of this run when they have been read or set; none before (nothing is read).</summary>
    public static PlayerSettings? Loaded => current;

    /// <summary>The file an override names, else <see cref="FileName"/> beside the player.</summary>
    public static string DefaultPath() =>
        Environment.GetEnvironmentVariable(EnvironmentVariable) is { Length: > 0 } overridden
            ? overridden
            : Path.Combine(AppContext.BaseDirectory, FileName);

    /// <summary>Reads and checks a settings file.</summary>
    /// <exception cref="PlayerSettingsException">the file is missing or unreadable, not JSON, or a field is missing or malformed; the only exception it raises.</exception>
    public static PlayerSettings Load(string path)
    {
        if (!File.Exists(path))
        {
            throw new PlayerSettingsException(path, null, "the file does not exist; ship it beside the player or name it with --settings.");
        }
        JsonDocument document;
        try
        {
            document = JsonDocument.Parse(File.ReadAllBytes(path), new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
        }
        catch (JsonException e)
        {
            var syntax = JsonSyntaxError.Of(e);
            throw new PlayerSettingsException(path, null, $"not valid JSON at {syntax.Place}: {syntax.Reason}");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new PlayerSettingsException(path, null, $"cannot be read: {e.Message}");
        }
        using (document)
        {
            var reader = new PlayerSettingsReader(path, document.RootElement);
            var settings = new PlayerSettings
            {
                PackageKey = reader.Key("packageKey"),
                DefaultPackageKey = reader.Key("defaultPackageKey"),
                DevelopmentKey = reader.Key("developmentKey"),
                PackagePublicKey = reader.PublicKey("packagePublicKey"),
                LogServerUrl = reader.Address("logServerUrl", httpsOnly: false, allowPath: false),
                LogSigningKey = reader.HexKey("logSigningKey", 32),
                StoreClientId = reader.LettersAndDigits("storeClientId", 18),
                StoreClientToken = reader.LettersAndDigits("storeClientToken", 40),
                StoreServerUrl = reader.Address("storeServerUrl", httpsOnly: true, allowPath: true),
                IdentityServiceUrl = reader.Address("identityServiceUrl", httpsOnly: true, allowPath: true),
                IdentityAppCode = reader.HexKey("identityAppCode", 32),
                TrustedCertificates = reader.Fingerprints("trustedCertificates"),
                ContentKey = ContentKey.Read(path, document.RootElement),
                UpdateServerUrl = reader.Address("updateServerUrl", httpsOnly: false, allowPath: false),
                RealtimeServerUrl = reader.OptionalAddress("realtimeServerUrl", DefaultRealtimeServerUrl),
                DownloadConnectTimeout = reader.Seconds("downloadConnectTimeout", DefaultDownloadConnectTimeout),
                DownloadStallTimeout = reader.Seconds("downloadStallTimeout", DefaultDownloadStallTimeout),
                DownloadLowSpeedBytes = reader.ByteCount("downloadLowSpeedBytes", DefaultDownloadLowSpeedBytes),
                DownloadLowSpeedWindow = reader.Seconds("downloadLowSpeedWindow", DefaultDownloadLowSpeedWindow),
                AllowOfflineStart = reader.Switch("allowOfflineStart", fallback: false),
                ContentDelivery = reader.Switch("contentDelivery", fallback: true),
                TagDownloadBytesPerSecond = reader.ByteCount("tagDownloadBytesPerSecond", DefaultTagDownloadBytesPerSecond),
                Source = path,
            };
            return settings;
        }
    }
}

/// <summary>A player settings file that cannot be used; says which file and which field.</summary>
public sealed class PlayerSettingsException(string file, string? field, string problem)
    : Exception(field is null ? $"{file}: {problem}" : $"{file}: the field \"{field}\" {problem}")
{
    public string File { get; } = file;

    public string? Field { get; } = field;
}

/// <summary>Reads and checks the fields of a player settings document.</summary>
internal sealed class PlayerSettingsReader(string file, JsonElement root)
{
    public string Text(string field)
    {
        if (!TryGet(field, out var value))
        {
            throw new PlayerSettingsException(file, field, "is missing.");
        }
        if (value.ValueKind != JsonValueKind.String)
        {
            throw new PlayerSettingsException(file, field, "must be a text.");
        }
        return TryReadText(value, out var text) ? text : throw new PlayerSettingsException(file, field, "must be valid Unicode text.");
    }

    /// <summary>
    /// An optional number of seconds, from a second to an hour (a shorter time-out would cut every
    /// real connection); <paramref name="fallback"/> when the field is missing.
    /// </summary>
    public double Seconds(string field, double fallback)
    {
        if (!TryGet(field, out var value))
        {
            return fallback;
        }
        return value.ValueKind == JsonValueKind.Number && value.TryGetDouble(out var seconds) && seconds is >= 1 and <= 3600
            ? seconds
            : throw new PlayerSettingsException(file, field, "must be a number of seconds from 1 to 3600.");
    }

    /// <summary>An optional true or false; <paramref name="fallback"/> when the field is missing.</summary>
    public bool Switch(string field, bool fallback)
    {
        if (!TryGet(field, out var value))
        {
            return fallback;
        }
        return value.ValueKind switch
        {
            JsonValueKind.True => true,
            JsonValueKind.False => false,
            _ => throw new PlayerSettingsException(file, field, "must be true or false."),
        };
    }

    /// <summary>An optional whole number of bytes, from 1 up to 1 GB; <paramref name="fallback"/> when the field is missing.</summary>
    public long ByteCount(string field, long fallback)
    {
        if (!TryGet(field, out var value))
        {
            return fallback;
        }
        return value.ValueKind == JsonValueKind.Number && value.TryGetInt64(out var bytes) && bytes is > 0 and <= 1 << 30
            ? bytes
            : throw new PlayerSettingsException(file, field, "must be a whole number of bytes above 0 and at most 1073741824.");
    }

    /// <summary>An optional list of SHA-256 certificate fingerprints (64 hexadecimal digits, colons allowed between pairs), returned in upper case; empty when the field is missing.</summary>
    public IReadOnlyList<string> Fingerprints(string field)
    {
        if (!TryGet(field, out var value))
        {
            return [];
        }
        const string Expected = "must be a list of SHA-256 certificate fingerprints, each 64 hexadecimal digits.";
        if (value.ValueKind != JsonValueKind.Array)
        {
            throw new PlayerSettingsException(file, field, Expected);
        }
        var fingerprints = new List<string>();
        foreach (var item in value.EnumerateArray())
        {
            var digits = item.ValueKind == JsonValueKind.String && TryReadText(item, out var text) ? text.Replace(":", string.Empty, StringComparison.Ordinal) : string.Empty;
            if (digits.Length != 64 || !digits.All(char.IsAsciiHexDigit))
            {
                throw new PlayerSettingsException(file, field, Expected);
            }
            fingerprints.Add(digits.ToUpperInvariant());
        }
        return fingerprints;
    }

    /// <summary>
    /// A JSON text's value; false for text the reader cannot turn into a string: an escape such as
    /// "\ud800" that names half of a character, or bytes that are not UTF-8.
    /// </summary>
    internal static bool TryReadText(JsonElement value, out string text)
    {
        try
        {
            text = value.GetString()!;
            return true;
        }
        catch (InvalidOperationException)
        {
            text = string.Empty;
            return false;
        }
    }

    /// <summary>An AES key: 16, 24 or 32 ASCII characters.</summary>
    public string Key(string field)
    {
        var key = Text(field);
        if (key.Length is not (16 or 24 or 32) || key.Any(c => c > 127))
        {
            throw new PlayerSettingsException(file, field, "must be 16, 24 or 32 ASCII characters.");
        }
        return key;
    }

    /// <summary>Exactly <paramref name="length"/> lower-case hexadecimal digits. The message never quotes the value: these are secrets.</summary>
    public string HexKey(string field, int length)
    {
        var key = Text(field);
        if (key.Length != length || !key.All(char.IsAsciiHexDigitLower))
        {
            throw new PlayerSettingsException(file, field, $"must be {length} lower-case hexadecimal digits.");
        }
        return key;
    }

    /// <summary>Exactly <paramref name="length"/> ASCII letters and digits.</summary>
    public string LettersAndDigits(string field, int length)
    {
        var text = Text(field);
        if (text.Length != length || !text.All(char.IsAsciiLetterOrDigit))
        {
            throw new PlayerSettingsException(file, field, $"must be {length} letters and digits.");
        }
        return text;
    }

    /// <summary>
    /// An absolute http(s) address without query or fragment, returned without a trailing "/" so that
    /// paths can be appended. <paramref name="allowPath"/> false also refuses a path: scheme, host and port only.
    /// </summary>
    public string Address(string field, bool httpsOnly, bool allowPath)
    {
        var text = Text(field);
        var wanted = httpsOnly ? "an https:// address" : "an http:// or https:// address";
        if (!Uri.TryCreate(text, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttps && (httpsOnly || uri.Scheme != Uri.UriSchemeHttp)))
        {
            throw new PlayerSettingsException(file, field, $"must be {wanted}.");
        }
        if (uri.Query.Length > 0 || uri.Fragment.Length > 0 || uri.UserInfo.Length > 0)
        {
            throw new PlayerSettingsException(file, field, $"must be {wanted} without user, query or fragment.");
        }
        if (!allowPath && uri.AbsolutePath != "/")
        {
            throw new PlayerSettingsException(file, field, $"must be {wanted} of scheme, host and port only, without a path.");
        }
        return text.TrimEnd('/');
    }

    /// <summary>An optional address of scheme, host and port only (http or https), checked as <see cref="Address"/> does; <paramref name="fallback"/> when the field is missing.</summary>
    public string OptionalAddress(string field, string fallback) =>
        TryGet(field, out _) ? Address(field, httpsOnly: false, allowPath: false) : fallback;

    /// <summary>A P-256 public key as Base64 SubjectPublicKeyInfo, or empty.</summary>
    public string PublicKey(string field)
    {
        var text = Text(field);
        if (text.Length == 0)
        {
            return text;
        }
        using var key = PackageSigner.ImportPublicKey(text);
        return key is not null ? text
            : throw new PlayerSettingsException(file, field, "must be a Base64 SubjectPublicKeyInfo of an ECDSA key on the curve P-256.");
    }

    /// <summary>The field's value, or false when the settings lack the field.</summary>
    /// <exception cref="PlayerSettingsException">The document is no JSON object.</exception>
    private bool TryGet(string field, out JsonElement value)
    {
        if (root.ValueKind != JsonValueKind.Object)
        {
            throw new PlayerSettingsException(file, null, "expected a JSON object of settings.");
        }
        return root.TryGetProperty(field, out value);
    }
}
