using System.Collections.Concurrent;
using System.Reflection;
using System.Runtime.CompilerServices;
using Karst.Engine.Physics;

namespace Karst.Engine.Lifecycle;

/// <summary>
/// The callbacks one behaviour type declares, found by name once per type, held as open-instance
/// delegates (per-frame ones also bound to an instance on request). A callback the type lacks is
/// null, so the frame loop never calls it.
/// </summary>
internal sealed class CallbackTable
{
    private static readonly ConcurrentDictionary<Type, CallbackTable> Cache = new();

    public Action<Behaviour>? Awake { get; private init; }
    public Action<Behaviour>? OnEnable { get; private init; }
    public Action<Behaviour>? Start { get; private init; }
    public Action<Behaviour>? OnDisable { get; private init; }
    public Action<Behaviour>? OnDestroy { get; private init; }
    public Action<Behaviour>? OnApplicationQuit { get; private init; }
    public Action<Behaviour, bool>? OnApplicationFocus { get; private init; }
    public Action<Behaviour, bool>? OnApplicationPause { get; private init; }

    private MethodInfo?[] PhaseMethods { get; init; } = [null, null, null];

    private Action<object>?[] OpenPhaseMethods { get; init; } = [null, null, null];

    // Contact callbacks by phase (enter, stay, exit), sent by the physics step.
    private static readonly string[] CollisionNames = ["OnCollisionEnter", "OnCollisionStay", "OnCollisionExit"];
    private static readonly string[] TriggerNames = ["OnTriggerEnter", "OnTriggerStay", "OnTriggerExit"];

    private Action<Behaviour, Collision>?[] CollisionMethods { get; init; } = [null, null, null];

    private Action<Behaviour, Collider>?[] TriggerMethods { get; init; } = [null, null, null];

    /// <summary>The type's <c>OnCollisionEnter/Stay/Exit(Collision)</c> for a phase, or null.</summary>
    public Action<Behaviour, Collision>? CollisionCallback(ContactPhase phase) => CollisionMethods[(int)phase];

    /// <summary>The type's <c>OnTriggerEnter/Stay/Exit(Collider)</c> for a phase, or null.</summary>
    public Action<Behaviour, Collider>? TriggerCallback(ContactPhase phase) => TriggerMethods[(int)phase];

    public static string ContactCallbackName(ContactPhase phase, bool trigger) => (trigger ? TriggerNames : CollisionNames)[(int)phase];

    /// <summary>True when the type declares the per-frame callback of a phase (fixed, normal, late).</summary>
    public bool Has(UpdatePhase phase) => PhaseMethods[(int)phase] is not null;

    /// <summary>
    /// The phase's method as one open delegate for every instance of the type, taking the instance
    /// (viewed as taking any object: the per-frame lists pass only instances of this type).
    /// </summary>
    public Action<object> Open(UpdatePhase phase) => OpenPhaseMethods[(int)phase]!;

    /// <summary>
    /// The phase's callback bound to one instance, as <see cref="Behaviour.FrameCallback"/> hands it
    /// out; the per-frame lists recognise it and call the type's <see cref="Open"/> delegate instead.
    /// </summary>
    public Action Bind(Behaviour target, UpdatePhase phase) =>
        (Action)Delegate.CreateDelegate(typeof(Action), target, PhaseMethods[(int)phase]!);

    public static CallbackTable For(Type type) => Cache.GetOrAdd(type, Build);

    private static CallbackTable Build(Type type)
    {
        MethodInfo?[] phases = [Lookup(type, "FixedUpdate", Type.EmptyTypes), Lookup(type, "Update", Type.EmptyTypes), Lookup(type, "LateUpdate", Type.EmptyTypes)];
        return new()
        {
            PhaseMethods = phases,
            OpenPhaseMethods = [.. phases.Select(method => method is null ? null : Unsafe.As<Action<object>>(OpenDelegate(method)))],
            Awake = Find(type, "Awake"),
            OnEnable = Find(type, "OnEnable"),
            Start = Find(type, "Start"),
            OnDisable = Find(type, "OnDisable"),
            OnDestroy = Find(type, "OnDestroy"),
            OnApplicationQuit = Find(type, "OnApplicationQuit"),
            OnApplicationFocus = FindWith<bool>(type, "OnApplicationFocus"),
            OnApplicationPause = FindWith<bool>(type, "OnApplicationPause"),
            CollisionMethods = [.. CollisionNames.Select(name => FindWith<Collision>(type, name))],
            TriggerMethods = [.. TriggerNames.Select(name => FindWith<Collider>(type, name))],
        };
    }

    private const BindingFlags Instance = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;

    private static Action<Behaviour>? Find(Type type, string name)
    {
        var method = Lookup(type, name, Type.EmptyTypes);
        if (method is null)
        {
            return null;
        }
        // An open delegate over the declaring type, viewed as taking any behaviour: the table is only
        // ever used with instances of the type it was built for, so the view is safe and the call direct.
        return Unsafe.As<Action<Behaviour>>(OpenDelegate(method));
    }

    /// <summary>An open delegate of a method without arguments, over the type that declares it.</summary>
    private static Delegate OpenDelegate(MethodInfo method) => method.CreateDelegate(typeof(Action<>).MakeGenericType(method.DeclaringType!));

    private static Action<Behaviour, TArgument>? FindWith<TArgument>(Type type, string name)
    {
        var method = Lookup(type, name, [typeof(TArgument)]);
        if (method is null)
        {
            return null;
        }
        var exact = method.CreateDelegate(typeof(Action<,>).MakeGenericType(method.DeclaringType!, typeof(TArgument)));
        return Unsafe.As<Action<Behaviour, TArgument>>(exact);
    }

    /// <summary>The most derived non-static, non-generic method of that name and signature returning void.</summary>
    private static MethodInfo? Lookup(Type type, string name, Type[] parameters)
    {
        for (var t = type; t is not null && t != typeof(Behaviour); t = t.BaseType)
        {
            var method = t.GetMethod(name, Instance, null, parameters, null);
            if (method is not null && method.ReturnType == typeof(void) && !method.IsGenericMethodDefinition)
            {
                return method;
            }
        }
        return null;
    }
}
