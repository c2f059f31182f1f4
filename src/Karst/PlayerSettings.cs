using System.Security.Cryptography;
using System.Text.Json;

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

    private static PlayerSettings? current;

    /// <summary>The key the hot-fix package is enciphered with (16, 24 or 32 ASCII characters).</summary>
    public required string PackageKey { get; init; }

    /// <summary>The key the package stream falls back to when it is given a short key and the start-up key is short too.</summary>
    public required string DefaultPackageKey { get; init; }

    /// <summary>The key of the development operation that enciphers the local build.</summary>
    public required string DevelopmentKey { get; init; }

    /// <summary>Public key (SubjectPublicKeyInfo, Base64) that verifies the package's signature; empty turns loading of packages off.</summary>
    public required string PackagePublicKey { get; init; }

    /// <summary>The file these settings came from.</summary>
    public string Source { get; init; } = string.Empty;

    /// <summary>The settings of this run: the override if one was given, else the file beside the player.</summary>
    public static PlayerSettings Current
    {
        get => current ??= Load(DefaultPath());
        set => current = value;
    }

    /// <summary>The file an override names, else <see cref="FileName"/> beside the player.</summary>
    public static string DefaultPath() =>
        Environment.GetEnvironmentVariable(EnvironmentVariable) is { Length: > 0 } overridden
            ? overridden
            : Path.Combine(AppContext.BaseDirectory, FileName);

    /// <summary>Reads and checks a settings file.</summary>
    /// <exception cref="PlayerSettingsException">the file is missing, not JSON, or a field is missing or malformed.</exception>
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
            throw new PlayerSettingsException(path, null, $"not valid JSON at line {(e.LineNumber ?? 0) + 1}: {e.Message}");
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
        if (root.ValueKind != JsonValueKind.Object)
        {
            throw new PlayerSettingsException(file, null, "expected a JSON object of settings.");
        }
        if (!root.TryGetProperty(field, out var value))
        {
            throw new PlayerSettingsException(file, field, "is missing.");
        }
        return value.ValueKind == JsonValueKind.String ? value.GetString()! : throw new PlayerSettingsException(file, field, "must be a text.");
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

    /// <summary>A P-256 public key as Base64 SubjectPublicKeyInfo, or empty.</summary>
    public string PublicKey(string field)
    {
        var text = Text(field);
        if (text.Length == 0)
        {
            return text;
        }
        try
        {
            using var key = ECDsa.Create();
            key.ImportSubjectPublicKeyInfo(Convert.FromBase64String(text), out _);
            if (key.KeySize != 256)
            {
                throw new PlayerSettingsException(file, field, "must be a P-256 key.");
            }
        }
        catch (Exception e) when (e is FormatException or CryptographicException)
        {
            throw new PlayerSettingsException(file, field, "must be a Base64 SubjectPublicKeyInfo of a P-256 key.");
        }
        return text;
    }
}
