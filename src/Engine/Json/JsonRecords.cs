using System.Text.Json;

namespace Karst.Engine.Json;

/// <summary>
/// JSON of records by their stored fields, as scenes and settings keep them: public instance fields
/// and private or protected fields marked <see cref="SerializeFieldAttribute"/>, but not
/// <see cref="NonSerializedAttribute"/>, read-only or static ones. Keys follow declaration order,
/// base class first. Safe to call from any thread; field lists are worked out once per type.
/// </summary>
/// <remarks>
/// <para>Stored field types: booleans, numbers, enums (written as their number), strings, chars,
/// <see cref="System.Numerics.Vector2"/>, <see cref="System.Numerics.Vector3"/>,
/// <see cref="System.Numerics.Vector4"/> and <see cref="System.Numerics.Quaternion"/> (written
/// <c>{"x":..,"y":..,"z":..,"w":..}</c>), <see cref="Color"/> (<c>{"r":..,"g":..,"b":..,"a":..}</c>),
/// nullable forms of these, nested records (structs, and concrete classes with a parameterless
/// constructor), and one-dimensional arrays and <see cref="List{T}"/> of storable types. Fields of
/// other types (object, interfaces, delegates, dictionaries) are not stored. A null string, array,
/// list or nested class is written as <c>null</c> and read back as null.</para>
/// <para>Floating-point numbers are written in shortest round-trip form with a fraction (<c>1.0</c>);
/// NaN and the infinities as the strings "NaN", "Infinity" and "-Infinity". Text is UTF-8 with
/// Chinese and other non-ASCII letters as they are; quotes and backslashes are escaped with a
/// backslash and control characters as <c>\uXXXX</c> (U+0001 is <c>\u0001</c>).</para>
/// <para>Reading goes by key: keys missing from the JSON keep the values the record already has
/// (its constructor's, for <see cref="FromJson{T}"/>), unknown keys are ignored, and nested records
/// are overwritten in place. Malformed JSON and values that do not fit their field raise
/// <see cref="JsonReadException"/>.</para>
/// </remarks>
public static class JsonRecords
{
    private static readonly JsonCodec Codec = new(RecordContract.StoredFields, converters: null);

    /// <summary>The record's stored fields as a JSON object, compact or indented by two spaces.</summary>
    /// <exception cref="ArgumentException">The value is no record (a scalar, a collection).</exception>
    public static string ToJson(object record, bool pretty = false)
    {
        ArgumentNullException.ThrowIfNull(record);
        RequireRecord(record.GetType(), nameof(record));
        return JsonText.Write(pretty, writer => Codec.Write(writer, record));
    }

    /// <summary>A new record of type <typeparamref name="T"/> read from a JSON object.</summary>
    /// <exception cref="JsonReadException">The text is malformed, not an object, or a value does not fit its field.</exception>
    public static T FromJson<T>(string json) => (T)FromJson(json, typeof(T));

    /// <summary>A new record of <paramref name="type"/> read from a JSON object.</summary>
    /// <exception cref="JsonReadException">The text is malformed, not an object, or a value does not fit its field.</exception>
    public static object FromJson(string json, Type type)
    {
        ArgumentNullException.ThrowIfNull(type);
        RequireRecord(type, nameof(type));
        var shape = TypeShape.Of(type);
        if (!shape.CanCreate)
        {
            throw new ArgumentException($"{type} has no parameterless constructor.", nameof(type));
        }
        var record = shape.Create();
        FromJsonOverwrite(json, record);
        return record;
    }

    /// <summary>
    /// Overwrites the stored fields of <paramref name="record"/> named in a JSON object; other
    /// fields keep their values. For a struct pass the boxed value and read it back from the box.
    /// </summary>
    /// <exception cref="JsonReadException">The text is malformed, not an object, or a value does not fit its field.</exception>
    public static void FromJsonOverwrite(string json, object record)
    {
        ArgumentNullException.ThrowIfNull(record);
        RequireRecord(record.GetType(), nameof(record));
        using var document = JsonText.Parse(json);
        var path = new JsonReadPath();
        if (document.RootElement.ValueKind != JsonValueKind.Object)
        {
            throw JsonScalars.Found(document.RootElement, record.GetType(), path);
        }
        Codec.Fill(document.RootElement, record, path);
    }

    private static void RequireRecord(Type type, string parameter)
    {
        if (!TypeShape.IsRecordType(type))
        {
            throw new ArgumentException($"{type} is not a record: JSON records are classes and structs stored by their fields.", parameter);
        }
    }
}
