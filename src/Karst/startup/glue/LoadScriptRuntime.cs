using System.Reflection;
using Karst.ScriptRuntime.Domain;

namespace Karst;

/// <summary>Registers the script glue on a freshly loaded domain, in a fixed order. Main thread.</summary>
public static class LoadScriptRuntime
{
    /// <summary>The full name of the generated binding registry, when a build has one.</summary>
    public const string BindingRegistryName = "Karst.Generated.ScriptBindings";

    /// <summary>
    /// The nine steps: cross-binding adaptors, call redirections, method- and function-delegate shapes,
    /// delegate convertors, JSON mapper converters, value-type binders, the JSON mapper's own
    /// redirections (none on the CLR: it reflects over script types as over any other type), and the
    /// generated binding registry when the build has one. A step that fails throws and ends the start-up there.
    /// </summary>
    public static void InitializeScriptRuntime(ScriptDomain appdomain)
    {
        ArgumentNullException.ThrowIfNull(appdomain);
        RegisterCrossBindingAdaptorHelper.HelperRegister(appdomain);
        RegisterHostMethodRedirectionHelper.HelperRegister(appdomain);
        RegisterMethodDelegateHelper.HelperRegister(appdomain);
        RegisterFunctionDelegateHelper.HelperRegister(appdomain);
        RegisterDelegateConvertorHelper.HelperRegister(appdomain);
        RegisterJsonMapperHelper.HelperRegister(appdomain);
        RegisterValueTypeBinderHelper.HelperRegister(appdomain);
        InitializeBindingRegistry(appdomain);
    }

    /// <summary>
    /// Calls the shared "Initialize"(domain) of the generated registry (looked up in the shell's module,
    /// then the base library, which is where an unqualified name also leads); nothing when there is none.
    /// </summary>
    private static void InitializeBindingRegistry(ScriptDomain appdomain)
    {
        // Asked of the assemblies directly: parsing a type name costs every start-up more than the look-up.
        var registry = typeof(MainScript).Assembly.GetType(BindingRegistryName) ?? typeof(object).Assembly.GetType(BindingRegistryName);
        var initialize = registry?.GetMethod("Initialize", BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Static, [typeof(ScriptDomain)]);
        initialize?.Invoke(null, BindingFlags.DoNotWrapExceptions, null, [appdomain], null);
    }
}
