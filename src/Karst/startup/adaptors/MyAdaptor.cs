using Karst.ScriptRuntime.Domain;
using Karst.ScriptRuntime.Registration;

namespace Karst;

/// <summary>
/// Base of the carriers that present a script object through an engine or library interface: each
/// member of the interface forwards, by table index, to the script method of the same name, resolved
/// on first use. Main thread, unless the interface is used elsewhere by its nature.
/// </summary>
public abstract class MyAdaptor : IScriptObjectCarrier
{
    private readonly ScriptType type;
    private AdaptMethod[]? _methods;

    /// <exception cref="ArgumentException"><paramref name="instance"/> is no object of the domain's script assembly.</exception>
    protected MyAdaptor(ScriptDomain appdomain, object instance)
    {
        ArgumentNullException.ThrowIfNull(appdomain);
        ArgumentNullException.ThrowIfNull(instance);
        AppDomain = appdomain;
        ILInstance = instance;
        type = appdomain.TryGetScriptType(instance.GetType(), out var found)
            ? found
            : throw new ArgumentException($"{instance.GetType().FullName} is not a class of the script assembly.", nameof(instance));
    }

    /// <summary>The domain of the script object.</summary>
    public ScriptDomain AppDomain { get; }

    /// <summary>The carried script object.</summary>
    public object ILInstance { get; }

    object? IScriptObjectCarrier.ScriptObject => ILInstance;

    /// <summary>Calls table entry <paramref name="index"/> on the script object with <paramref name="p"/> and returns its result.</summary>
    /// <exception cref="MissingMethodException">The script class lacks the member (see <see cref="AdaptHelper.GetMethod"/>).</exception>
    public object? Invoke(int index, params object?[] p)
    {
        _methods ??= GetAdaptMethods();
        return AppDomain.Invoke(AdaptHelper.GetMethod(type, _methods[index]), ILInstance, p);
    }

    /// <summary>Whether the script class has a method of that name and argument count.</summary>
    protected bool Has(string name, int paramCount) => type.GetMethod(name, paramCount) is not null;

    /// <summary>The forwarded members, in table order; made once per carrier.</summary>
    protected abstract AdaptMethod[] GetAdaptMethods();

    /// <summary>The script object's text form.</summary>
    public override string ToString() => ILInstance.ToString() ?? string.Empty;
}
