namespace Karst.ScriptRuntime.Registration;

/// <summary>
/// The delegate convertors of one domain: per delegate type, the function that turns a delegate made by
/// script code into the one used instead. Filled before script code runs and only read afterwards, so
/// reads from any thread are safe.
/// </summary>
internal sealed class DelegateConvertorTable
{
    private readonly Dictionary<Type, Func<Delegate, Delegate>> convertors = [];

    /// <summary>The delegate types with a convertor, for the weaver.</summary>
    public IReadOnlyCollection<Type> DelegateTypes => convertors.Keys;

    /// <summary>Registers or replaces the convertor of <typeparamref name="TDelegate"/>; the later one is in force.</summary>
    public void Set<TDelegate>(Func<TDelegate, TDelegate> convertor)
        where TDelegate : Delegate
    {
        var type = typeof(TDelegate);
        if (type == typeof(Delegate) || type == typeof(MulticastDelegate))
        {
            throw new ArgumentException("A convertor is registered for a concrete delegate type.", nameof(convertor));
        }
        convertors[type] = made => convertor((TDelegate)made)
            ?? throw new InvalidOperationException($"The convertor of {type.FullName} returned null.");
    }

    /// <summary>The delegate to use for <paramref name="made"/>: the convertor's result, or itself when there is none.</summary>
    public TDelegate Convert<TDelegate>(TDelegate made)
        where TDelegate : Delegate =>
        convertors.TryGetValue(typeof(TDelegate), out var convertor) ? (TDelegate)convertor(made) : made;
}
