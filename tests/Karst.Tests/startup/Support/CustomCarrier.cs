using Karst.Engine;
using Karst.ScriptRuntime.Domain;
using Karst.ScriptRuntime.Registration;

namespace Karst.Tests.startup.Support;

/// <summary>A shell-side component that carries the script objects of classes derived from it (it has no start-up method of its own).</summary>
public class CustomCarrier : Behaviour, IScriptObjectCarrier
{
    // Set by the glue by name, as the carrier contract says.
    private object? instance;
    private ScriptDomain? appdomain;

    public object? ScriptObject => instance;

    public ScriptDomain? Domain => appdomain;
}

/// <summary>A carrier base with no concrete carrier: script classes derived from it cannot be carried.</summary>
public abstract class AbstractCarrier : Behaviour, IScriptObjectCarrier
{
    public object? ScriptObject => null;
}
