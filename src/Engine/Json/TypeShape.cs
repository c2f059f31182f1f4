using System.Collections;
using System.Collections.Concurrent;
using System.Reflection;

namespace Karst.Engine.Json;

/// <summary>How values of one declared type are read from JSON; worked out once per type.</summary>
internal sealed class TypeShape
{
    private static readonly ConcurrentDictionary<Type, TypeShape> Cache = new();

    private static readonly Type[] ListInterfaces =
    [
        typeof(IEnumerable<>), typeof(ICollection<>), typeof(IList<>), typeof(IReadOnlyCollection<>), typeof(IReadOnlyList<>),
    ];

    private static readonly Type[] DictionaryInterfaces = [typeof(IDictionary<,>), typeof(IReadOnlyDictionary<,>)];

    private readonly ConstructorInfo? constructor;
    private readonly Type? structType;

    private TypeShape(TypeShapeKind kind, Type type, Type? elementType = null)
    {
        Kind = kind;
        ElementType = elementType;
        constructor = type.IsValueType ? null : type.GetConstructor(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes);
        CanCreate = type.IsValueType || constructor is not null;
        structType = type.IsValueType ? type : null;
    }

    public TypeShapeKind Kind { get; }

    /// <summary>The element type of an array or list, or the value type of a dictionary.</summary>
    public Type? ElementType { get; }

    /// <summary>Whether <see cref="Create"/> can make an instance (structs, and classes with a parameterless constructor).</summary>
    public bool CanCreate { get; }

    /// <summary>
    /// Whether reading into an existing value of this type overwrites it member by member (records,
    /// vectors, colours), so that keys missing from the JSON keep their current values.
    /// </summary>
    public bool IsFilledInPlace => Kind == TypeShapeKind.Record || (Kind == TypeShapeKind.Scalar && structType is not null && JsonScalars.IsStructured(structType));

    public static TypeShape Of(Type type) => Cache.GetOrAdd(type, Classify);

    /// <summary>A new instance of the type to read into: a default struct, or a class from its parameterless constructor.</summary>
    public object Create() => structType is not null
        ? Activator.CreateInstance(structType)!
        : constructor!.Invoke(null);

    /// <summary>
    /// A type stored member by member: a struct or a concrete class that is no scalar, collection,
    /// delegate or JSON value. A new instance can be read only when <see cref="CanCreate"/>.
    /// </summary>
    public static bool IsRecordType(Type type) => Of(type).Kind == TypeShapeKind.Record;

    private static TypeShape Classify(Type type)
    {
        if (JsonScalars.IsScalar(type))
        {
            return new(TypeShapeKind.Scalar, type);
        }
        if (type == typeof(object) || type == typeof(JsonData))
        {
            return new(TypeShapeKind.JsonValue, typeof(JsonData));
        }
        if (type.IsArray)
        {
            return type.GetArrayRank() == 1 ? new(TypeShapeKind.Array, type, type.GetElementType()) : Unsupported(type);
        }
        if (type.IsInterface && type.IsGenericType)
        {
            var definition = type.GetGenericTypeDefinition();
            var arguments = type.GetGenericArguments();
            if (ListInterfaces.Contains(definition))
            {
                return new(TypeShapeKind.List, typeof(List<>).MakeGenericType(arguments), arguments[0]);
            }
            if (DictionaryInterfaces.Contains(definition))
            {
                return arguments[0] == typeof(string)
                    ? new(TypeShapeKind.Dictionary, typeof(Dictionary<,>).MakeGenericType(arguments), arguments[1])
                    : Unsupported(type);
            }
        }
        if (type.IsPointer || type.IsByRefLike || type.IsAbstract || type.IsInterface || type.IsGenericTypeDefinition ||
            type.IsPrimitive || typeof(Delegate).IsAssignableFrom(type) || Nullable.GetUnderlyingType(type) is not null)
        {
            return Unsupported(type);
        }
        if (typeof(IDictionary).IsAssignableFrom(type))
        {
            var dictionary = GenericInterface(type, typeof(IDictionary<,>));
            if (dictionary is not null && dictionary.GetGenericArguments()[0] != typeof(string))
            {
                return Unsupported(type);
            }
            return new(TypeShapeKind.Dictionary, type, dictionary?.GetGenericArguments()[1] ?? typeof(object));
        }
        if (typeof(IList).IsAssignableFrom(type))
        {
            return new(TypeShapeKind.List, type, GenericInterface(type, typeof(IList<>))?.GetGenericArguments()[0] ?? typeof(object));
        }
        if (typeof(IEnumerable).IsAssignableFrom(type))
        {
            return Unsupported(type);
        }
        return new(TypeShapeKind.Record, type);
    }

    private static TypeShape Unsupported(Type type) => new(TypeShapeKind.Unsupported, type);

    private static Type? GenericInterface(Type type, Type definition) =>
        type.GetInterfaces().FirstOrDefault(i => i.IsGenericType && i.GetGenericTypeDefinition() == definition);
}

internal enum TypeShapeKind
{
    /// <summary>A primitive, enum, text, vector, quaternion or colour.</summary>
    Scalar,

    /// <summary><see cref="object"/> or <see cref="JsonData"/>: any JSON value, read as <see cref="JsonData"/>.</summary>
    JsonValue,
    Array,
    List,
    Dictionary,
    Record,
    Unsupported,
}
