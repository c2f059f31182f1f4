using System.Reflection;

namespace Karst.ScriptRuntime.Invocation;

/// <summary>Field-by-field copies of objects, through one cached delegate over the protected MemberwiseClone.</summary>
internal static class ObjectCloner
{
    private static readonly Func<object, object> MemberwiseCloneCall =
        typeof(object).GetMethod("MemberwiseClone", BindingFlags.Instance | BindingFlags.NonPublic)!
            .CreateDelegate<Func<object, object>>();

    /// <summary>A new object of the same type whose fields hold the same values (references are shared).</summary>
    public static object ShallowClone(object source)
    {
        ArgumentNullException.ThrowIfNull(source);
        return MemberwiseCloneCall(source);
    }
}
