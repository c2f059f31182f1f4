using System.Collections;
using Karst.Engine.Lifecycle;
using Karst.Engine.Routines;

namespace Karst.Engine;

/// <summary>
/// A component that takes part in the frame. The engine calls, by name, whichever of these instance
/// methods the class declares (any visibility, inherited ones included): <c>Awake</c>, <c>OnEnable</c>,
/// <c>Start</c>, <c>FixedUpdate</c>, <c>Update</c>, <c>LateUpdate</c>, <c>OnDisable</c>, <c>OnDestroy</c>,
/// <c>OnApplicationFocus(bool)</c>, <c>OnApplicationPause(bool)</c>, <c>OnApplicationQuit()</c>, and on
/// the fixed step <c>OnCollisionEnter/Stay/Exit(Collision)</c> and <c>OnTriggerEnter/Stay/Exit(Collider)</c>,
/// all on the main thread. A class that lacks one costs nothing for it.
/// </summary>
public abstract partial class Behaviour : Component
{
    private bool enabled = true;

    /// <summary>
    /// An enabled behaviour on an active scene object receives its frame callbacks. A carried behaviour
    /// reads and sets its host's flag, since the host is what receives the callbacks.
    /// </summary>
    public bool Enabled
    {
        get => Host is Behaviour host ? host.Enabled : enabled;
        set
        {
            if (Host is Behaviour host)
            {
                host.Enabled = value;
                return;
            }
            if (enabled == value)
            {
                return;
            }
            enabled = value;
            if (IsAttached && !IsDestroyed)
            {
                World.Current.Lifecycle.OnEnabledChanged(this);
            }
        }
    }

    /// <summary>Enabled, and its scene object is active in the hierarchy.</summary>
    public bool IsActiveAndEnabled => Enabled && IsAttached && SceneObject.ActiveInHierarchy;

    /// <summary>
    /// Starts a routine: it runs at once up to its first <c>yield</c>, then resumes when what it yielded
    /// is done. It ends when this behaviour is destroyed or its scene object is deactivated.
    /// A carried behaviour runs its routines on its host.
    /// </summary>
    public Routine StartRoutine(IEnumerator routine)
    {
        ArgumentNullException.ThrowIfNull(routine);
        var owner = RoutineOwner;
        if (owner is null || !owner.IsActiveAndEnabledForRoutines)
        {
            throw new InvalidOperationException(
                $"Routine cannot be started on '{Name}': its scene object is inactive or it is destroyed.");
        }
        return World.Current.Routines.Start(owner, routine);
    }

    public void StopRoutine(Routine? routine)
    {
        if (routine is not null && routine.Owner == RoutineOwner)
        {
            routine.Stop();
        }
    }

    public void StopAllRoutines()
    {
        if (RoutineOwner is { } owner)
        {
            World.Current.Routines.StopAll(owner);
        }
    }

    private Behaviour? RoutineOwner => Host is null ? this : Host as Behaviour;

    private bool IsActiveAndEnabledForRoutines => !IsDestroyed && IsAttached && SceneObject.ActiveInHierarchy;

    // Lifecycle bookkeeping, owned by the engine's lifecycle code.
    internal bool Started { get; set; }

    internal bool EnableCalled { get; set; }

    internal bool InStartQueue { get; set; }

    internal CallbackTable Callbacks => callbacks ??= CallbackTable.For(GetType());

    private CallbackTable? callbacks;

    internal int[] UpdateSlots { get; } = [-1, -1, -1];

    private Action?[]? bound;

    /// <summary>The per-frame callback of a phase bound to this instance, made once.</summary>
    internal Action BoundCallback(UpdatePhase phase)
    {
        bound ??= new Action?[3];
        return bound[(int)phase] ??= Callbacks.Bind(this, phase);
    }

    /// <summary>
    /// What the engine calls every frame of <paramref name="phase"/> while this behaviour is enabled
    /// and started: by default its own method of that name, or nothing when its type has none. A
    /// behaviour that forwards its callbacks to an object it carries may hand out that object's method
    /// instead, or nothing. Asked when the behaviour joins the per-frame lists. Main thread.
    /// </summary>
    protected internal virtual Action? FrameCallback(UpdatePhase phase) => Callbacks.Has(phase) ? BoundCallback(phase) : null;

    /// <summary>Asks <see cref="FrameCallback"/> again for every phase, for a behaviour already in the per-frame lists. Main thread.</summary>
    protected void RefreshFrameCallbacks() => World.Current.Lifecycle.RefreshFrameCallbacks(this);
}
