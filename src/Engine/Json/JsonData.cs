using System.Diagnostics.CodeAnalysis;
using System.Text.Json;

namespace Karst.Engine.Json;

/// <summary>
/// Any JSON value: an object (members in their order), an array, a string, a number (kept as
/// <see cref="JsonKind.Int"/>, <see cref="JsonKind.Long"/> or <see cref="JsonKind.Double"/>), a
/// boolean or null. Scalars are immutable; objects and arrays can be changed. Not thread-safe.
/// </summary>
/// <remarks>
/// Parsed numbers take the smallest kind that holds them: an integer that fits in 32 bits is an
/// Int, one that fits in 64 bits a Long, anything else (a fraction, an exponent, a larger
/// integer) a Double. Doubles are written with a fraction or an exponent, so they parse back as Doubles.
/// </remarks>
public sealed class JsonData
{
    private readonly OrderedDictionary<string, JsonData>? members;
    private readonly List<JsonData>? items;
    private readonly string? text;
    private readonly long integer;
    private readonly double number;

    public JsonData(string? value)
    {
        Kind = value is null ? JsonKind.Null : JsonKind.String;
        text = value;
    }

    public JsonData(int value)
    {
        Kind = JsonKind.Int;
        integer = value;
        number = value;
    }

    public JsonData(long value)
    {
        Kind = JsonKind.Long;
        integer = value;
        number = value;
    }

    public JsonData(double value)
    {
        Kind = JsonKind.Double;
        number = value;
    }

    public JsonData(bool value)
    {
        Kind = JsonKind.Boolean;
        integer = value ? 1 : 0;
    }

    private JsonData(JsonKind kind)
    {
        Kind = kind;
        if (kind == JsonKind.Object)
        {
            members = new(StringComparer.Ordinal);
        }
        else if (kind == JsonKind.Array)
        {
            items = [];
        }
    }

    /// <summary>The JSON null; shared, since it cannot be changed.</summary>
    public static JsonData Null { get; } = new(JsonKind.Null);

    /// <summary>A new empty object.</summary>
    public static JsonData NewObject() => new(JsonKind.Object);

    /// <summary>A new empty array.</summary>
    public static JsonData NewArray() => new(JsonKind.Array);

    public JsonKind Kind { get; }

    public bool IsObject => Kind == JsonKind.Object;

    public bool IsArray => Kind == JsonKind.Array;

    public bool IsString => Kind == JsonKind.String;

    public bool IsInt => Kind == JsonKind.Int;

    public bool IsLong => Kind == JsonKind.Long;

    public bool IsDouble => Kind == JsonKind.Double;

    public bool IsBoolean => Kind == JsonKind.Boolean;

    public bool IsNull => Kind == JsonKind.Null;

    /// <summary>The number of members of an object or elements of an array.</summary>
    /// <exception cref="InvalidOperationException">The value is neither an object nor an array.</exception>
    public int Count => members?.Count ?? items?.Count ?? throw NotA("an object or an array");

    /// <summary>The keys of an object, in order.</summary>
    /// <exception cref="InvalidOperationException">The value is not an object.</exception>
    public IReadOnlyList<string> Keys => (members ?? throw NotA("an object")).Keys;

    /// <summary>The member of an object; setting adds it at the end or replaces it in place (null sets the JSON null).</summary>
    /// <exception cref="KeyNotFoundException">Getting a key the object does not have.</exception>
    /// <exception cref="InvalidOperationException">The value is not an object.</exception>
    [AllowNull]
    public JsonData this[string key]
    {
        get => Members.TryGetValue(key, out var value) ? value : throw new KeyNotFoundException($"The JSON object has no member \"{key}\".");
        set => Members[key] = value ?? Null;
    }

    /// <summary>The element of an array at <paramref name="index"/>; setting null sets the JSON null.</summary>
    /// <exception cref="ArgumentOutOfRangeException">The index is outside the array.</exception>
    /// <exception cref="InvalidOperationException">The value is not an array.</exception>
    [AllowNull]
    public JsonData this[int index]
    {
        get => Items[index];
        set => Items[index] = value ?? Null;
    }

    private OrderedDictionary<string, JsonData> Members => members ?? throw NotA("an object");

    private List<JsonData> Items => items ?? throw NotA("an array");

    public bool ContainsKey(string key) => Members.ContainsKey(key);

    public bool TryGetValue(string key, [MaybeNullWhen(false)] out JsonData value) => Members.TryGetValue(key, out value);

    /// <summary>Removes a member of an object; false when there was none.</summary>
    public bool Remove(string key) => Members.Remove(key);

    /// <summary>Appends an element to an array (null appends the JSON null).</summary>
    public void Add(JsonData? item) => Items.Add(item ?? Null);

    /// <summary>The value as compact JSON text, or indented by two spaces.</summary>
    public string ToJson(bool pretty = false) => JsonText.Write(pretty, w => WriteTo(w.Raw));

    /// <summary>The value as compact JSON text (a string value in quotes).</summary>
    public override string ToString() => ToJson();

    public static implicit operator JsonData(string? value) => value is null ? Null : new JsonData(value);

    public static implicit operator JsonData(int value) => new(value);

    public static implicit operator JsonData(long value) => new(value);

    public static implicit operator JsonData(double value) => new(value);

    public static implicit operator JsonData(bool value) => new(value);

    /// <summary>The text of a string; null for the JSON null.</summary>
    /// <exception cref="InvalidCastException">Any other kind of value.</exception>
    public static explicit operator string?(JsonData data) => data.Kind switch
    {
        JsonKind.String => data.text,
        JsonKind.Null => null,
        _ => throw data.CannotConvert("string"),
    };

    /// <summary>A number that is an integer within the range of int.</summary>
    /// <exception cref="InvalidCastException">Not a number, or not an integer in that range.</exception>
    public static explicit operator int(JsonData data) =>
        data.TryGetInteger(out var value) && value is >= int.MinValue and <= int.MaxValue ? (int)value : throw data.CannotConvert("int");

    /// <summary>A number that is an integer within the range of long.</summary>
    /// <exception cref="InvalidCastException">Not a number, or not an integer in that range.</exception>
    public static explicit operator long(JsonData data) =>
        data.TryGetInteger(out var value) ? value : throw data.CannotConvert("long");

    /// <summary>Any number.</summary>
    /// <exception cref="InvalidCastException">Not a number.</exception>
    public static explicit operator double(JsonData data) =>
        data.Kind is JsonKind.Int or JsonKind.Long or JsonKind.Double ? data.number : throw data.CannotConvert("double");

    /// <exception cref="InvalidCastException">Not a boolean.</exception>
    public static explicit operator bool(JsonData data) =>
        data.Kind == JsonKind.Boolean ? data.integer != 0 : throw data.CannotConvert("bool");

    internal static JsonData FromElement(JsonElement json)
    {
        switch (json.ValueKind)
        {
            case JsonValueKind.Object:
                var obj = NewObject();
                foreach (var member in json.EnumerateObject())
                {
                    obj.members![member.Name] = FromElement(member.Value);
                }
                return obj;
            case JsonValueKind.Array:
                var array = NewArray();
                foreach (var item in json.EnumerateArray())
                {
                    array.items!.Add(FromElement(item));
                }
                return array;
            case JsonValueKind.String:
                return new JsonData(json.GetString());
            case JsonValueKind.Number:
                return json.TryGetInt32(out var small) ? new JsonData(small)
                    : json.TryGetInt64(out var large) ? new JsonData(large)
                    : json.TryGetDouble(out var number) && double.IsFinite(number) ? new JsonData(number)
                    : throw new JsonReadException($"Cannot read the number {json.GetRawText()}: it is out of the range of double.");
            case JsonValueKind.True:
                return new JsonData(true);
            case JsonValueKind.False:
                return new JsonData(false);
            default:
                return Null;
        }
    }

    internal void WriteTo(Utf8JsonWriter writer)
    {
        switch (Kind)
        {
            case JsonKind.Object:
                writer.WriteStartObject();
                foreach (var (key, value) in members!)
                {
                    writer.WritePropertyName(key);
                    value.WriteTo(writer);
                }
                writer.WriteEndObject();
                break;
            case JsonKind.Array:
                writer.WriteStartArray();
                foreach (var item in items!)
                {
                    item.WriteTo(writer);
                }
                writer.WriteEndArray();
                break;
            case JsonKind.String:
                writer.WriteStringValue(text);
                break;
            case JsonKind.Int:
            case JsonKind.Long:
                writer.WriteNumberValue(integer);
                break;
            case JsonKind.Double:
                JsonScalars.WriteFloating(writer, number);
                break;
            case JsonKind.Boolean:
                writer.WriteBooleanValue(integer != 0);
                break;
            default:
                writer.WriteNullValue();
                break;
        }
    }

    private bool TryGetInteger(out long value)
    {
        value = integer;
        if (Kind is JsonKind.Int or JsonKind.Long)
        {
            return true;
        }
        // A double converts when it is integral and inside the range of long (2^63 itself is not).
        if (Kind == JsonKind.Double && double.IsInteger(number) && number >= long.MinValue && number < 9.2233720368547758e18)
        {
            value = (long)number;
            return true;
        }
        return false;
    }

    private InvalidOperationException NotA(string what) =>
        new($"The JSON value is {Kind.ToString().ToLowerInvariant()}, not {what}.");

    private InvalidCastException CannotConvert(string type) => new(IsObject || IsArray
        ? $"A JSON {Kind.ToString().ToLowerInvariant()} cannot be converted to {type}."
        : $"The JSON {Kind.ToString().ToLowerInvariant()} {ToJson()} cannot be converted to {type}.");
}
