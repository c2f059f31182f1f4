using System.Globalization;
using System.Numerics;
using System.Reflection;
using Karst.Engine;

namespace Karst;

/// <summary>
/// Converts a table cell by the type of the field it fills: int (an empty cell gives -1; white space
/// around the digits is allowed), float ("." as the decimal point), a vector of three floats and a
/// colour of four, separated by ",", and text (trimmed). Each conversion throws
/// <see cref="FormatException"/> with the reason when the cell does not fit.
/// </summary>
internal static class TXTCells
{
    private static readonly MethodInfo TextMethod = Method(nameof(ToText));

    private static readonly Dictionary<Type, MethodInfo> Converters = new()
    {
        [typeof(int)] = Method(nameof(ToInt)),
        [typeof(float)] = Method(nameof(ToFloat)),
        [typeof(Vector3)] = Method(nameof(ToVector3)),
        [typeof(Color)] = Method(nameof(ToColor)),
        [typeof(string)] = TextMethod,
    };

    /// <summary>The conversion for a field type: a static method from the cell to the value.</summary>
    public static MethodInfo ConverterFor(Type fieldType) =>
        Converters.TryGetValue(fieldType, out var method) ? method
        : fieldType.IsAssignableFrom(typeof(string)) ? TextMethod
        : Method(nameof(Refuse)).MakeGenericMethod(fieldType);

    /// <summary>Why <paramref name="cell"/> cannot fill a field of <paramref name="fieldType"/>; none when it can.</summary>
    public static string? Refusal(Type fieldType, string cell)
    {
        try
        {
            ConverterFor(fieldType).Invoke(null, [cell]);
            return null;
        }
        catch (TargetInvocationException e) when (e.InnerException is FormatException refused)
        {
            return refused.Message;
        }
        catch (ArgumentException e)
        {
            return $"a field of type {fieldType.Name} cannot be filled from a table ({e.Message})";
        }
    }

    public static int ToInt(string cell)
    {
        var trimmed = cell.AsSpan().Trim();
        if (trimmed.IsEmpty)
        {
            return -1;
        }
        return int.TryParse(trimmed, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var value)
            ? value
            : throw new FormatException($"\"{cell}\" is not a decimal integer");
    }

    public static float ToFloat(string cell) => Float(cell, cell);

    public static Vector3 ToVector3(string cell)
    {
        var parts = Parts(cell, 3, "a vector");
        return new Vector3(Float(parts[0], cell), Float(parts[1], cell), Float(parts[2], cell));
    }

    public static Color ToColor(string cell)
    {
        var parts = Parts(cell, 4, "a colour");
        return new Color(Float(parts[0], cell), Float(parts[1], cell), Float(parts[2], cell), Float(parts[3], cell));
    }

    public static string ToText(string cell) => cell.Trim();

    /// <summary>A field whose type text cannot be stored in: every cell fails.</summary>
    public static T Refuse<T>(string cell) => throw new FormatException($"a field of type {typeof(T).Name} cannot hold the text \"{cell}\"");

    private static float Float(string part, string cell) =>
        float.TryParse(part, NumberStyles.Float, CultureInfo.InvariantCulture, out var value)
            ? value
            : throw new FormatException($"\"{cell}\" is not a decimal number (with \".\" as the decimal point)");

    private static string[] Parts(string cell, int count, string what)
    {
        var parts = cell.Split(',');
        return parts.Length >= count ? parts : throw new FormatException($"\"{cell}\" has {parts.Length} of the {count} numbers {what} needs");
    }

    private static MethodInfo Method(string name) => typeof(TXTCells).GetMethod(name)!;
}
