namespace Karst.ScriptRuntime.Domain;

/// <summary>Where a <see cref="ScriptDomain"/> is in its life.</summary>
public enum ScriptDomainState
{
    /// <summary>Created; no assembly loaded yet. Registrations may be made.</summary>
    Empty,

    /// <summary>The assembly has been read and checked, but not woven: no script code has run yet.</summary>
    Loaded,

    /// <summary>The woven image is loaded into the domain's context: script types exist and script code may run.</summary>
    Running,

    /// <summary>Loading or preparing failed; the domain refuses every later use.</summary>
    Failed,

    /// <summary>The load context has been unloaded; the domain refuses every later use.</summary>
    Unloaded,
}
