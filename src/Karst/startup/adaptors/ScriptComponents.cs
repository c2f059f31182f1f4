using System.Reflection;
using Karst.Engine;
using Karst.ScriptRuntime.Domain;
using Karst.ScriptRuntime.Registration;

namespace Karst;

/// <summary>
/// Makes script components: a script object of a class derived from the component base, allocated
/// without its constructor, carried by a component on a scene object. Shared by class binding and the
/// redirected "add component" of script code. Main thread.
/// </summary>
internal static class ScriptComponents
{
    public const string NoAwakeMessage = "不包含Awake方法，无法激活，已跳过";
    public const string NeedAdapterMessage = ", need to generate adapter";

    /// <summary>
    /// The base class of <paramref name="type"/> when it is a carrier of its own (a shell component that
    /// implements <see cref="IScriptObjectCarrier"/> for the script classes derived from it) other than the
    /// standard adaptor; none when the standard adaptor carries the class.
    /// </summary>
    public static Type? CustomAdaptorBase(Type type) =>
        type.BaseType is { } baseType && typeof(IScriptObjectCarrier).IsAssignableFrom(baseType) && baseType != typeof(ComponentAdapter.Adaptor)
            ? baseType
            : null;

    /// <summary>
    /// Adds the carrier for a class derived from the custom adaptor <paramref name="adaptorBase"/>: a
    /// concrete shell class of that full name (the shell's own types first, then any loaded assembly),
    /// disabled, with its fields "instance" and "appdomain" set. None, with the "need to generate
    /// adapter" error, when there is no such concrete component class.
    /// </summary>
    public static Component? AddCustomAdaptor(SceneObject gameObject, Type adaptorBase, object instance, ScriptDomain domain)
    {
        var name = adaptorBase.FullName!;
        var carrierType = typeof(MainScript).Assembly.GetType(name)
            ?? AppDomain.CurrentDomain.GetAssemblies().Select(a => a.GetType(name)).FirstOrDefault(t => t is not null);
        if (carrierType is null || carrierType.IsAbstract || !typeof(Component).IsAssignableFrom(carrierType))
        {
            Log.PrintError(instance.GetType().FullName + NeedAdapterMessage);
            return null;
        }
        var carrier = gameObject.AddComponent(carrierType);
        if (carrier is Behaviour behaviour)
        {
            behaviour.Enabled = false;
        }
        CarryOnCustom(carrier, instance, domain);
        return carrier;
    }

    /// <summary>Gives a custom carrier its script object: its fields "instance" and "appdomain", and the object's host when it is a component.</summary>
    public static void CarryOnCustom(Component carrier, object instance, ScriptDomain domain)
    {
        ClassBind.FindField(carrier.GetType(), "instance")?.SetValue(carrier, instance);
        ClassBind.FindField(carrier.GetType(), "appdomain")?.SetValue(carrier, domain);
        if (instance is Component component)
        {
            component.Host = carrier;
        }
    }

    /// <summary>Runs the parameterless constructor of a script component allocated without it (warning first when script classes derive from script classes).</summary>
    public static void RunConstructor(ScriptDomain domain, ScriptType type, object instance)
    {
        if (type.BaseType is { } baseType && domain.IsScriptType(baseType))
        {
            Log.PrintWarning(ClassBind.MultiLevelWarning);
        }
        if (type.DefaultConstructor is { } constructor)
        {
            domain.Invoke(constructor, instance);
        }
    }

    /// <summary>
    /// A new script component of <paramref name="type"/> on <paramref name="gameObject"/>, started at once
    /// (its "Awake" and "OnEnable" run now on an active object, else when the object becomes active), its
    /// constructor run after that; none when its custom adaptor is missing.
    /// </summary>
    public static object? Create(ScriptDomain domain, SceneObject gameObject, ScriptType type)
    {
        var instance = domain.AllocateUninitialized(type);
        if (CustomAdaptorBase(type.ReflectionType) is { } adaptorBase)
        {
            if (AddCustomAdaptor(gameObject, adaptorBase, instance, domain) is not { } carrier)
            {
                return null;
            }
            // Added disabled for class binding, which enables it when it activates; here it starts now.
            if (carrier is Behaviour behaviour)
            {
                behaviour.Enabled = true;
            }
            StartCustom(carrier, instance, type);
        }
        else
        {
            var adaptor = gameObject.AddComponent<ComponentAdapter.Adaptor>();
            adaptor.SetScriptObject(domain, instance);
            adaptor.Awake();
        }
        RunConstructor(domain, type, instance);
        return instance;
    }

    /// <summary>
    /// Starts a custom carrier: its own "Awake", else the script's, else the missing-Awake error. An
    /// error the "Awake" raises is logged (<see cref="AwakeFailed"/>), and the component lives on.
    /// </summary>
    public static void StartCustom(Component carrier, object instance, ScriptType type)
    {
        var (method, target) = ClassBind.FindMethod(carrier.GetType(), "Awake") is { } own ? (own, (object)carrier)
            : ClassBind.FindMethod(type.ReflectionType, "Awake") is { } scripted ? (scripted, instance)
            : (null, instance);
        if (method is null)
        {
            Log.PrintError(type.FullName + NoAwakeMessage);
            return;
        }
        try
        {
            method.Invoke(method.IsStatic ? null : target, BindingFlags.DoNotWrapExceptions, null, null, null);
        }
        catch (Exception e)
        {
            AwakeFailed(type, carrier, e);
        }
    }

    /// <summary>Logs an error raised by a script component's "Awake": the engine reports its own components' errors the same way and carries on.</summary>
    public static void AwakeFailed(ScriptType type, Component carrier, Exception error) =>
        Log.PrintError($"{type.FullName}.Awake on '{carrier.SceneObject.Name}' failed: {error}");
}
