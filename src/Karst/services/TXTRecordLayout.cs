using System.Linq.Expressions;
using System.Reflection;

namespace Karst;

/// <summary>
/// How the cells of a table line fill a record of <typeparamref name="U"/>: its public instance
/// fields in declaration order (a base class's first), each with a compiled setter that converts a
/// cell by the field's type, and a compiled constructor without arguments (which may be non-public).
/// Built once per record type, on first use.
/// </summary>
internal sealed class TXTRecordLayout<U> where U : class
{
    public static readonly TXTRecordLayout<U> Instance = new();

    private readonly Func<U>? create;

    private TXTRecordLayout()
    {
        Fields = TXTRecordFields.Of(typeof(U));
        Setters = [.. Fields.Select(Setter)];
        var constructor = TXTRecordFields.ConstructorOf(typeof(U));
        if (constructor is null)
        {
            CreateError = TXTRecordFields.CreateErrorOf(typeof(U));
        }
        else
        {
            create = Expression.Lambda<Func<U>>(Expression.New(constructor)).Compile();
        }
    }

    /// <summary>The fields cell 0, 1, 2, ... go to.</summary>
    public FieldInfo[] Fields { get; }

    /// <summary>Per field: converts a cell and stores it, or throws <see cref="FormatException"/> saying why the cell does not fit.</summary>
    public Action<U, string>[] Setters { get; }

    /// <summary>Why records of this type cannot be made; none when they can.</summary>
    public string? CreateError { get; }

    public U Create() => create!();

    private static Action<U, string> Setter(FieldInfo field)
    {
        try
        {
            return CompiledSetter(field);
        }
        catch (Exception e) when (e is ArgumentException or InvalidOperationException or NotSupportedException)
        {
            // A field no conversion can reach (a pointer, a by-reference type): every cell fails, as a cell that does not fit.
            var reason = $"a field of type {field.FieldType.Name} cannot be filled from a table ({e.Message})";
            return (_, _) => throw new FormatException(reason);
        }
    }

    private static Action<U, string> CompiledSetter(FieldInfo field)
    {
        var cell = Expression.Parameter(typeof(string), "cell");
        Expression value = Expression.Call(TXTCells.ConverterFor(field.FieldType), cell);
        if (field.IsInitOnly)
        {
            // Read-only fields cannot be assigned by an expression; reflection can.
            var read = Expression.Lambda<Func<string, object?>>(Expression.Convert(value, typeof(object)), cell).Compile();
            return (record, text) => field.SetValue(record, read(text));
        }
        var record = Expression.Parameter(typeof(U), "record");
        if (value.Type != field.FieldType)
        {
            value = Expression.Convert(value, field.FieldType);
        }
        return Expression.Lambda<Action<U, string>>(Expression.Assign(Expression.Field(record, field), value), record, cell).Compile();
    }
}

/// <summary>How a record type takes a table's cells, whatever the type: the reader's layout and the content builder's checks share it.</summary>
internal static class TXTRecordFields
{
    /// <summary>The fields the cells of a line fill, in cell order: public instance fields in declaration order, a base class's first.</summary>
    public static FieldInfo[] Of(Type recordType) =>
        [.. recordType.GetFields(BindingFlags.Public | BindingFlags.Instance)
            .OrderBy(f => Depth(f.DeclaringType!))
            .ThenBy(f => f.MetadataToken)];

    /// <summary>Why records of <paramref name="recordType"/> cannot be made; none when they can.</summary>
    public static string? CreateErrorOf(Type recordType) =>
        ConstructorOf(recordType) is null ? $"the record type {recordType.FullName} cannot be made without arguments; no records are read." : null;

    public static ConstructorInfo? ConstructorOf(Type recordType) =>
        recordType.IsAbstract ? null : recordType.GetConstructor(BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Instance, Type.EmptyTypes);

    private static int Depth(Type type)
    {
        var depth = 0;
        for (var t = type.BaseType; t is not null; t = t.BaseType)
        {
            depth++;
        }
        return depth;
    }
}
