/*
 * Builds the method text DebugService prints for each frame; NameOf calls itself for generic
 * arguments.
 */
using System.Reflection;

namespace Karst.ScriptRuntime.Domain;

/// <summary>The text form of a method in messages and stack traces: "Namespace.Type.Method(Int32, List&lt;String&gt;)".</summary>
internal static class CallDescription
{
    public static string Of(MethodBase method)
    {
        var parameters = string.Join(", ", method.GetParameters().Select(p => NameOf(p.ParameterType)));
        return $"{method.DeclaringType?.FullName}.{method.Name}({parameters})";
    }

    private static string NameOf(Type type)
    {
        // Dictionary`2 is cut at index 10, before its arity; a generic type without a backtick,
        // such as one nested in a generic type, keeps its plain name.
        if (!type.IsGenericType || type.Name.IndexOf('`') is var tick && tick < 0)
        {
            return type.Name;
        }
        return $"{type.Name[..tick]}<{string.Join(", ", type.GetGenericArguments().Select(NameOf))}>";
    }
}
