using System.Text;
using System.Text.Json;

namespace Karst;

/// <summary>
/// The settings the content key of enciphered text tables is built from: a table of 64 texts, a
/// start index and a stride (see <see cref="Encryption.GetKey"/>). The content builder enciphers
/// tables with the key these settings make, and the player deciphers them with the same key, so
/// both read them from the player settings.
/// </summary>
public sealed class ContentKey
{
    /// <summary>The number of texts in the table.</summary>
    public const int TableLength = 64;

    /// <summary>The length of the key, in characters and in UTF-8 bytes (AES-256).</summary>
    public const int KeyLength = 32;

    public const string TableField = "contentKeyTable";
    public const string StartField = "contentKeyStart";
    public const string StrideField = "contentKeyStride";

    public ContentKey(IReadOnlyList<string> table, int start, int stride)
    {
        Table = table ?? throw new ArgumentNullException(nameof(table));
        Start = start;
        Stride = stride;
    }

    public IReadOnlyList<string> Table { get; }

    public int Start { get; }

    public int Stride { get; }

    /// <summary>The key these settings make, or none when they make no key of 32 ASCII characters.</summary>
    public string? Build()
    {
        var index = Start;
        var stride = Stride;
        var key = Build(Table, ref index, ref stride);
        return key is { Length: KeyLength } && Encoding.UTF8.GetByteCount(key) == KeyLength ? key : null;
    }

    /// <summary>
    /// Walks the table from <paramref name="index"/> by <paramref name="stride"/>, once per entry at
    /// most and no further once the key is 32 characters long: each step advances the index, and an
    /// index that leaves the table turns the stride into −2 times itself and advances once more. The
    /// entries stepped on make the key. Index and stride are left where the walk ended; none when an
    /// index still falls outside the table.
    /// </summary>
    internal static string? Build(IReadOnlyList<string> table, ref int index, ref int stride)
    {
        var key = new StringBuilder(KeyLength);
        for (var i = 0; i < table.Count && key.Length < KeyLength; i++)
        {
            index += stride;
            if (index >= table.Count || index < 0)
            {
                stride = -2 * stride;
                index += stride;
            }
            if ((uint)index >= (uint)table.Count)
            {
                return null;
            }
            key.Append(table[index]);
        }
        return key.ToString();
    }

    /// <summary>
    /// Reads the three fields of a player settings document: none when the document names none of
    /// them (no table is enciphered then), otherwise all three, checked to make a usable key.
    /// Messages name the field, never its value: the key is a secret.
    /// </summary>
    /// <exception cref="PlayerSettingsException">a field is missing or malformed, or the key they make is not 32 ASCII characters.</exception>
    internal static ContentKey? Read(string file, JsonElement root)
    {
        if (root.ValueKind != JsonValueKind.Object)
        {
            return null;
        }
        var hasTable = root.TryGetProperty(TableField, out var tableValue);
        var hasStart = root.TryGetProperty(StartField, out var startValue);
        var hasStride = root.TryGetProperty(StrideField, out var strideValue);
        if (!hasTable && !hasStart && !hasStride)
        {
            return null;
        }
        var table = hasTable ? Texts(tableValue) : null;
        if (table is not { Count: TableLength })
        {
            throw new PlayerSettingsException(file, TableField, $"must be a list of {TableLength} valid Unicode texts (with {StartField} and {StrideField}).");
        }
        var start = Integer(file, StartField, hasStart, startValue);
        var stride = Integer(file, StrideField, hasStride, strideValue);
        var key = new ContentKey(table, start, stride);
        if (key.Build() is null)
        {
            throw new PlayerSettingsException(file, TableField,
                $"with {StartField} and {StrideField} must make a key of {KeyLength} ASCII characters without stepping outside the table.");
        }
        return key;
    }

    /// <summary>The texts of a JSON list; none when it is no list or holds anything but valid texts.</summary>
    private static List<string>? Texts(JsonElement value)
    {
        if (value.ValueKind != JsonValueKind.Array)
        {
            return null;
        }
        var texts = new List<string>(value.GetArrayLength());
        foreach (var item in value.EnumerateArray())
        {
            if (item.ValueKind != JsonValueKind.String || !PlayerSettingsReader.TryReadText(item, out var text))
            {
                return null;
            }
            texts.Add(text);
        }
        return texts;
    }

    private static int Integer(string file, string field, bool present, JsonElement value) =>
        present && value.ValueKind == JsonValueKind.Number && value.TryGetInt32(out var number)
            ? number
            : throw new PlayerSettingsException(file, field, $"must be an integer (with {TableField}).");
}
