using Karst.ScriptRuntime.Domain;

namespace Karst;

/// <summary>One member an adaptor forwards to its script object: name, argument count, and the script method once resolved.</summary>
public sealed class AdaptMethod
{
    public string Name = string.Empty;

    public int ParamCount;

    /// <summary>The resolved script method; none until <see cref="AdaptHelper.GetMethod"/> has found it.</summary>
    public ScriptMethod? Method;
}
