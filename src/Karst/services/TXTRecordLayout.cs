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
        Fields = [.. typeof(U).GetFields(BindingFlags.Public | BindingFlags.Instance)
            .OrderBy(f => Depth(f.DeclaringType!))
            .ThenBy(f => f.MetadataToken)];
        Setters = [.. Fields.Select(Setter)];
        var constructor = typeof(U).IsAbstract ? null : typeof(U).GetConstructor(BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Instance, Type.EmptyTypes);
        if (constructor is null)
        {
            CreateError = $"the record type {typeof(U).FullName} cannot be made without arguments; no records are read.";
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

    private static int Depth(Type type)
    {
        var depth = 0;
        for (var t = type.BaseType; t is not null; t = t.BaseType)
        {
            depth++;
        }
        return depth;
    }

    private static Action<U, string> Setter(FieldInfo field)
    {
        var convert = TXTCells.ConverterFor(field.FieldType);
        if (field.IsInitOnly)
        {
            return (record, cell) => field.SetValue(record, convert.Invoke(null, [cell]));
        }
        var record = Expression.Parameter(typeof(U), "record");
        var cell = Expression.Parameter(typeof(string), "cell");
        Expression value = Expression.Call(convert, cell);
        if (value.Type != field.FieldType)
        {
            value = Expression.Convert(value, field.FieldType);
        }
        return Expression.Lambda<Action<U, string>>(Expression.Assign(Expression.Field(record, field), value), record, cell).Compile();
    }
}
