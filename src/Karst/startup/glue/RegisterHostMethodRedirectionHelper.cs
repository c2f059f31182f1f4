using System.Reflection;
using Karst.Engine;
using Karst.Engine.Logging;
using Karst.ScriptRuntime.Domain;

namespace Karst;

/// <summary>
/// Step 2: the call redirections, in order. Each engine or shell function is paired with the
/// replacement of the same name whose parameters are its instance (when it has one) followed by its
/// own. (A nullable boolean's value-or-default needs no redirection on the CLR, which passes nullable
/// values correctly.)
/// </summary>
public class RegisterHostMethodRedirectionHelper : ScriptRegistration<RegisterHostMethodRedirectionHelper>
{
    private const BindingFlags Declared = BindingFlags.Public | BindingFlags.Instance | BindingFlags.Static | BindingFlags.DeclaredOnly;

    public override void Register(ScriptDomain appdomain)
    {
        var components = typeof(ComponentRedirections);
        Redirect(appdomain, Method(typeof(SceneObject), "AddComponent", 1), components);
        Redirect(appdomain, Method(typeof(SceneObject), "AddComponent", 0, typeof(Type)), components);
        Redirect(appdomain, Method(typeof(SceneObject), "AddComponent", 0, typeof(string)), components);
        Redirect(appdomain, Method(typeof(SceneObject), "GetComponent", 1), components);
        Redirect(appdomain, Method(typeof(Component), "GetComponent", 1), components);
        Redirect(appdomain, Method(typeof(SceneObject), "GetComponents", 1), components);
        Redirect(appdomain, Method(typeof(Component), "GetComponents", 1), components);
        Redirect(appdomain, Method(typeof(SceneObject), "GetComponent", 0, typeof(string)), components);
        Redirect(appdomain, Method(typeof(Component), "GetComponent", 0, typeof(string)), components);
        foreach (var owner in new[] { typeof(SceneObject), typeof(Component) })
        {
            foreach (var name in new[] { "SendMessage", "SendMessageUpwards", "BroadcastMessage" })
            {
                RedirectAll(appdomain, owner, name, typeof(MessageRedirections));
            }
        }
        Redirect(appdomain, Method(typeof(EngineLog), nameof(EngineLog.Info), 0, typeof(string)), typeof(LogRedirections));
        Redirect(appdomain, Method(typeof(EngineLog), nameof(EngineLog.Warning), 0, typeof(string)), typeof(LogRedirections));
        Redirect(appdomain, Method(typeof(EngineLog), nameof(EngineLog.Error), 0, typeof(string)), typeof(LogRedirections));
        RedirectAll(appdomain, typeof(Log), nameof(Log.Print), typeof(LogRedirections));
        RedirectAll(appdomain, typeof(Log), nameof(Log.PrintWarning), typeof(LogRedirections));
        RedirectAll(appdomain, typeof(Log), nameof(Log.PrintError), typeof(LogRedirections));
        foreach (var name in new[] { "Invoke", "InvokeRepeating", "CancelInvoke", "IsInvoking" })
        {
            RedirectAll(appdomain, typeof(Behaviour), name, typeof(InvokeRedirections));
        }
        Redirect(appdomain, Method(typeof(EngineObject), nameof(EngineObject.FindAll), 1, typeof(bool)), components);
        Redirect(appdomain, Method(typeof(EngineObject), nameof(EngineObject.FindFirst), 1, typeof(bool)), components);
        RedirectAll(appdomain, typeof(EngineObject), nameof(EngineObject.Instantiate), typeof(InstantiateRedirections));
    }

    /// <summary>The public method of <paramref name="type"/> with that name, number of generic parameters and non-generic parameter types.</summary>
    internal static MethodInfo Method(Type type, string name, int genericArity, params Type[] parameters) =>
        type.GetMethods(Declared).Single(m => m.Name == name && Arity(m) == genericArity
            && m.GetParameters().Select(p => p.ParameterType).SequenceEqual(parameters));

    /// <summary>Redirects every public overload of <paramref name="type"/>.<paramref name="name"/>; an overload without a replacement fails the registration.</summary>
    private static void RedirectAll(ScriptDomain appdomain, Type type, string name, Type replacements)
    {
        foreach (var original in type.GetMethods(Declared).Where(m => m.Name == name))
        {
            Redirect(appdomain, original, replacements);
        }
    }

    /// <summary>Registers <paramref name="original"/> with its replacement in <paramref name="replacements"/>.</summary>
    /// <exception cref="NotSupportedException">There is no replacement of that form.</exception>
    internal static void Redirect(ScriptDomain appdomain, MethodInfo original, Type replacements)
    {
        var replacement = Replacement(original, replacements) ?? throw new NotSupportedException(
            (original.Name == nameof(EngineObject.Instantiate) ? InstantiateRedirections.NotSupportedMessage + ": " : "")
            + $"{original.DeclaringType!.Name}.{original.Name}({string.Join(", ", original.GetParameters().Select(p => p.ParameterType.Name))}) has no redirection for script code in {replacements.Name}.");
        appdomain.RegisterRedirection(original, replacement);
    }

    /// <summary>The public static method of <paramref name="replacements"/> with the same name, generic arity and (instance, parameters) list.</summary>
    internal static MethodInfo? Replacement(MethodInfo original, Type replacements)
    {
        var expected = (original.IsStatic ? [] : new[] { original.DeclaringType! }).Concat(original.GetParameters().Select(p => p.ParameterType)).ToArray();
        return replacements.GetMethods(BindingFlags.Public | BindingFlags.Static).FirstOrDefault(m =>
            m.Name == original.Name && Arity(m) == Arity(original)
            && m.GetParameters().Select(p => p.ParameterType).Zip(expected).All(pair => SameType(pair.First, pair.Second))
            && m.GetParameters().Length == expected.Length);
    }

    private static int Arity(MethodInfo method) => method.IsGenericMethodDefinition ? method.GetGenericArguments().Length : 0;

    // Generic parameters of the two methods match by position; any other type must be the same.
    private static bool SameType(Type a, Type b) =>
        a.IsGenericMethodParameter && b.IsGenericMethodParameter ? a.GenericParameterPosition == b.GenericParameterPosition : a == b;
}
