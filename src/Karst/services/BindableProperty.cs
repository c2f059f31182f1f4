using System.Globalization;

namespace Karst;

/// <summary>
/// A value that tells its listener when it changes, for data binding in script code. Main thread only.
/// </summary>
public class BindableProperty<T>
{
    /// <summary>The change callback: receives the new value.</summary>
    public delegate void onChange(T val);

    /// <summary>Called after each change with the new value; may be empty. Listeners chain onto it.</summary>
    public onChange? OnChange;

    private T _value;

    /// <summary>Holds <paramref name="val"/> without notifying.</summary>
    public BindableProperty(T val)
    {
        _value = val;
    }

    /// <summary>
    /// The current value. Writing a value equal to the current one (value equality; two empty
    /// references are equal) does nothing; otherwise the value is stored first, so that the listener
    /// reads the new value, and then <see cref="OnChange"/> is called with it.
    /// </summary>
    public T Value
    {
        get => _value;
        set
        {
            if (EqualityComparer<T>.Default.Equals(value, _value))
            {
                return;
            }
            _value = value;
            OnChange?.Invoke(value);
        }
    }

    /// <summary>Back to the type's default (false, 0 or none) without notifying.</summary>
    public void Clear() => _value = default!;

    /// <summary>
    /// The text form of the value, culture-invariant so that it reads back by parsing; "null" for an
    /// empty reference.
    /// </summary>
    public override string ToString() => _value switch
    {
        null => "null",
        IFormattable formattable => formattable.ToString(null, CultureInfo.InvariantCulture),
        var value => value.ToString() ?? "null",
    };

    public static implicit operator T(BindableProperty<T> property)
    {
        ArgumentNullException.ThrowIfNull(property);
        return property.Value;
    }
}

/// <summary>The value forms of <see cref="BindableProperty{T}"/> that the script glue registers.</summary>
public static class BindableProperty
{
    /// <summary>
    /// The fourteen value types of the forms offered to script code: every reference type shares the
    /// <see cref="object"/> form.
    /// </summary>
    public static IReadOnlyList<Type> ValueTypes { get; } =
    [
        typeof(bool), typeof(byte), typeof(char), typeof(decimal), typeof(double), typeof(short), typeof(int),
        typeof(long), typeof(object), typeof(sbyte), typeof(float), typeof(ushort), typeof(uint), typeof(ulong),
    ];
}
