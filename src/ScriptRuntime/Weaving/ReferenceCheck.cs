using Karst.ScriptRuntime.Domain;
using Mono.Cecil;

namespace Karst.ScriptRuntime.Weaving;

/// <summary>
/// Resolves every type and member the script module refers to outside itself, so that a script built
/// against other engine or shell assemblies fails at load with the names of what is missing, not later
/// in the middle of a frame. Callers hold <see cref="SharedAssemblyResolver.Gate"/>.
/// </summary>
internal static class ReferenceCheck
{
    private const int ListedAtMost = 20;

    /// <exception cref="ScriptLoadException">Some reference does not resolve; the message lists them.</exception>
    public static void ThrowIfMissing(ModuleDefinition module)
    {
        var missing = new List<string>();
        var missingTypes = new HashSet<string>(StringComparer.Ordinal);
        foreach (var type in module.GetTypeReferences())
        {
            if (Describe(type, type.Resolve) is { } problem)
            {
                missing.Add(problem);
                missingTypes.Add(type.FullName);
            }
        }
        foreach (var member in module.GetMemberReferences())
        {
            // Array accessors are made by the runtime and have no definition; a member of a missing type is already listed.
            var owner = member.DeclaringType;
            if (owner.IsArray || missingTypes.Contains(owner.GetElementType().FullName))
            {
                continue;
            }
            if (Describe(member, member.Resolve) is { } problem)
            {
                missing.Add(problem);
            }
        }
        if (missing.Count > 0)
        {
            var listed = string.Join("; ", missing.Take(ListedAtMost));
            var more = missing.Count > ListedAtMost ? $" and {missing.Count - ListedAtMost} more" : "";
            throw new ScriptLoadException($"The script assembly '{module.Assembly.Name.Name}' refers to what does not exist: {listed}{more}.");
        }
    }

    private static string? Describe(MemberReference reference, Func<IMemberDefinition?> resolve)
    {
        try
        {
            return resolve() is null ? $"{reference.FullName} (in {Scope(reference)})" : null;
        }
        catch (AssemblyResolutionException e)
        {
            return $"{reference.FullName} (assembly {e.AssemblyReference.FullName} not found{(e.InnerException is { } cause ? ": " + cause.Message : "")})";
        }
    }

    private static string Scope(MemberReference reference)
    {
        var type = reference as TypeReference ?? reference.DeclaringType;
        return type.GetElementType().Scope?.Name ?? "?";
    }
}
