using System.Collections;
using System.Text.Json;

namespace Karst.Engine.Json;

/// <summary>
/// Writes values as JSON and reads them back by their declared types; shared by
/// <see cref="JsonRecords"/> and <see cref="JsonMapper"/>, which differ in the members a record is
/// stored with and in the mapper's registered converters.
/// </summary>
/// <remarks>
/// Written: null, scalars (see <see cref="JsonScalars"/>), <see cref="JsonData"/>, dictionaries
/// (objects; keys must be strings), other enumerables (arrays) and records (objects of their
/// members). Read: the same by declared type; <see cref="object"/> reads any value as
/// <see cref="JsonData"/>. A record or vector read over an existing value is overwritten member by
/// member, so keys missing from the JSON keep the current values; arrays, lists and dictionaries are
/// replaced. Unknown keys are ignored; null into a non-nullable value type is an error.
/// Thread-safe: all state is per call.
/// </remarks>
internal sealed class JsonCodec(Func<Type, RecordContract> contracts, JsonConverterTable? converters)
{
    /// <summary>How deep written values may nest; deeper means an object graph with a cycle, most likely.</summary>
    public const int MaxDepth = 64;

    public void Write(JsonWriter writer, object? value)
    {
        var raw = writer.Raw;
        if (value is null)
        {
            raw.WriteNullValue();
            return;
        }
        if ((converters is not null && converters.TryExport(value, writer)) || JsonScalars.TryWrite(raw, value))
        {
            return;
        }
        if (value is JsonData data)
        {
            data.WriteTo(raw);
            return;
        }
        if (raw.CurrentDepth >= MaxDepth)
        {
            throw new JsonException($"Cannot write {JsonReadPath.Describe(value.GetType())}: values nest deeper than {MaxDepth} levels; does the object graph have a cycle?");
        }
        switch (value)
        {
            case IDictionary dictionary:
                raw.WriteStartObject();
                foreach (DictionaryEntry entry in dictionary)
                {
                    raw.WritePropertyName(entry.Key as string ?? throw new NotSupportedException(
                        $"Cannot write {JsonReadPath.Describe(value.GetType())}: JSON keys must be strings."));
                    Write(writer, entry.Value);
                }
                raw.WriteEndObject();
                break;
            case IEnumerable items:
                raw.WriteStartArray();
                foreach (var item in items)
                {
                    Write(writer, item);
                }
                raw.WriteEndArray();
                break;
            default:
                raw.WriteStartObject();
                foreach (var member in contracts(value.GetType()).Members)
                {
                    if (member.CanGet)
                    {
                        raw.WritePropertyName(member.Name);
                        Write(writer, member.GetValue(value));
                    }
                }
                raw.WriteEndObject();
                break;
        }
    }

    /// <summary>
    /// Reads a value of <paramref name="type"/>; an <paramref name="existing"/> record, vector or colour
    /// is overwritten in place.
    /// </summary>
    /// <exception cref="JsonReadException">The JSON does not fit the type.</exception>
    public object? Read(JsonElement json, Type type, object? existing, JsonReadPath path)
    {
        if (json.ValueKind == JsonValueKind.Null)
        {
            return !type.IsValueType || Nullable.GetUnderlyingType(type) is not null
                ? null
                : throw JsonReadException.Mismatch(path, type, "null is not a value of this type.");
        }
        type = Nullable.GetUnderlyingType(type) ?? type;
        if (converters is not null && TryImport(json, type, path, out var imported))
        {
            return imported;
        }
        var shape = TypeShape.Of(type);
        switch (shape.Kind)
        {
            case TypeShapeKind.Scalar:
                return JsonScalars.Read(json, type, existing, path);
            case TypeShapeKind.JsonValue:
                return JsonData.FromElement(json);
            case TypeShapeKind.Array:
                var array = Array.CreateInstance(shape.ElementType!, ExpectArray(json, type, path).GetArrayLength());
                var index = 0;
                foreach (var item in json.EnumerateArray())
                {
                    path.Push(index);
                    array.SetValue(Read(item, shape.ElementType!, null, path), index++);
                    path.Pop();
                }
                return array;
            case TypeShapeKind.List:
                ExpectArray(json, type, path);
                var list = (IList)Create(shape, type, path);
                foreach (var item in json.EnumerateArray())
                {
                    path.Push(list.Count);
                    list.Add(Read(item, shape.ElementType!, null, path));
                    path.Pop();
                }
                return list;
            case TypeShapeKind.Dictionary:
                ExpectObject(json, type, path);
                var dictionary = (IDictionary)Create(shape, type, path);
                foreach (var member in json.EnumerateObject())
                {
                    path.Push(member.Name);
                    dictionary[member.Name] = Read(member.Value, shape.ElementType!, null, path);
                    path.Pop();
                }
                return dictionary;
            case TypeShapeKind.Record:
                ExpectObject(json, type, path);
                var record = existing ?? Create(shape, type, path);
                Fill(json, record, path);
                return record;
            default:
                throw JsonReadException.Mismatch(path, type, "values of this type cannot be read from JSON.");
        }
    }

    /// <summary>Overwrites the members of <paramref name="record"/> named by the keys of a JSON object.</summary>
    public void Fill(JsonElement json, object record, JsonReadPath path)
    {
        var contract = contracts(record.GetType());
        foreach (var member in json.EnumerateObject())
        {
            if (!contract.TryGetMember(member.Name, out var target) || !target.CanSet)
            {
                continue;
            }
            path.Push(member.Name);
            var current = target.CanGet && TypeShape.Of(Nullable.GetUnderlyingType(target.Type) ?? target.Type).IsFilledInPlace
                ? target.GetValue(record)
                : null;
            target.SetValue(record, Read(member.Value, target.Type, current, path));
            path.Pop();
        }
    }

    private bool TryImport(JsonElement json, Type type, JsonReadPath path, out object? value)
    {
        try
        {
            return converters!.TryImport(json, type, out value);
        }
        catch (Exception e) when (e is not JsonReadException)
        {
            throw new JsonReadException($"Cannot read {path} as {JsonReadPath.Describe(type)}: the importer failed: {e.Message}", path.ToString(), innerException: e);
        }
    }

    private static object Create(TypeShape shape, Type type, JsonReadPath path) =>
        shape.CanCreate ? shape.Create() : throw JsonReadException.Mismatch(path, type, "the type has no parameterless constructor.");

    private static JsonElement ExpectArray(JsonElement json, Type type, JsonReadPath path) =>
        json.ValueKind == JsonValueKind.Array ? json : throw JsonScalars.Found(json, type, path);

    private static void ExpectObject(JsonElement json, Type type, JsonReadPath path)
    {
        if (json.ValueKind != JsonValueKind.Object)
        {
            throw JsonScalars.Found(json, type, path);
        }
    }
}
