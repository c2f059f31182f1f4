using System.Text.Json;

namespace Karst.Engine.Json;

/// <summary>
/// Maps objects to JSON and back by their public members, with exporters and importers that can
/// be registered for any type. Safe to call from any thread; member lists are worked out once per type.
/// </summary>
/// <remarks>
/// <para>Records are written as objects of their public instance fields and public readable
/// properties: for each class, base class first, its fields in declaration order and then its
/// properties in declaration order. Members of delegate types and
/// <see cref="NonSerializedAttribute"/> fields are left out. Dictionaries with string keys are
/// objects, arrays, lists and other enumerables are arrays, <see cref="JsonData"/> is written as
/// the value it holds, and scalars as <see cref="JsonRecords"/> writes them (enums as numbers,
/// vectors as <c>{"x":..,"y":..}</c>, the same escaping). Text is compact unless asked otherwise.</para>
/// <para>Reading goes by the declared type: records (by key, into settable fields and properties
/// with a public setter; unknown keys ignored, missing keys keep the constructor's values), arrays,
/// <see cref="List{T}"/> and the list interfaces it implements, dictionaries with string keys,
/// scalars, <see cref="JsonData"/>; a member of type <see cref="object"/> receives a
/// <see cref="JsonData"/>.</para>
/// <para>A registered exporter writes every value whose runtime type is exactly its type, wherever
/// the value appears (top level, field, list element, dictionary value), before any built-in form;
/// a registered importer reads every JSON scalar of its JSON type into a value declared with its
/// target type, likewise. Both tables are process-wide.</para>
/// </remarks>
public static class JsonMapper
{
    private static readonly JsonConverterTable Converters = new();
    private static readonly JsonCodec Codec = new(RecordContract.PublicMembers, Converters);

    /// <summary>JSON text of <paramref name="value"/>; <c>null</c> for null.</summary>
    /// <exception cref="NotSupportedException">A dictionary with keys that are not strings.</exception>
    /// <exception cref="JsonException">Values nest deeper than 64 levels (a cycle).</exception>
    public static string ToJson(object? value, bool pretty = false) =>
        JsonText.Write(pretty, writer => Codec.Write(writer, value));

    /// <summary>A value of type <typeparamref name="T"/> read from JSON; null for the JSON null.</summary>
    /// <exception cref="JsonReadException">The text is malformed or does not fit the type.</exception>
    public static T? ToObject<T>(string json) => (T?)ToObject(json, typeof(T));

    /// <summary>A value of <paramref name="type"/> read from JSON; null for the JSON null.</summary>
    /// <exception cref="JsonReadException">The text is malformed or does not fit the type.</exception>
    public static object? ToObject(string json, Type type)
    {
        ArgumentNullException.ThrowIfNull(type);
        using var document = JsonText.Parse(json);
        return Codec.Read(document.RootElement, type, null, new JsonReadPath());
    }

    /// <summary>Any JSON text as a navigable <see cref="JsonData"/> (the JSON null as <see cref="JsonData.Null"/>).</summary>
    /// <exception cref="JsonReadException">The text is malformed.</exception>
    public static JsonData ToObject(string json)
    {
        using var document = JsonText.Parse(json);
        return JsonData.FromElement(document.RootElement);
    }

    /// <summary>
    /// Writes values whose runtime type is exactly <typeparamref name="T"/> (a closed generic type
    /// such as <c>Box&lt;int&gt;</c> included) with <paramref name="exporter"/>, which must write
    /// exactly one JSON value. Replaces an earlier exporter of that type.
    /// </summary>
    public static void RegisterExporter<T>(Action<T, JsonWriter> exporter)
    {
        ArgumentNullException.ThrowIfNull(exporter);
        Converters.AddExporter(typeof(T), (value, writer) => exporter((T)value, writer));
    }

    /// <summary>
    /// Reads JSON scalars offered as <typeparamref name="TJson"/> into values declared as
    /// <typeparamref name="TValue"/> with <paramref name="importer"/>. <typeparamref name="TJson"/> is
    /// string, bool, int, long or double; an integer is offered as int, then long, then double (as far
    /// as it fits), so an importer from double takes every number. Replaces an earlier importer of the pair.
    /// An importer that throws makes the read fail with a <see cref="JsonReadException"/> naming the place.
    /// </summary>
    /// <exception cref="ArgumentException"><typeparamref name="TJson"/> is not one of the JSON scalar types.</exception>
    public static void RegisterImporter<TJson, TValue>(Func<TJson, TValue> importer)
    {
        ArgumentNullException.ThrowIfNull(importer);
        if (!JsonConverterTable.JsonTypes.Contains(typeof(TJson)))
        {
            throw new ArgumentException($"Importers read from string, bool, int, long or double, not from {JsonReadPath.Describe(typeof(TJson))}.", nameof(importer));
        }
        Converters.AddImporter(typeof(TJson), typeof(TValue), json => importer((TJson)json));
    }

    /// <summary>Removes every registered exporter; the built-in forms apply again.</summary>
    public static void UnregisterExporters() => Converters.ClearExporters();

    /// <summary>Removes every registered importer; the built-in forms apply again.</summary>
    public static void UnregisterImporters() => Converters.ClearImporters();
}
