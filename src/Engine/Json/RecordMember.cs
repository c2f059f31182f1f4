using System.Reflection;

namespace Karst.Engine.Json;

/// <summary>One stored member of a record: a field or a property, read and written by reflection.</summary>
internal sealed class RecordMember
{
    private readonly FieldInfo? field;
    private readonly PropertyInfo? property;

    public RecordMember(FieldInfo field)
    {
        this.field = field;
        Name = field.Name;
        Type = field.FieldType;
        CanGet = true;
        CanSet = !field.IsInitOnly;
    }

    public RecordMember(PropertyInfo property)
    {
        this.property = property;
        Name = property.Name;
        Type = property.PropertyType;
        CanGet = property.GetMethod is { IsPublic: true };
        CanSet = property.SetMethod is { IsPublic: true };
    }

    /// <summary>The JSON key: the member's name as declared.</summary>
    public string Name { get; }

    public Type Type { get; }

    public bool CanGet { get; }

    public bool CanSet { get; }

    public object? GetValue(object target) => field is not null ? field.GetValue(target) : property!.GetValue(target);

    public void SetValue(object target, object? value)
    {
        if (field is not null)
        {
            field.SetValue(target, value);
        }
        else
        {
            property!.SetValue(target, value);
        }
    }
}
