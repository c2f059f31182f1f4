using System.Collections.Concurrent;
using System.Reflection;

namespace Karst.Engine.Serialization;

/// <summary>
/// The fields a type stores: public instance fields and private or protected ones marked
/// <see cref="SerializeFieldAttribute"/>, base class first, in declaration order; never static,
/// read-only, constant or <see cref="NonSerializedAttribute"/> fields. Cached per type.
/// </summary>
public static class StoredFields
{
    private static readonly ConcurrentDictionary<Type, FieldInfo[]> Cache = new();

    public static IReadOnlyList<FieldInfo> Of(Type type) => Cache.GetOrAdd(type, Collect);

    /// <summary>The stored field of that name, or none.</summary>
    public static FieldInfo? Find(Type type, string name)
    {
        foreach (var field in Of(type))
        {
            if (field.Name == name)
            {
                return field;
            }
        }
        return null;
    }

    private static FieldInfo[] Collect(Type type)
    {
        var chain = new Stack<Type>();
        for (var t = type; t is not null && t != typeof(object) && t != typeof(EngineObject) && t != typeof(ValueType); t = t.BaseType)
        {
            chain.Push(t);
        }
        var fields = new List<FieldInfo>();
        while (chain.Count > 0)
        {
            var t = chain.Pop();
            const BindingFlags Declared = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;
            fields.AddRange(t.GetFields(Declared)
                .Where(IsStored)
                .OrderBy(f => f.MetadataToken));
        }
        return [.. fields];
    }

    /// <summary>The rule: an instance field that is public or marked, not read-only, constant, compiler-made or non-serialised.</summary>
    public static bool IsStored(FieldInfo field) =>
        !field.IsInitOnly && !field.IsLiteral && !field.IsDefined(typeof(NonSerializedAttribute), inherit: false) &&
        !field.Name.Contains('<', StringComparison.Ordinal) &&
        (field.IsPublic || field.IsDefined(typeof(SerializeFieldAttribute), inherit: true));
}
