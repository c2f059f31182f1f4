using Karst.Engine;

namespace Karst;

/// <summary>One value to assign to a field or property of a bound script object; stored with the scene.</summary>
public sealed class ClassField
{
    public FieldType fieldType;

    /// <summary>The name of a field or property of the script class.</summary>
    public string fieldName = string.Empty;

    public string value = string.Empty;

    /// <summary>A scene object given directly (for <see cref="FieldType.SceneObject"/> and <see cref="FieldType.EngineComponent"/>); none to use <see cref="value"/>.</summary>
    public SceneObject? gameObject;
}
