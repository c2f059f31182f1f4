using Karst.ScriptRuntime.Domain;

namespace Karst.ScriptRuntime.Tests.Support;

/// <summary>Loads compiled scripts into new domains.</summary>
public static class Scripts
{
    /// <summary>A domain holding <paramref name="script"/> (with its symbols when it has them), not yet prepared.</summary>
    public static ScriptDomain Load(CompiledScript script, bool withSymbols = true)
    {
        var domain = new ScriptDomain();
        domain.LoadAssembly(script.ImageStream(), withSymbols ? script.SymbolStream() : null);
        return domain;
    }

    /// <summary>Invokes a static script method by type and method name.</summary>
    public static object? Call(ScriptDomain domain, string type, string method, params object?[] arguments) =>
        domain.Invoke(domain.LoadedTypes[type].GetMethod(method, arguments.Length), null, arguments);
}
