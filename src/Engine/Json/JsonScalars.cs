using System.Globalization;
using System.Numerics;
using System.Text.Json;

namespace Karst.Engine.Json;

/// <summary>
/// Values written as one JSON token or a small fixed object: booleans, numbers, enums (as their
/// number), text, characters (one-character strings), <see cref="Vector2"/>, <see cref="Vector3"/>,
/// <see cref="Vector4"/> and <see cref="Quaternion"/> (<c>{"x":..,"y":..,"z":..,"w":..}</c>) and
/// <see cref="Color"/> (<c>{"r":..,"g":..,"b":..,"a":..}</c>).
/// </summary>
/// <remarks>
/// Floating-point numbers are written in their shortest round-trip form and always with a fraction
/// or an exponent (1 is written <c>1.0</c>), so a reader that keeps the number's kind sees a
/// floating-point number again. NaN and the infinities are not JSON numbers: they are written as the
/// strings "NaN", "Infinity" and "-Infinity", and those strings are read back into float and double.
/// </remarks>
internal static class JsonScalars
{
    private static readonly Dictionary<Type, StructuredShape> Structured = new()
    {
        [typeof(Vector2)] = new(["x", "y"], v => [((Vector2)v).X, ((Vector2)v).Y], c => new Vector2(c[0], c[1])),
        [typeof(Vector3)] = new(["x", "y", "z"], v => [((Vector3)v).X, ((Vector3)v).Y, ((Vector3)v).Z], c => new Vector3(c[0], c[1], c[2])),
        [typeof(Vector4)] = new(["x", "y", "z", "w"], v => [((Vector4)v).X, ((Vector4)v).Y, ((Vector4)v).Z, ((Vector4)v).W], c => new Vector4(c[0], c[1], c[2], c[3])),
        [typeof(Quaternion)] = new(["x", "y", "z", "w"], v => [((Quaternion)v).X, ((Quaternion)v).Y, ((Quaternion)v).Z, ((Quaternion)v).W], c => new Quaternion(c[0], c[1], c[2], c[3])),
        [typeof(Color)] = new(["r", "g", "b", "a"], v => [((Color)v).R, ((Color)v).G, ((Color)v).B, ((Color)v).A], c => new Color(c[0], c[1], c[2], c[3])),
    };

    public static bool IsScalar(Type type) =>
        type.IsEnum || type == typeof(string) || type == typeof(decimal) || Structured.ContainsKey(type) ||
        (type.IsPrimitive && type != typeof(IntPtr) && type != typeof(UIntPtr));

    /// <summary>Vectors, quaternions and colours: scalars written as small objects.</summary>
    public static bool IsStructured(Type type) => Structured.ContainsKey(type);

    /// <summary>Writes <paramref name="value"/> when it is a scalar; false for any other value.</summary>
    public static bool TryWrite(Utf8JsonWriter writer, object value)
    {
        switch (value)
        {
            case string text:
                writer.WriteStringValue(text);
                return true;
            case bool flag:
                writer.WriteBooleanValue(flag);
                return true;
            case char character:
                writer.WriteStringValue([character]);
                return true;
            case float single:
                WriteFloating(writer, single);
                return true;
            case double number:
                WriteFloating(writer, number);
                return true;
            case decimal money:
                writer.WriteNumberValue(money);
                return true;
            case Enum:
                if (Type.GetTypeCode(value.GetType()) == TypeCode.UInt64)
                {
                    writer.WriteNumberValue(Convert.ToUInt64(value, CultureInfo.InvariantCulture));
                }
                else
                {
                    writer.WriteNumberValue(Convert.ToInt64(value, CultureInfo.InvariantCulture));
                }
                return true;
            case ulong big:
                writer.WriteNumberValue(big);
                return true;
            case int or uint or long or short or ushort or byte or sbyte:
                writer.WriteNumberValue(Convert.ToInt64(value, CultureInfo.InvariantCulture));
                return true;
        }
        if (!Structured.TryGetValue(value.GetType(), out var shape))
        {
            return false;
        }
        var components = shape.Split(value);
        writer.WriteStartObject();
        for (var i = 0; i < components.Length; i++)
        {
            writer.WritePropertyName(shape.Names[i]);
            WriteFloating(writer, components[i]);
        }
        writer.WriteEndObject();
        return true;
    }

    public static void WriteFloating(Utf8JsonWriter writer, double value)
    {
        if (!double.IsFinite(value))
        {
            writer.WriteStringValue(NamedLiteral(value));
        }
        else if (!double.IsInteger(value) || !TryWriteWithFraction(writer, value.ToString("R", CultureInfo.InvariantCulture)))
        {
            writer.WriteNumberValue(value);
        }
    }

    public static void WriteFloating(Utf8JsonWriter writer, float value)
    {
        if (!float.IsFinite(value))
        {
            writer.WriteStringValue(NamedLiteral(value));
        }
        else if (!float.IsInteger(value) || !TryWriteWithFraction(writer, value.ToString("R", CultureInfo.InvariantCulture)))
        {
            writer.WriteNumberValue(value);
        }
    }

    /// <summary>
    /// Reads a scalar of <paramref name="type"/> from a JSON value that is not null; components of a
    /// vector or colour missing from the JSON keep those of <paramref name="existing"/>.
    /// </summary>
    public static object Read(JsonElement json, Type type, object? existing, JsonReadPath path)
    {
        if (Structured.TryGetValue(type, out var shape))
        {
            return ReadStructured(json, type, shape, existing, path);
        }
        if (type == typeof(string))
        {
            return json.ValueKind == JsonValueKind.String ? json.GetString()! : throw Found(json, type, path);
        }
        if (type == typeof(char))
        {
            return json.ValueKind == JsonValueKind.String && json.GetString() is { Length: 1 } one
                ? one[0]
                : throw JsonReadException.Mismatch(path, type, $"expected a string of one character, found {Show(json)}.");
        }
        if (type == typeof(bool))
        {
            return json.ValueKind switch
            {
                JsonValueKind.True => true,
                JsonValueKind.False => false,
                _ => throw Found(json, type, path),
            };
        }
        var number = ReadNumber(json, type.IsEnum ? Enum.GetUnderlyingType(type) : type, path, type);
        return type.IsEnum ? Enum.ToObject(type, number) : number;
    }

    /// <summary>A short description of a JSON value for error messages: its kind and the start of its text.</summary>
    public static string Show(JsonElement json)
    {
        var kind = json.ValueKind switch
        {
            JsonValueKind.Object => "an object",
            JsonValueKind.Array => "an array",
            JsonValueKind.String => "a string",
            JsonValueKind.Number => "a number",
            JsonValueKind.True or JsonValueKind.False => "a boolean",
            _ => "null",
        };
        if (json.ValueKind is JsonValueKind.Object or JsonValueKind.Array or JsonValueKind.Null)
        {
            return kind;
        }
        var text = json.GetRawText();
        return $"{kind} {(text.Length <= 40 ? text : text[..40] + "…")}";
    }

    public static JsonReadException Found(JsonElement json, Type type, JsonReadPath path) =>
        JsonReadException.Mismatch(path, type, $"found {Show(json)}.");

    private static object ReadStructured(JsonElement json, Type type, StructuredShape shape, object? existing, JsonReadPath path)
    {
        if (json.ValueKind != JsonValueKind.Object)
        {
            throw Found(json, type, path);
        }
        var components = existing is null ? new float[shape.Names.Length] : shape.Split(existing);
        for (var i = 0; i < components.Length; i++)
        {
            if (json.TryGetProperty(shape.Names[i], out var component))
            {
                path.Push(shape.Names[i]);
                components[i] = (float)ReadNumber(component, typeof(float), path, typeof(float));
                path.Pop();
            }
        }
        return shape.Join(components);
    }

    private static object ReadNumber(JsonElement json, Type numberType, JsonReadPath path, Type declared)
    {
        var code = Type.GetTypeCode(numberType);
        if (json.ValueKind == JsonValueKind.String && code is TypeCode.Single or TypeCode.Double &&
            ParseNamedLiteral(json.GetString()) is { } special)
        {
            return code == TypeCode.Single ? (float)special : (object)special;
        }
        if (json.ValueKind != JsonValueKind.Number)
        {
            throw Found(json, declared, path);
        }
        switch (code)
        {
            case TypeCode.Double:
                return json.TryGetDouble(out var number) && double.IsFinite(number) ? number : throw OutOfRange(json, declared, path);
            case TypeCode.Single:
                return json.TryGetDouble(out var wide) && float.IsFinite((float)wide) ? (float)wide : throw OutOfRange(json, declared, path);
            case TypeCode.Decimal:
                return json.TryGetDecimal(out var money) ? money : throw OutOfRange(json, declared, path);
        }
        // Integers also accept integral numbers written with a fraction or an exponent, such as 3.0 or 1e3.
        if (!json.TryGetDecimal(out var integral))
        {
            throw OutOfRange(json, declared, path);
        }
        if (!decimal.IsInteger(integral))
        {
            throw JsonReadException.Mismatch(path, declared, $"{json.GetRawText()} is not an integer.");
        }
        try
        {
            return Convert.ChangeType(integral, numberType, CultureInfo.InvariantCulture);
        }
        catch (OverflowException)
        {
            throw OutOfRange(json, declared, path);
        }
    }

    private static JsonReadException OutOfRange(JsonElement json, Type type, JsonReadPath path) =>
        JsonReadException.Mismatch(path, type, $"{json.GetRawText()} is out of range.");

    /// <summary>
    /// Writes an integral value printed as "1" as <c>1.0</c>: a decimal with one fractional digit, so
    /// that the writer keeps its own layout (raw values break indentation). "1E+20" needs nothing.
    /// </summary>
    private static bool TryWriteWithFraction(Utf8JsonWriter writer, string shortest)
    {
        if (shortest.Contains('E', StringComparison.Ordinal))
        {
            return false;
        }
        writer.WriteNumberValue(decimal.Parse(shortest + ".0", NumberStyles.Float, CultureInfo.InvariantCulture));
        return true;
    }

    private static string NamedLiteral(double value) =>
        double.IsNaN(value) ? "NaN" : value > 0 ? "Infinity" : "-Infinity";

    private static double? ParseNamedLiteral(string? text) => text switch
    {
        "NaN" => double.NaN,
        "Infinity" => double.PositiveInfinity,
        "-Infinity" => double.NegativeInfinity,
        _ => null,
    };

    private sealed record StructuredShape(string[] Names, Func<object, float[]> Split, Func<float[], object> Join);
}
