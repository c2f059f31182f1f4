namespace Karst.ScriptRuntime.Registration;

/// <summary>
/// A signature of script functions that may be handed out as a generic action (no result) or function.
/// The CLR makes such delegates without help, so shapes are only recorded.
/// </summary>
/// <param name="ParameterTypes">The argument types in order.</param>
/// <param name="ResultType">The result type of a function shape; null for an action shape.</param>
public sealed record DelegateShape(IReadOnlyList<Type> ParameterTypes, Type? ResultType)
{
    public bool IsFunction => ResultType is not null;

    public override string ToString()
    {
        var parameters = string.Join(", ", ParameterTypes.Select(t => t.Name));
        return IsFunction ? $"function ({parameters}) -> {ResultType!.Name}" : $"action ({parameters})";
    }
}
