using Mono.Cecil;

namespace Karst.ScriptRuntime.Weaving;

/// <summary>One rewrite of a script module, run before its image is loaded.</summary>
internal interface IWeavingPass
{
    /// <summary>Rewrites <paramref name="module"/> in place and returns the number of sites changed.</summary>
    int Apply(ModuleDefinition module);
}
