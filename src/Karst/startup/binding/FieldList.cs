namespace Karst;

/// <summary>The values of one bound class, in order; stored with the scene as an array.</summary>
public sealed class FieldList : List<ClassField>
{
}
