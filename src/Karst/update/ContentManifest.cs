using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;

namespace Karst;

/// <summary>
/// One file a manifest vouches for: its name, length in bytes and SHA-256 (64 lower-case hexadecimal
/// digits), and the smaller forms the server offers it in besides its own bytes: a zstd-compressed
/// copy and patches from earlier files (see <see cref="ContentForms"/> for their names on the server).
/// </summary>
public sealed record ManifestFile(string Name, long Length, string Sha256)
{
    /// <summary>The zstd-compressed copy of the file; none when the server has none.</summary>
    public ManifestForm? Compressed { get; init; }

    /// <summary>Patches that make the file from an earlier one, each naming its base by SHA-256; empty when there are none.</summary>
    public IReadOnlyList<ManifestForm> Patches { get; init; } = [];

    /// <summary>The patch that applies to a base file of this SHA-256 (any letter case), or none.</summary>
    public ManifestForm? PatchFrom(string baseSha256) =>
        Patches.FirstOrDefault(p => string.Equals(p.Base, baseSha256, StringComparison.OrdinalIgnoreCase));
}

/// <summary>
/// A form of a file other than its own bytes, as the manifest vouches for it: the length and SHA-256
/// of the bytes the server holds, and for a patch the SHA-256 of the base file it applies to (the
/// file the player must hold exactly; none for a compressed copy).
/// </summary>
public sealed record ManifestForm(long Length, string Sha256, string? Base = null);

/// <summary>
/// A content tag: files (bundles) that the start-up flow does not fetch, fetched when script code asks
/// for the tag. <see cref="Files"/> is everything the tag needs that is not in the start set, the
/// tagged bundles of other tags it depends on included.
/// </summary>
public sealed record ContentTag(string Name, IReadOnlyList<string> Files)
{
    /// <summary>Longest tag name.</summary>
    public const int MaxNameLength = 64;

    /// <summary>Why <paramref name="name"/> is no tag name, or none: 1 to 64 lower-case ASCII letters, digits, '-' and '_', starting with a letter or digit.</summary>
    public static string? NameRefusal(string? name) =>
        !string.IsNullOrEmpty(name) && name.Length <= MaxNameLength && (char.IsAsciiLetterLower(name[0]) || char.IsAsciiDigit(name[0])) &&
            name.All(c => char.IsAsciiLetterLower(c) || char.IsAsciiDigit(c) || c is '-' or '_')
            ? null
            : $"'{name}' is no tag name: a tag is 1 to {MaxNameLength} lower-case letters, digits, '-' and '_', starting with a letter or digit";
}

/// <summary>
/// The signed content manifest of a release: its resource version, when it expires, and the length
/// and SHA-256 of the version list "ver", of the hot-fix package and of every file the version list
/// names. The content builder writes it beside "ver" (on the update server and in the package) as
/// <see cref="FileName"/>: a JSON envelope holding the payload (the manifest as JSON, in Base64), its
/// type <see cref="PayloadType"/> and an ECDSA P-256 signature over <see cref="SignedBytes"/> of the
/// payload, made with the release key that also signs the package. The signed bytes start with the
/// payload type, so a signature of the package can never pass for one of a manifest. Immutable; any thread.
/// </summary>
public sealed class ContentManifest
{
    /// <summary>The manifest's file name beside "ver".</summary>
    public const string FileName = "ver.manifest";

    /// <summary>The payload type named in the envelope and in the signed bytes.</summary>
    public const string PayloadType = "application/vnd.karst.content-manifest+json";

    /// <summary>Largest manifest file read: far above the thousands of files a release holds.</summary>
    public const int MaxFileBytes = 16 << 20;

    private readonly Dictionary<string, ManifestFile> byName;

    private readonly Dictionary<string, ContentTag> tagsByName;

    /// <exception cref="ArgumentException">A file's name, length, SHA-256 or forms are malformed, a name occurs twice, or a tag is malformed, repeated or names a file the manifest does not list.</exception>
    public ContentManifest(int version, DateTimeOffset expires, ManifestFile versionList, ManifestFile package, IReadOnlyList<ManifestFile> files,
        IReadOnlyList<ContentTag>? tags = null)
    {
        ArgumentNullException.ThrowIfNull(versionList);
        ArgumentNullException.ThrowIfNull(package);
        ArgumentNullException.ThrowIfNull(files);
        byName = new Dictionary<string, ManifestFile>(StringComparer.Ordinal);
        foreach (var file in files.Append(versionList).Append(package))
        {
            if (FileRefusal(file) is { } refusal)
            {
                throw new ArgumentException(refusal, nameof(files));
            }
        }
        foreach (var file in files)
        {
            if (ContentNames.Refusal(file.Name, storeAllowed: true) is { } refusal)
            {
                throw new ArgumentException(refusal, nameof(files));
            }
            if (!byName.TryAdd(file.Name, file))
            {
                throw new ArgumentException($"the file '{file.Name}' is listed twice", nameof(files));
            }
        }
        tagsByName = new Dictionary<string, ContentTag>(StringComparer.Ordinal);
        foreach (var tag in tags ?? [])
        {
            if (TagRefusal(tag) is { } refusal)
            {
                throw new ArgumentException(refusal, nameof(tags));
            }
            if (!tagsByName.TryAdd(tag.Name, tag))
            {
                throw new ArgumentException($"the tag '{tag.Name}' is listed twice", nameof(tags));
            }
        }
        Version = version;
        Expires = expires;
        VersionList = versionList;
        Package = package;
        Files = [.. files];
        Tags = [.. tags ?? []];
    }

    /// <summary>The resource version: the version number of the "ver" it vouches for.</summary>
    public int Version { get; }

    /// <summary>After this time a server's manifest is refused (the package's own never expires).</summary>
    public DateTimeOffset Expires { get; }

    /// <summary>The version list "ver" itself.</summary>
    public ManifestFile VersionList { get; }

    /// <summary>The hot-fix package, by its asset address.</summary>
    public ManifestFile Package { get; }

    /// <summary>Every file of the version list, in its order.</summary>
    public IReadOnlyList<ManifestFile> Files { get; }

    /// <summary>The content tags: what the start-up flow leaves for script code to fetch by tag. A file no tag names is in the start set.</summary>
    public IReadOnlyList<ContentTag> Tags { get; }

    /// <summary>The file of the version list with this name, or none.</summary>
    public ManifestFile? File(string name) => byName.GetValueOrDefault(name);

    /// <summary>The tag of this name, or none.</summary>
    public ContentTag? Tag(string name) => tagsByName.GetValueOrDefault(name);

    /// <summary>Whether the start-up flow fetches the file of this name: no tag names it.</summary>
    public bool InStartSet(string name) => !Tags.Any(t => t.Files.Contains(name, StringComparer.Ordinal));

    /// <summary>The SHA-256 of <paramref name="bytes"/> as 64 lower-case hexadecimal digits.</summary>
    public static string Sha256Hex(ReadOnlySpan<byte> bytes) => Convert.ToHexStringLower(SHA256.HashData(bytes));

    /// <summary>The manifest of a file's bytes under <paramref name="name"/>.</summary>
    public static ManifestFile Describe(string name, ReadOnlySpan<byte> bytes) => new(name, bytes.Length, Sha256Hex(bytes));

    /// <summary>
    /// The bytes a signature covers: "DSSEv1", the payload type's length and text, the payload's
    /// length and bytes, separated by single spaces (lengths in decimal ASCII).
    /// </summary>
    public static byte[] SignedBytes(ReadOnlySpan<byte> payload)
    {
        var head = Encoding.UTF8.GetBytes(string.Create(CultureInfo.InvariantCulture,
            $"DSSEv1 {Encoding.UTF8.GetByteCount(PayloadType)} {PayloadType} {payload.Length} "));
        return [.. head, .. payload];
    }

    /// <summary>The manifest as JSON, the bytes that get signed.</summary>
    public byte[] ToPayload()
    {
        using var buffer = new MemoryStream();
        using (var json = new Utf8JsonWriter(buffer))
        {
            json.WriteStartObject();
            json.WriteNumber("version", Version);
            json.WriteString("expires", Expires.UtcDateTime.ToString("yyyy-MM-dd'T'HH:mm:ss'Z'", CultureInfo.InvariantCulture));
            WriteFile(json, "versionList", VersionList);
            WriteFile(json, "package", Package);
            json.WriteStartArray("files");
            foreach (var file in Files)
            {
                WriteFile(json, null, file);
            }
            json.WriteEndArray();
            if (Tags.Count > 0)
            {
                json.WriteStartArray("tags");
                foreach (var tag in Tags)
                {
                    json.WriteStartObject();
                    json.WriteString("name", tag.Name);
                    json.WriteStartArray("files");
                    foreach (var name in tag.Files)
                    {
                        json.WriteStringValue(name);
                    }
                    json.WriteEndArray();
                    json.WriteEndObject();
                }
                json.WriteEndArray();
            }
            json.WriteEndObject();
        }
        return buffer.ToArray();
    }

    /// <summary>The manifest file: the envelope of <paramref name="payload"/> and its <paramref name="signature"/>.</summary>
    public static byte[] Envelope(byte[] payload, byte[] signature)
    {
        ArgumentNullException.ThrowIfNull(payload);
        ArgumentNullException.ThrowIfNull(signature);
        using var buffer = new MemoryStream();
        using (var json = new Utf8JsonWriter(buffer, new JsonWriterOptions { Indented = true }))
        {
            json.WriteStartObject();
            json.WriteString("payloadType", PayloadType);
            json.WriteBase64String("payload", payload);
            json.WriteBase64String("signature", signature);
            json.WriteEndObject();
        }
        buffer.WriteByte((byte)'\n');
        return buffer.ToArray();
    }

    /// <summary>
    /// Reads a manifest file signed with <paramref name="key"/>: its envelope, signature and payload
    /// as the player checks them, without the player's rules on expiry and versions (the publishing
    /// commands read published manifests with it). Any thread.
    /// </summary>
    /// <returns>The manifest; none, with the reason in <paramref name="refusal"/>, when the file is not a manifest or <paramref name="key"/> did not sign it.</returns>
    public static ContentManifest? ReadSigned(ReadOnlySpan<byte> file, ECDsa key, out string? refusal)
    {
        try
        {
            refusal = null;
            return OpenSigned(file, key);
        }
        catch (ManifestException e)
        {
            refusal = e.Message;
            return null;
        }
    }

    /// <summary>What a manifest file says, its signature not checked (tools that only show it, such as a manifest's expiry); none, with the reason in <paramref name="refusal"/>, when it is not a manifest.</summary>
    public static ContentManifest? ReadUnchecked(ReadOnlySpan<byte> file, out string? refusal)
    {
        try
        {
            refusal = null;
            return FromPayload(OpenEnvelope(file).Payload);
        }
        catch (ManifestException e)
        {
            refusal = e.Message;
            return null;
        }
    }

    /// <summary>The manifest of a file whose signature <paramref name="key"/> made.</summary>
    /// <exception cref="ManifestException">The file is no manifest, or its signature does not match the key.</exception>
    internal static ContentManifest OpenSigned(ReadOnlySpan<byte> file, ECDsa key)
    {
        var (payload, signature) = OpenEnvelope(file);
        if (!key.VerifyData(SignedBytes(payload), signature, HashAlgorithmName.SHA256, DSASignatureFormat.IeeeP1363FixedFieldConcatenation))
        {
            throw new ManifestException("its signature does not match this player's key (it was changed, or signed with another key)");
        }
        return FromPayload(payload);
    }

    /// <summary>The payload and the signature of a manifest file.</summary>
    /// <exception cref="ManifestException">The file is no manifest envelope.</exception>
    internal static (byte[] Payload, byte[] Signature) OpenEnvelope(ReadOnlySpan<byte> file)
    {
        if (file.Length > MaxFileBytes)
        {
            throw new ManifestException($"it is {file.Length} bytes long, more than a manifest can be");
        }
        return ReadObject(file, "it", envelope => Text(envelope, "payloadType") == PayloadType
            ? (Base64(envelope, "payload"), Base64(envelope, "signature"))
            : throw new ManifestException($"its payload type is not {PayloadType}"));
    }

    /// <summary>Reads a payload.</summary>
    /// <exception cref="ManifestException">The payload breaks the manifest's form.</exception>
    internal static ContentManifest FromPayload(ReadOnlySpan<byte> payload) => ReadObject(payload, "its payload", manifest =>
    {
        var version = Member(manifest, "version", JsonValueKind.Number).TryGetInt32(out var number)
            ? number : throw new ManifestException("its version is not a 32-bit whole number");
        var expiresText = Text(manifest, "expires");
        if (!DateTimeOffset.TryParseExact(expiresText, "yyyy-MM-dd'T'HH:mm:ss'Z'", CultureInfo.InvariantCulture,
            DateTimeStyles.AssumeUniversal | DateTimeStyles.AdjustToUniversal, out var expires))
        {
            throw new ManifestException($"its expiry '{expiresText}' is not a UTC time such as 2030-01-31T12:00:00Z");
        }
        var files = Member(manifest, "files", JsonValueKind.Array).EnumerateArray().Select(ReadFile).ToList();
        var tags = Optional(manifest, "tags", JsonValueKind.Array) is { } tagList ? tagList.EnumerateArray().Select(ReadTag).ToList() : null;
        try
        {
            return new ContentManifest(version, expires, ReadFile(Member(manifest, "versionList", JsonValueKind.Object)),
                ReadFile(Member(manifest, "package", JsonValueKind.Object)), files, tags);
        }
        catch (ArgumentException e)
        {
            throw new ManifestException(e.Message);
        }
    });

    /// <summary>Parses <paramref name="json"/>, a whole JSON object named <paramref name="what"/> in messages, and reads it.</summary>
    private static T ReadObject<T>(ReadOnlySpan<byte> json, string what, Func<JsonElement, T> read)
    {
        try
        {
            using var document = JsonDocument.Parse(json.ToArray());
            return document.RootElement.ValueKind == JsonValueKind.Object ? read(document.RootElement)
                : throw new ManifestException($"{what} is not a JSON object");
        }
        catch (JsonException e)
        {
            throw new ManifestException($"{what} is not valid JSON ({e.Message})");
        }
    }

    private static void WriteFile(Utf8JsonWriter json, string? property, ManifestFile file)
    {
        if (property is null)
        {
            json.WriteStartObject();
        }
        else
        {
            json.WriteStartObject(property);
        }
        json.WriteString("name", file.Name);
        json.WriteNumber("length", file.Length);
        json.WriteString("sha256", file.Sha256);
        if (file.Compressed is { } compressed)
        {
            json.WriteStartObject("compressed");
            WriteForm(json, compressed);
            json.WriteEndObject();
        }
        if (file.Patches.Count > 0)
        {
            json.WriteStartArray("patches");
            foreach (var patch in file.Patches)
            {
                json.WriteStartObject();
                json.WriteString("base", patch.Base);
                WriteForm(json, patch);
                json.WriteEndObject();
            }
            json.WriteEndArray();
        }
        json.WriteEndObject();
    }

    private static void WriteForm(Utf8JsonWriter json, ManifestForm form)
    {
        json.WriteNumber("length", form.Length);
        json.WriteString("sha256", form.Sha256);
    }

    /// <summary>A file: its name, length and SHA-256, and its compressed copy and patches when it has them (a reader without them ignores those members).</summary>
    private static ManifestFile ReadFile(JsonElement file)
    {
        if (file.ValueKind != JsonValueKind.Object)
        {
            throw new ManifestException("a file of it is not a JSON object");
        }
        return new ManifestFile(Text(file, "name"), Length(file), Text(file, "sha256"))
        {
            Compressed = Optional(file, "compressed", JsonValueKind.Object) is { } compressed ? new ManifestForm(Length(compressed), Text(compressed, "sha256")) : null,
            Patches = Optional(file, "patches", JsonValueKind.Array) is { } patches
                ? [.. patches.EnumerateArray().Select(p => p.ValueKind == JsonValueKind.Object
                    ? new ManifestForm(Length(p), Text(p, "sha256"), Text(p, "base"))
                    : throw new ManifestException("a patch of it is not a JSON object"))]
                : [],
        };
    }

    private static ContentTag ReadTag(JsonElement tag) => tag.ValueKind == JsonValueKind.Object
        ? new ContentTag(Text(tag, "name"), [.. Member(tag, "files", JsonValueKind.Array).EnumerateArray().Select(f => f.ValueKind == JsonValueKind.String
            ? f.GetString()! : throw new ManifestException("a file of a tag of it is not a text"))])
        : throw new ManifestException("a tag of it is not a JSON object");

    private static long Length(JsonElement parent) => Member(parent, "length", JsonValueKind.Number).TryGetInt64(out var n) ? n : -1;

    private static JsonElement? Optional(JsonElement parent, string name, JsonValueKind kind) =>
        !parent.TryGetProperty(name, out var value) ? null
            : value.ValueKind == kind ? value
            : throw new ManifestException($"its \"{name}\" is not a JSON {kind.ToString().ToLowerInvariant()}");

    private static string? FileRefusal(ManifestFile file)
    {
        if (string.IsNullOrEmpty(file.Name))
        {
            return "a file has no name";
        }
        if (file.Length < 0)
        {
            return $"the file '{file.Name}' has no length of 0 or more";
        }
        if (!IsSha256(file.Sha256))
        {
            return $"the file '{file.Name}' has no SHA-256 of 64 lower-case hexadecimal digits";
        }
        if (file.Compressed is { } compressed && (compressed.Base is not null || FormRefusal(compressed) is not null))
        {
            return $"the compressed copy of '{file.Name}' has no length of 0 or more and SHA-256, or names a base";
        }
        foreach (var patch in file.Patches)
        {
            if (FormRefusal(patch) is not null || !IsSha256(patch.Base))
            {
                return $"a patch of '{file.Name}' has no length of 0 or more, SHA-256 and base SHA-256 of 64 lower-case hexadecimal digits";
            }
        }
        return file.Patches.Select(p => p.Base).Distinct(StringComparer.Ordinal).Count() == file.Patches.Count ? null
            : $"two patches of '{file.Name}' apply to the same base";
    }

    private static string? FormRefusal(ManifestForm form) => form.Length >= 0 && IsSha256(form.Sha256) ? null : "malformed";

    private static bool IsSha256(string? text) => text is { Length: 64 } && text.All(char.IsAsciiHexDigitLower);

    private string? TagRefusal(ContentTag tag)
    {
        if (ContentTag.NameRefusal(tag.Name) is { } refusal)
        {
            return refusal;
        }
        if (tag.Files.Count == 0)
        {
            return $"the tag '{tag.Name}' names no file";
        }
        if (tag.Files.FirstOrDefault(f => f == VersionStore.StoreFileName || !byName.ContainsKey(f)) is { } unlisted)
        {
            return $"the tag '{tag.Name}' names '{unlisted}', which is not a bundle of the manifest";
        }
        return tag.Files.Distinct(StringComparer.Ordinal).Count() == tag.Files.Count ? null : $"the tag '{tag.Name}' names a file twice";
    }

    private static JsonElement Member(JsonElement parent, string name, JsonValueKind kind) =>
        parent.TryGetProperty(name, out var value) && value.ValueKind == kind ? value
            : throw new ManifestException($"it has no {kind.ToString().ToLowerInvariant()} \"{name}\"");

    private static string Text(JsonElement parent, string name)
    {
        var value = Member(parent, name, JsonValueKind.String);
        try
        {
            return value.GetString()!;
        }
        catch (InvalidOperationException)
        {
            throw new ManifestException($"its \"{name}\" is no valid Unicode text");
        }
    }

    private static byte[] Base64(JsonElement parent, string name) =>
        Member(parent, name, JsonValueKind.String).TryGetBytesFromBase64(out var bytes) ? bytes
            : throw new ManifestException($"its \"{name}\" is not Base64");
}

/// <summary>A manifest file that breaks its form; the message says how.</summary>
internal sealed class ManifestException(string reason) : Exception(reason);
