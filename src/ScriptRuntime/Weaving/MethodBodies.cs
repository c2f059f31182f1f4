using Mono.Cecil;
using Mono.Cecil.Cil;

namespace Karst.ScriptRuntime.Weaving;

internal static class MethodBodies
{
    /// <summary>
    /// The body of every method of every type (nested ones included) that has one and passes
    /// <paramref name="candidate"/> (every one when it is null). Bodies that are left out are never read,
    /// and are written back as they were.
    /// </summary>
    public static IEnumerable<MethodBody> Of(ModuleDefinition module, Func<MethodDefinition, bool>? candidate = null) =>
        module.GetTypes().SelectMany(t => t.Methods).Where(m => m.HasBody && (candidate is null || candidate(m))).Select(m => m.Body);
}
