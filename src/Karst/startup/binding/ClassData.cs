namespace Karst;

/// <summary>One script class that a <see cref="ClassBind"/> creates for its scene object, with its values; stored with the scene.</summary>
public sealed class ClassData
{
    /// <summary>The namespace of the script class; empty for none.</summary>
    public string classNamespace = string.Empty;

    public string className = string.Empty;

    /// <summary>Start the script object once its values are bound.</summary>
    public bool activeAfter;

    public FieldList fields = [];

    /// <summary>Set when at least one value was obtained.</summary>
    public bool BoundData;

    /// <summary>The script object has been created.</summary>
    public bool Added;

    /// <summary>The script object has been started.</summary>
    public bool Activated;

    /// <summary>Namespace + "." + class name, or the class name alone when there is no namespace.</summary>
    public string FullName => string.IsNullOrEmpty(classNamespace) ? className : classNamespace + "." + className;

    /// <summary>An entry with no class name is skipped by every pass.</summary>
    public bool IsEmpty => string.IsNullOrEmpty(className);
}
