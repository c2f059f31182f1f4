using System.Collections.Concurrent;
using System.Reflection;

namespace Karst.Engine.Json;

/// <summary>
/// The members a record type is written with and read by, in order: for each class of its
/// hierarchy, base class first, the members it declares in declaration order. A member that
/// redeclares a name keeps the place of the first one. Worked out once per type and kind of contract.
/// </summary>
internal sealed class RecordContract
{
    private const BindingFlags Declared = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;

    private static readonly ConcurrentDictionary<Type, RecordContract> StoredFieldContracts = new();
    private static readonly ConcurrentDictionary<Type, RecordContract> PublicMemberContracts = new();

    private readonly Dictionary<string, RecordMember> byName;

    private RecordContract(List<RecordMember> members)
    {
        Members = [.. members];
        byName = Members.ToDictionary(m => m.Name, StringComparer.Ordinal);
    }

    public RecordMember[] Members { get; }

    /// <summary>
    /// The stored fields: public instance fields and private or protected ones marked
    /// <see cref="SerializeFieldAttribute"/>, of a type that can be stored; never static, read-only,
    /// constant, compiler-generated or <see cref="NonSerializedAttribute"/> fields.
    /// </summary>
    public static RecordContract StoredFields(Type type) => StoredFieldContracts.GetOrAdd(type, t => Collect(t, IsStoredField, null));

    /// <summary>
    /// The public members: public instance fields (not <see cref="NonSerializedAttribute"/>), then public
    /// instance properties without parameters, per class; members of delegate types are left out.
    /// </summary>
    public static RecordContract PublicMembers(Type type) => PublicMemberContracts.GetOrAdd(type, t => Collect(t, IsPublicField, IsPublicProperty));

    public bool TryGetMember(string name, out RecordMember member) => byName.TryGetValue(name, out member!);

    private static RecordContract Collect(Type type, Func<FieldInfo, bool> takeField, Func<PropertyInfo, bool>? takeProperty)
    {
        var chain = new Stack<Type>();
        for (var t = type; t is not null && t != typeof(object) && t != typeof(ValueType); t = t.BaseType)
        {
            chain.Push(t);
        }
        var members = new List<RecordMember>();
        var places = new Dictionary<string, int>(StringComparer.Ordinal);
        void Add(RecordMember member)
        {
            if (places.TryGetValue(member.Name, out var place))
            {
                members[place] = member;
            }
            else
            {
                places[member.Name] = members.Count;
                members.Add(member);
            }
        }
        while (chain.Count > 0)
        {
            var t = chain.Pop();
            foreach (var field in t.GetFields(Declared).Where(takeField).OrderBy(f => f.MetadataToken))
            {
                Add(new RecordMember(field));
            }
            if (takeProperty is not null)
            {
                foreach (var property in t.GetProperties(Declared).Where(takeProperty).OrderBy(p => p.MetadataToken))
                {
                    Add(new RecordMember(property));
                }
            }
        }
        return new RecordContract(members);
    }

    private static bool IsStoredField(FieldInfo field) => Serialization.StoredFields.IsStored(field) && IsStorable(field.FieldType);

    /// <summary>Scalars, records, and one-dimensional arrays and lists of storable types.</summary>
    private static bool IsStorable(Type type)
    {
        if (Nullable.GetUnderlyingType(type) is { } inner)
        {
            return IsStorable(inner);
        }
        var shape = TypeShape.Of(type);
        return shape.Kind switch
        {
            TypeShapeKind.Scalar or TypeShapeKind.Record => true,
            TypeShapeKind.Array => IsStorable(shape.ElementType!),
            TypeShapeKind.List => type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>) && IsStorable(shape.ElementType!),
            _ => false,
        };
    }

    private static bool IsPublicField(FieldInfo field) =>
        field.IsPublic && !field.IsDefined(typeof(NonSerializedAttribute), inherit: false) && !typeof(Delegate).IsAssignableFrom(field.FieldType);

    private static bool IsPublicProperty(PropertyInfo property) =>
        property.GetIndexParameters().Length == 0 && !typeof(Delegate).IsAssignableFrom(property.PropertyType) &&
        (property.GetMethod is { IsPublic: true } || property.SetMethod is { IsPublic: true });
}
