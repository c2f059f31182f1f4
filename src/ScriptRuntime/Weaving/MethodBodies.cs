using Mono.Cecil;
using Mono.Cecil.Cil;

namespace Karst.ScriptRuntime.Weaving;

internal static class MethodBodies
{
    /// <summary>The body of every method of every type (nested ones included) that has one.</summary>
    public static IEnumerable<MethodBody> Of(ModuleDefinition module) =>
        module.GetTypes().SelectMany(t => t.Methods).Where(m => m.HasBody).Select(m => m.Body);
}
