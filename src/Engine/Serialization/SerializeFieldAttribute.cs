namespace Karst.Engine;

/// <summary>
/// Opts a private or protected field into storage: scenes, object templates, copies and JSON records
/// keep it like a public field.
/// </summary>
[AttributeUsage(AttributeTargets.Field, AllowMultiple = false, Inherited = true)]
public sealed class SerializeFieldAttribute : Attribute
{
}
