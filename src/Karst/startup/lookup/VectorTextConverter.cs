/*
 * Teaches the platform's type-description system to turn five value types into text and back.
 * Install registers a Provider for each type; the Provider wraps the descriptor in force until
 * then, and its Descriptor replaces just the converter, leaving other answers to the parent. A
 * lookup through TypeDescriptor therefore ends in a VectorTextConverter that knows which type it
 * serves. Both directions use the invariant culture and ignore the culture passed in, so the text
 * is the same on every machine.
 */
using System.ComponentModel;
using System.Globalization;
using System.Numerics;
using Karst.Engine;

namespace Karst;

/// <summary>
/// Converts the engine's vectors, rotations and colours to and from text: numbers separated by commas,
/// optionally in brackets ("1, 2, 3", "(1,2)"); colours also as "#RRGGBB" or "#RRGGBBAA". Installed for
/// those types when <see cref="Tools"/> is first used.
/// </summary>
internal sealed class VectorTextConverter(Type type) : TypeConverter
{
    /// <summary>
    /// A type added here also needs an arm in ConvertFrom, in ConvertTo and in Arity.
    /// </summary>
    private static readonly Type[] Types = [typeof(Vector2), typeof(Vector3), typeof(Vector4), typeof(Quaternion), typeof(Color)];

    public static void Install()
    {
        foreach (var type in Types)
        {
            // The Provider's constructor fetches the current provider before AddProvider runs, so
            // it wraps the earlier one and not itself. A second Install would stack another layer.
            TypeDescriptor.AddProvider(new Provider(type), type);
        }
    }

    public override bool CanConvertFrom(ITypeDescriptorContext? context, Type sourceType) => sourceType == typeof(string) || base.CanConvertFrom(context, sourceType);

    public override bool CanConvertTo(ITypeDescriptorContext? context, Type? destinationType) => destinationType == typeof(string) || base.CanConvertTo(context, destinationType);

    public override object? ConvertFrom(ITypeDescriptorContext? context, CultureInfo? culture, object value)
    {
        if (value is not string text)
        {
            return base.ConvertFrom(context, culture, value);
        }
        // Tested before the split, because float.Parse would reject the '#'.
        if (type == typeof(Color) && text.TrimStart().StartsWith('#'))
        {
            return Color.TryParseHtml(text.Trim(), out var colour) ? colour : throw new FormatException($"'{text}' is not a colour (#RRGGBB or #RRGGBBAA).");
        }
        // Brackets are stripped without being matched, so "(1,2]" reads as 1 and 2. Empty entries
        // stay: "1,,2" and blank text fail in float.Parse with a FormatException.
        var parts = text.Trim().TrimStart('(', '[').TrimEnd(')', ']').Split(',', StringSplitOptions.TrimEntries);
        var numbers = parts.Select(p => float.Parse(p, NumberStyles.Float, CultureInfo.InvariantCulture)).ToArray();
        // Type and count must fit together: "1,2,3" for a Vector2 gives (Vector2, 3), matches no
        // arm and throws. A colour of three numbers gets alpha 1.
        return (type.Name, numbers.Length) switch
        {
            (nameof(Vector2), 2) => new Vector2(numbers[0], numbers[1]),
            (nameof(Vector3), 3) => new Vector3(numbers[0], numbers[1], numbers[2]),
            (nameof(Vector4), 4) => new Vector4(numbers[0], numbers[1], numbers[2], numbers[3]),
            (nameof(Quaternion), 4) => new Quaternion(numbers[0], numbers[1], numbers[2], numbers[3]),
            (nameof(Color), 3 or 4) => new Color(numbers[0], numbers[1], numbers[2], numbers.Length == 4 ? numbers[3] : 1f),
            _ => throw new FormatException($"'{text}' does not hold the {Arity()} numbers of a {type.Name}."),
        };
    }

    public override object? ConvertTo(ITypeDescriptorContext? context, CultureInfo? culture, object? value, Type destinationType)
    {
        if (destinationType != typeof(string) || value is null)
        {
            return base.ConvertTo(context, culture, value, destinationType);
        }
        // The component order must mirror ConvertFrom, or text would not read back to the same
        // value.
        float[] numbers = value switch
        {
            Vector2 v => [v.X, v.Y],
            Vector3 v => [v.X, v.Y, v.Z],
            Vector4 v => [v.X, v.Y, v.Z, v.W],
            Quaternion q => [q.X, q.Y, q.Z, q.W],
            Color c => [c.R, c.G, c.B, c.A],
            _ => throw new NotSupportedException($"{value.GetType().Name} is not converted by this converter."),
        };
        // A colour comes out as four numbers, never in the '#' form.
        return string.Join(", ", numbers.Select(n => n.ToString(CultureInfo.InvariantCulture)));
    }

    /// <summary>
    /// Serves the error message alone; the counts accepted are those in ConvertFrom's switch.
    /// </summary>
    private string Arity() => type == typeof(Vector2) ? "2" : type == typeof(Vector3) ? "3" : type == typeof(Color) ? "3 or 4" : "4";

    private sealed class Provider(Type type) : TypeDescriptionProvider(TypeDescriptor.GetProvider(type))
    {
        public override ICustomTypeDescriptor? GetTypeDescriptor(Type objectType, object? instance) => new Descriptor(base.GetTypeDescriptor(objectType, instance), type);
    }

    private sealed class Descriptor(ICustomTypeDescriptor? parent, Type type) : CustomTypeDescriptor(parent)
    {
        public override TypeConverter GetConverter() => new VectorTextConverter(type);
    }
}
