using Karst.ScriptRuntime.Domain;

namespace Karst.ScriptRuntime.Registration;

/// <summary>
/// Lets script classes derive from an engine or shell type and be carried by an engine object: it names
/// the types it adapts and makes the carrier (for instance a component) of a script object. On the CLR a
/// script class derives from the adapted type directly; the adaptor only decides what carries it.
/// </summary>
public abstract class CrossBindingAdaptor
{
    /// <param name="baseTypes">The engine or shell classes and interfaces this adaptor adapts; at least one.</param>
    protected CrossBindingAdaptor(params Type[] baseTypes)
    {
        ArgumentNullException.ThrowIfNull(baseTypes);
        if (baseTypes.Length == 0)
        {
            throw new ArgumentException("A cross-binding adaptor adapts at least one type.", nameof(baseTypes));
        }
        BaseTypes = baseTypes;
    }

    /// <summary>The adapted engine or shell types, the first being the main one.</summary>
    public IReadOnlyList<Type> BaseTypes { get; }

    /// <summary>Makes the engine object that carries <paramref name="scriptObject"/>. Main thread.</summary>
    public abstract object CreateCarrier(ScriptDomain domain, object scriptObject);

    public override string ToString() => $"{GetType().Name} ({string.Join(", ", BaseTypes.Select(t => t.FullName))})";
}
