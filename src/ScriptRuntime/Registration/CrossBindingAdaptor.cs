using System.Reflection;
using Karst.ScriptRuntime.Domain;

namespace Karst.ScriptRuntime.Registration;

/// <summary>
/// Lets script classes derive from engine or shell types and be carried by an object of the shell: it
/// names the types it adapts and the class of its carriers (<see cref="AdaptorType"/>, which implements
/// <see cref="IScriptObjectCarrier"/>). On the CLR a script class derives from the adapted type
/// directly; the adaptor decides what carries it (a component on a scene object, or a wrapper that
/// presents a script object through the adapted interfaces by method name).
/// </summary>
public abstract class CrossBindingAdaptor
{
    /// <param name="adaptorType">The class of the carriers.</param>
    /// <param name="baseTypes">The engine or shell classes and interfaces this adaptor adapts; at least one.</param>
    protected CrossBindingAdaptor(Type adaptorType, params Type[] baseTypes)
    {
        ArgumentNullException.ThrowIfNull(adaptorType);
        ArgumentNullException.ThrowIfNull(baseTypes);
        if (baseTypes.Length == 0)
        {
            throw new ArgumentException("A cross-binding adaptor adapts at least one type.", nameof(baseTypes));
        }
        if (!typeof(IScriptObjectCarrier).IsAssignableFrom(adaptorType))
        {
            throw new ArgumentException($"The carriers of an adaptor implement {nameof(IScriptObjectCarrier)}; {adaptorType.FullName} does not.", nameof(adaptorType));
        }
        AdaptorType = adaptorType;
        BaseTypes = baseTypes;
    }

    /// <summary>The adapted engine or shell types, the first being the main one.</summary>
    public IReadOnlyList<Type> BaseTypes { get; }

    /// <summary>The class of the objects that carry script objects for this adaptor.</summary>
    public Type AdaptorType { get; }

    /// <summary>
    /// A carrier of <paramref name="scriptObject"/> made from it alone: the adaptor type's constructor
    /// taking the domain and the script object. Carriers that are components are added to scene objects
    /// instead. Main thread.
    /// </summary>
    /// <exception cref="NotSupportedException">The adaptor type has no such constructor.</exception>
    public virtual IScriptObjectCarrier CreateCarrier(ScriptDomain domain, object scriptObject)
    {
        ArgumentNullException.ThrowIfNull(domain);
        ArgumentNullException.ThrowIfNull(scriptObject);
        var constructor = AdaptorType.GetConstructor(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, [typeof(ScriptDomain), typeof(object)])
            ?? throw new NotSupportedException(
                $"{AdaptorType.FullName} is not made from a script object alone (a component carrier is added to a scene object and given its script object).");
        return (IScriptObjectCarrier)constructor.Invoke([domain, scriptObject]);
    }

    public override string ToString() => $"{GetType().Name} ({string.Join(", ", BaseTypes.Select(t => t.FullName))})";
}
