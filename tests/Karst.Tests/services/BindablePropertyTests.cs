/*
 * Pins down how `BindableProperty<T>` stores, compares, announces and prints its value. The
 * `Forms` table feeds a theory that closes the generic `CheckForm` over each row's type by
 * reflection, because a row carries its type only at run time. A separate fact holds the table
 * against `BindableProperty.ValueTypes`, so a type offered there without a row here fails. The
 * other facts cover the reference form, several listeners and culture-free text.
 */
using System.Globalization;

namespace Karst.Tests.Services;

public sealed class BindablePropertyTests
{
    /// <summary>One row per value form: a start value, a different value and the text of the latter.</summary>
    public static TheoryData<Type, object?, object?, string> Forms => new()
    {
        { typeof(bool), false, true, "True" },
        { typeof(byte), (byte)1, (byte)255, "255" },
        { typeof(char), 'a', 'z', "z" },
        { typeof(decimal), 1m, 2.5m, "2.5" },
        { typeof(double), 0.0, -1.25, "-1.25" },
        { typeof(short), (short)1, short.MinValue, "-32768" },
        { typeof(int), 0, 5, "5" },
        { typeof(long), 1L, long.MaxValue, "9223372036854775807" },
        { typeof(object), null, "text", "text" },
        { typeof(sbyte), (sbyte)1, (sbyte)-7, "-7" },
        { typeof(float), 1f, 0.5f, "0.5" },
        { typeof(ushort), (ushort)1, ushort.MaxValue, "65535" },
        { typeof(uint), 1u, uint.MaxValue, "4294967295" },
        { typeof(ulong), 1UL, ulong.MaxValue, "18446744073709551615" },
    };

    /// <summary>
    /// Both name lists are sorted first, so the order of the rows is free, but a missing, extra or
    /// doubled type fails.
    /// </summary>
    [Fact]
    public void Forms_table_covers_every_offered_value_type() =>
        Assert.Equal(BindableProperty.ValueTypes.Select(t => t.Name).Order(), Forms.Select(row => ((Type)row[0]).Name).Order());

    [Theory]
    [MemberData(nameof(Forms))]
    public void Every_form_notifies_once_per_change_with_the_value_already_stored(Type type, object? start, object? other, string otherText) =>
        typeof(BindablePropertyTests).GetMethod(nameof(CheckForm), System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Static)!
            .MakeGenericMethod(type).Invoke(null, [start, other, otherText]);

    /// <summary>
    /// Found by name with the NonPublic and Static flags, so it must stay a private static method.
    /// A failed assertion in here leaves `Invoke` wrapped in a TargetInvocationException.
    /// </summary>
    private static void CheckForm<T>(T start, T other, string otherText)
    {
        var property = new BindableProperty<T>(start);
        var seen = new List<(T Argument, T ValueInside)>();
        // Reading the property inside the listener proves that the new value is stored before the
        // event is raised.
        property.OnChange += val => seen.Add((val, property.Value));

        property.Value = start;
        Assert.Empty(seen);

        // The second assignment repeats the stored value and must stay silent, which leaves one
        // entry in `seen`.
        property.Value = other;
        property.Value = other;
        Assert.Equal([(other, other)], seen);
        Assert.Equal(otherText, property.ToString());
        T converted = property;
        Assert.Equal(other, converted);

        // Clearing goes back to the type's default without raising the event, so the count stays
        // at one.
        property.Clear();
        Assert.Single(seen);
        Assert.Equal(default, property.Value);
    }

    [Fact]
    public void Reference_form_compares_by_value_and_writes_null_for_an_empty_value()
    {
        var property = new BindableProperty<object?>(null);
        var calls = 0;
        property.OnChange += _ => calls++;

        property.Value = null;
        Assert.Equal("null", property.ToString());
        property.Value = "ab";
        // Built from characters to get a second object with equal text: a comparison by reference
        // would raise the event again and count 2.
        property.Value = new string(['a', 'b']);
        Assert.Equal(1, calls);
        property.Value = null;
        Assert.Equal(2, calls);
    }

    [Fact]
    public void Every_chained_listener_hears_a_change()
    {
        var property = new BindableProperty<int>(0);
        var heard = new List<string>();
        property.OnChange += v => heard.Add($"a{v}");
        property.OnChange += v => heard.Add($"b{v}");
        property.Value = 3;
        Assert.Equal(["a3", "b3"], heard);
    }

    [Fact]
    public void Text_form_ignores_the_current_culture_so_it_reads_back()
    {
        var previous = CultureInfo.CurrentCulture;
        // German writes 1.5 as "1,5", so formatting by the current culture would show up here.
        CultureInfo.CurrentCulture = CultureInfo.GetCultureInfo("de-DE");
        try
        {
            Assert.Equal("1.5", new BindableProperty<double>(1.5).ToString());
        }
        finally
        {
            CultureInfo.CurrentCulture = previous;
        }
    }
}
