/*
 * Turns JSON elements into objects of a requested .NET type by recursion. Read settles nullable
 * types, null and engine references, and passes the rest to ReadValue, which picks a branch by
 * type and calls Read again for array and list items. Records go through FillFields, which matches
 * each key to a stored field and reads its value the same way. The place text grows with each step
 * down, so an error can name a spot such as waves[2].speed. The class keeps no state of its own:
 * known objects, the asset source and the making of errors come from the ReadContext handed along.
 */
using System.Collections;
using System.Numerics;
using System.Runtime.CompilerServices;
using System.Text.Json;
using Karst.Engine.Assets;

namespace Karst.Engine.Serialization;

/// <summary>
/// Reads a stored value of a declared type from JSON: primitives, enums (by name or number), text,
/// vectors and quaternions (arrays), colours (arrays or "#RRGGBB"), rectangles, arrays, lists (and classes derived from them),
/// nested records (objects of their stored fields), references and assets.
/// </summary>
internal static class ValueReader
{
    /// <summary>
    /// The order of the checks matters: null is settled before the reference and value branches, so
    /// those never see a JSON null.
    /// </summary>
    public static object? Read(JsonElement json, Type type, ReadContext context, string place)
    {
        if (Nullable.GetUnderlyingType(type) is { } inner)
        {
            // The inner value is returned boxed as the underlying type, which reflection accepts
            // for a nullable field: 5 for an int? comes back as a boxed int.
            return json.ValueKind == JsonValueKind.Null ? null : Read(json, inner, context, place);
        }
        if (json.ValueKind == JsonValueKind.Null)
        {
            return type.IsValueType ? throw context.Error(place, $"null is not a value of {type.Name}.") : null;
        }
        if (typeof(EngineObject).IsAssignableFrom(type))
        {
            // Engine objects must leave here, or ReadRecord would try to build a new object
            // instead of finding the existing one.
            return ReadReference(json, type, context, place);
        }
        try
        {
            return ReadValue(json, type, context, place);
        }
        catch (Exception e) when (e is InvalidOperationException or FormatException or OverflowException)
        {
            // The JsonElement getters throw InvalidOperationException for the wrong kind and
            // FormatException for a number that does not fit. For example, 300 for a byte fails in
            // GetByte and is reported as "expected Byte, found number 300."
            throw context.Error(place, $"expected {Describe(type)}, found {json.ValueKind.ToString().ToLowerInvariant()} {Short(json)}.", e);
        }
    }

    /// <summary>Fills the stored fields of <paramref name="target"/> from a JSON object; unknown keys are errors.</summary>
    public static void FillFields(object target, JsonElement fields, ReadContext context, string place)
    {
        if (fields.ValueKind != JsonValueKind.Object)
        {
            throw context.Error(place, "expected an object of field values.");
        }
        var type = target.GetType();
        foreach (var property in fields.EnumerateObject())
        {
            // Only keys present in the JSON are visited, so a field without a key keeps the value
            // the target already had. A key given twice is set twice and the last one stays. An
            // unknown key stops the loop with the earlier fields already set.
            var field = StoredFields.Find(type, property.Name) ?? throw context.Error(
                $"{place}.{property.Name}", $"{type.FullName} has no stored field '{property.Name}'.");
            // A struct target arrives boxed and SetValue writes into that box, so the caller must
            // go on using the same object reference.
            field.SetValue(target, Read(property.Value, field.FieldType, context, $"{place}.{property.Name}"));
        }
        // Runs after the loop so the receiver sees all its fields filled. Components are excluded,
        // so filling one here does not call its callback.
        if (target is ISerializationCallbackReceiver receiver and not Component)
        {
            receiver.OnAfterDeserialize();
        }
    }

    /// <summary>
    /// Tests the specific types first and leaves ReadRecord for last, since it takes whatever
    /// remains. A new type with its own JSON form needs its branch above that final call.
    /// </summary>
    private static object? ReadValue(JsonElement json, Type type, ReadContext context, string place)
    {
        if (type == typeof(string))
        {
            return json.GetString();
        }
        if (type == typeof(bool))
        {
            return json.GetBoolean();
        }
        if (type.IsEnum)
        {
            return ReadEnum(json, type, context, place);
        }
        if (type.IsPrimitive || type == typeof(decimal))
        {
            return ReadNumber(json, type);
        }
        if (type == typeof(Vector2))
        {
            var v = Floats(json, 2, context, place);
            return new Vector2(v[0], v[1]);
        }
        if (type == typeof(Vector3))
        {
            var v = Floats(json, 3, context, place);
            return new Vector3(v[0], v[1], v[2]);
        }
        if (type == typeof(Vector4))
        {
            var v = Floats(json, 4, context, place);
            return new Vector4(v[0], v[1], v[2], v[3]);
        }
        if (type == typeof(Quaternion))
        {
            var v = Floats(json, 4, context, place);
            return new Quaternion(v[0], v[1], v[2], v[3]);
        }
        if (type == typeof(Color))
        {
            return ReadColor(json, context, place);
        }
        if (type == typeof(Rect))
        {
            var v = Floats(json, 4, context, place);
            return new Rect(v[0], v[1], v[2], v[3]);
        }
        if (type.IsArray)
        {
            // Items are collected before the array is made because its length must be known; an
            // empty JSON array gives an array of length 0, not null.
            var element = type.GetElementType()!;
            var items = ReadItems(json, element, context, place);
            var array = Array.CreateInstance(element, items.Count);
            for (var i = 0; i < items.Count; i++)
            {
                array.SetValue(items[i], i);
            }
            return array;
        }
        if (ListElement(type) is { } itemType)
        {
            // Creates the declared type itself, so a class derived from List<T> keeps its type; it
            // needs a public parameterless constructor. Only the items are read, not fields the
            // derived class adds.
            var list = (IList)Activator.CreateInstance(type)!;
            foreach (var item in ReadItems(json, itemType, context, place))
            {
                list.Add(item);
            }
            return list;
        }
        return ReadRecord(json, type, context, place);
    }

    /// <summary>The element type of <see cref="List{T}"/> or of a class derived from it (read as an array); none for other types.</summary>
    private static Type? ListElement(Type type)
    {
        // Climbs the base classes until it meets List<T>: for a class declared as Route :
        // List<int>, the first step finds no match and the second returns int.
        for (var t = type; t is not null && t != typeof(object); t = t.BaseType)
        {
            if (t.IsGenericType && t.GetGenericTypeDefinition() == typeof(List<>))
            {
                return t.GetGenericArguments()[0];
            }
        }
        return null;
    }

    private static object ReadRecord(JsonElement json, Type type, ReadContext context, string place)
    {
        if (json.ValueKind != JsonValueKind.Object)
        {
            throw context.Error(place, $"expected an object for the record {type.Name}.");
        }
        if (type.IsAbstract || type.IsInterface || typeof(Delegate).IsAssignableFrom(type))
        {
            throw context.Error(place, $"{type.FullName} cannot be stored.");
        }
        // A class with a public parameterless constructor is built through it, so its field
        // initialisers supply the defaults for keys missing from the JSON. Without one, no
        // constructor or initialiser runs, and missing fields stay zero or null.
        var record = type.IsValueType ? Activator.CreateInstance(type)!
            : type.GetConstructor(Type.EmptyTypes) is { } ctor ? ctor.Invoke(null)
            : RuntimeHelpers.GetUninitializedObject(type);
        FillFields(record, json, context, place);
        return record;
    }

    private static List<object?> ReadItems(JsonElement json, Type element, ReadContext context, string place)
    {
        if (json.ValueKind != JsonValueKind.Array)
        {
            throw context.Error(place, $"expected an array of {Describe(element)}.");
        }
        var items = new List<object?>();
        var i = 0;
        foreach (var item in json.EnumerateArray())
        {
            // The index goes into the place, so a bad third item of "waves" is reported at
            // waves[2].
            items.Add(Read(item, element, context, $"{place}[{i++}]"));
        }
        return items;
    }

    private static object ReadEnum(JsonElement json, Type type, ReadContext context, string place)
    {
        if (json.ValueKind == JsonValueKind.String)
        {
            // Names must match in case. TryParse also accepts digits in text and comma-separated
            // names, which it combines into one value.
            return Enum.TryParse(type, json.GetString(), ignoreCase: false, out var value)
                ? value!
                : throw context.Error(place, $"'{json.GetString()}' is not a value of {type.Name} ({string.Join(", ", Enum.GetNames(type))}).");
        }
        // A number is converted without checking that a member has that value, so combined flags
        // such as 1 | 4 = 5 are accepted.
        return Enum.ToObject(type, json.GetInt64());
    }

    /// <summary>
    /// Picks the getter of the exact type so that range is checked there; the exceptions thrown
    /// here are given their place by the catch in Read.
    /// </summary>
    private static object ReadNumber(JsonElement json, Type type) => Type.GetTypeCode(type) switch
    {
        TypeCode.Byte => json.GetByte(),
        TypeCode.SByte => json.GetSByte(),
        TypeCode.Int16 => json.GetInt16(),
        TypeCode.UInt16 => json.GetUInt16(),
        TypeCode.Int32 => json.GetInt32(),
        TypeCode.UInt32 => json.GetUInt32(),
        TypeCode.Int64 => json.GetInt64(),
        TypeCode.UInt64 => json.GetUInt64(),
        TypeCode.Single => json.GetSingle(),
        TypeCode.Double => json.GetDouble(),
        TypeCode.Decimal => json.GetDecimal(),
        TypeCode.Char => json.GetString() is { Length: 1 } s ? s[0] : throw new FormatException("a character is a text of length 1"),
        _ => throw new InvalidOperationException($"unsupported number type {type}"),
    };

    private static float[] Floats(JsonElement json, int count, ReadContext context, string place)
    {
        if (json.ValueKind == JsonValueKind.Object)
        {
            string[] keys = ["x", "y", "z", "w"];
            // The object form is lenient: a missing key counts as 0 and other keys are ignored, so
            // {"x":1,"z":3} with count 3 gives 1, 0, 3. The array form below must have exactly the
            // expected length.
            return [.. keys.Take(count).Select(k => json.TryGetProperty(k, out var v) ? v.GetSingle() : 0f)];
        }
        if (json.ValueKind != JsonValueKind.Array || json.GetArrayLength() != count)
        {
            throw context.Error(place, $"expected an array of {count} numbers, found {Short(json)}.");
        }
        return [.. json.EnumerateArray().Select(e => e.GetSingle())];
    }

    private static Color ReadColor(JsonElement json, ReadContext context, string place)
    {
        if (json.ValueKind == JsonValueKind.String)
        {
            return Color.TryParseHtml(json.GetString()!, out var parsed)
                ? parsed
                : throw context.Error(place, $"'{json.GetString()}' is not a colour (use \"#RRGGBB\" or \"#RRGGBBAA\").");
        }
        if (json.ValueKind == JsonValueKind.Array && json.GetArrayLength() is 3 or 4)
        {
            var v = json.EnumerateArray().Select(e => e.GetSingle()).ToArray();
            // Three numbers mean an opaque colour: [1, 0.5, 0] gets alpha 1.
            return new Color(v[0], v[1], v[2], v.Length == 4 ? v[3] : 1f);
        }
        throw context.Error(place, $"expected a colour as [r, g, b, a] or \"#RRGGBB\", found {Short(json)}.");
    }

    /// <summary>
    /// Tries "ref", then "live", then "asset"; the first key present decides and the others are not
    /// looked at.
    /// </summary>
    private static EngineObject? ReadReference(JsonElement json, Type type, ReadContext context, string place)
    {
        if (json.ValueKind != JsonValueKind.Object)
        {
            throw context.Error(place, "expected a reference: {\"ref\": id} or {\"asset\": \"path\"}.");
        }
        EngineObject? found;
        if (json.TryGetProperty("ref", out var local))
        {
            var id = local.GetInt64();
            // The object must already be registered in Locals when this runs, because an unknown
            // id is an error and is not retried later.
            found = context.Locals.GetValueOrDefault(id) ?? throw context.Error(place, $"no object or component with id {id} in this file.");
        }
        else if (json.TryGetProperty("live", out var live))
        {
            found = context.Live.GetValueOrDefault(live.GetInt64());
            // Unlike "ref", a live id that is unknown or whose object has been destroyed gives
            // null without an error.
            if (found is null || found.IsDestroyed)
            {
                return null;
            }
        }
        else if (json.TryGetProperty("asset", out var asset))
        {
            var path = asset.GetString() ?? string.Empty;
            if (context.Assets is null)
            {
                throw context.Error(place, $"the asset '{path}' cannot be loaded here: no asset source is set.");
            }
            return context.Assets.LoadForReference(path, type, $"{context.File}: {place}");
        }
        else
        {
            throw context.Error(place, "a reference needs \"ref\" or \"asset\".");
        }
        // Adapt gives null when the object neither fits nor leads to a fitting one, for example a
        // scene object without the wanted component; that becomes an error rather than an empty
        // field.
        return Adapt(found, type) ?? throw context.Error(place, $"the reference is a {found.GetType().Name}, not a {type.Name}.");
    }

    /// <summary>Lets a reference to a scene object fill a component field of that object, and the other way round.</summary>
    private static EngineObject? Adapt(EngineObject found, Type type) => found switch
    {
        _ when type.IsInstanceOfType(found) => found,
        SceneObject so when typeof(Component).IsAssignableFrom(type) => so.GetComponent(type),
        Component c when type == typeof(SceneObject) => c.SceneObject,
        _ => null,
    };

    private static string Describe(Type type) => type.IsEnum ? $"a {type.Name} name" : type.Name;

    private static string Short(JsonElement json)
    {
        // Cuts the raw JSON to 40 characters so that a large array or object does not flood the
        // error message.
        var text = json.GetRawText();
        return text.Length > 40 ? text[..40] + "…" : text;
    }
}
