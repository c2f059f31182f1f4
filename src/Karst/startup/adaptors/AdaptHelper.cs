using Karst.ScriptRuntime.Domain;

namespace Karst;

/// <summary>Resolves the script methods that adaptors forward to. Any thread.</summary>
public static class AdaptHelper
{
    /// <summary>
    /// <paramref name="m"/>'s method: the one already resolved, else the method named <c>m.Name</c> with
    /// <c>m.ParamCount</c> arguments on <paramref name="type"/> (inherited ones included), which is then remembered.
    /// </summary>
    /// <exception cref="MissingMethodException">"can't find the method: {type}.{name}:{shared base}, paramCount={n}".</exception>
    public static ScriptMethod GetMethod(ScriptType type, AdaptMethod m)
    {
        ArgumentNullException.ThrowIfNull(type);
        ArgumentNullException.ThrowIfNull(m);
        if (m.Method is { } resolved)
        {
            return resolved;
        }
        m.Method = type.GetMethod(m.Name, m.ParamCount) ?? throw new MissingMethodException(string.Format(
            System.Globalization.CultureInfo.InvariantCulture,
            "can't find the method: {0}.{1}:{2}, paramCount={3}",
            type.FullName,
            m.Name,
            (type.SharedBaseType ?? type.SharedInterface)?.FullName ?? string.Empty,
            m.ParamCount));
        return m.Method;
    }
}
