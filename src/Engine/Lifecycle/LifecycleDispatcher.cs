namespace Karst.Engine.Lifecycle;

/// <summary>
/// Calls the lifecycle callbacks in the order the engine promises: for each component of an object
/// that becomes active, <c>Awake</c> (once) then <c>OnEnable</c>; <c>Start</c> just before its first
/// update; the per-frame lists; <c>OnDisable</c> when it or its object is switched off; and the
/// application events. Parents come before children, components in their order on the object.
/// </summary>
internal sealed class LifecycleDispatcher(World world)
{
    private readonly UpdateList[] lists = [new(UpdatePhase.Fixed), new(UpdatePhase.Normal), new(UpdatePhase.Late)];
    private readonly List<Behaviour> startQueue = [];
    private readonly List<Behaviour> startBatch = [];
    private readonly List<Behaviour> applicationListeners = [];

    /// <summary>Behaviours currently receiving per-frame callbacks of a phase.</summary>
    public int CountIn(UpdatePhase phase) => lists[(int)phase].Count;

    public void RunPhase(UpdatePhase phase) => lists[(int)phase].Run();

    /// <summary>Runs <c>Start</c> for behaviours enabled since the last call, then lets them update.</summary>
    public void RunStarts()
    {
        while (startQueue.Count > 0)
        {
            startBatch.AddRange(startQueue);
            startQueue.Clear();
            foreach (var b in startBatch)
            {
                b.InStartQueue = false;
                if (b.IsDestroyed || !b.EnableCalled || b.Started)
                {
                    continue;
                }
                b.Started = true;
                Call(b, b.Callbacks.Start, "Start");
                if (b.EnableCalled && !b.IsDestroyed)
                {
                    Register(b);
                }
            }
            startBatch.Clear();
        }
    }

    /// <summary>A component joined an active object, or its object became active.</summary>
    public void Activate(Component component)
    {
        if (component is not Behaviour b)
        {
            component.Awakened = true;
            return;
        }
        if (!b.Awakened)
        {
            b.Awakened = true;
            Call(b, b.Callbacks.Awake, "Awake");
        }
        if (b.Enabled && !b.EnableCalled && !b.IsDestroyed && b.IsAttached && b.SceneObject.ActiveInHierarchy)
        {
            Enable(b);
        }
    }

    public void OnEnabledChanged(Behaviour b)
    {
        if (!b.SceneObject.ActiveInHierarchy || !b.Awakened)
        {
            return;
        }
        if (b.Enabled)
        {
            Enable(b);
        }
        else
        {
            Disable(b);
        }
    }

    /// <summary>
    /// Recomputes "active in hierarchy" below <paramref name="root"/> and runs the callbacks of every
    /// object whose state changed: deactivations first, then activations, each parents first.
    /// </summary>
    public void RefreshActivation(SceneObject root)
    {
        // Each object's state follows from its parent's, so a root whose own state holds leaves its
        // whole subtree as it was: moving an object between active parents walks (and makes) nothing.
        if (root.ActiveInHierarchy == root.ComputeActiveInHierarchy())
        {
            return;
        }
        List<SceneObject>? turnedOn = null;
        List<SceneObject>? turnedOff = null;
        foreach (var t in root.Transform.Hierarchy(includeInactive: true))
        {
            var node = t.SceneObject;
            var before = node.ActiveInHierarchy;
            var now = node.ComputeActiveInHierarchy();
            if (before == now)
            {
                continue;
            }
            node.SetActiveInHierarchy(now);
            (now ? turnedOn ??= [] : turnedOff ??= []).Add(node);
        }
        if (turnedOff is not null)
        {
            foreach (var node in turnedOff)
            {
                Deactivated(node);
            }
        }
        if (turnedOn is not null)
        {
            foreach (var node in turnedOn)
            {
                if (!node.ActiveInHierarchy)
                {
                    continue;
                }
                foreach (var c in node.Components.ToArray())
                {
                    if (!c.IsDestroyed && node.ActiveInHierarchy)
                    {
                        Activate(c);
                    }
                }
            }
        }
    }

    /// <summary>Runs <c>OnDisable</c> (when enabled) and <c>OnDestroy</c> (once, when awakened) for a component being destroyed.</summary>
    public void Destroying(Component component)
    {
        if (component is not Behaviour b)
        {
            return;
        }
        Deactivate(b);
        if (b.Awakened)
        {
            b.Awakened = false;
            Call(b, b.Callbacks.OnDestroy, "OnDestroy");
        }
    }

    /// <summary>Disables a behaviour (if enabled) and ends its routines.</summary>
    public void Deactivate(Behaviour b)
    {
        if (b.EnableCalled)
        {
            Disable(b);
        }
        world.Routines.StopAll(b);
    }

    public void BroadcastFocus(bool focused)
    {
        foreach (var b in applicationListeners.ToArray())
        {
            if (b.EnableCalled && b.Callbacks.OnApplicationFocus is { } call)
            {
                Guard(b, "OnApplicationFocus", () => call(b, focused));
            }
        }
    }

    public void BroadcastPause(bool paused)
    {
        foreach (var b in applicationListeners.ToArray())
        {
            if (b.EnableCalled && b.Callbacks.OnApplicationPause is { } call)
            {
                Guard(b, "OnApplicationPause", () => call(b, paused));
            }
        }
    }

    public void BroadcastQuit()
    {
        foreach (var b in applicationListeners.ToArray())
        {
            if (b.EnableCalled)
            {
                Call(b, b.Callbacks.OnApplicationQuit, "OnApplicationQuit");
            }
        }
    }

    private void Deactivated(SceneObject node)
    {
        foreach (var c in node.Components.ToArray())
        {
            if (c is Behaviour b)
            {
                Deactivate(b);
            }
        }
    }

    private void Enable(Behaviour b)
    {
        b.EnableCalled = true;
        Call(b, b.Callbacks.OnEnable, "OnEnable");
        if (!b.EnableCalled || b.IsDestroyed)
        {
            return;
        }
        if (!b.Started)
        {
            if (!b.InStartQueue)
            {
                b.InStartQueue = true;
                startQueue.Add(b);
            }
        }
        else
        {
            Register(b);
        }
    }

    private void Disable(Behaviour b)
    {
        b.EnableCalled = false;
        Unregister(b);
        Call(b, b.Callbacks.OnDisable, "OnDisable");
    }

    private void Register(Behaviour b)
    {
        var table = b.Callbacks;
        AddFrameCallbacks(b);
        if (table.OnApplicationFocus is not null || table.OnApplicationPause is not null || table.OnApplicationQuit is not null)
        {
            applicationListeners.Add(b);
        }
    }

    /// <summary>A behaviour in the per-frame lists hands out other callbacks: take them in place of the old ones.</summary>
    public void RefreshFrameCallbacks(Behaviour b)
    {
        if (!b.EnableCalled || !b.Started || b.IsDestroyed)
        {
            return;
        }
        foreach (var list in lists)
        {
            list.Remove(b);
        }
        AddFrameCallbacks(b);
    }

    private void AddFrameCallbacks(Behaviour b)
    {
        for (var phase = UpdatePhase.Fixed; phase <= UpdatePhase.Late; phase++)
        {
            if (b.FrameCallback(phase) is { } callback)
            {
                lists[(int)phase].Add(b, callback);
            }
        }
    }

    private void Unregister(Behaviour b)
    {
        foreach (var list in lists)
        {
            list.Remove(b);
        }
        applicationListeners.Remove(b);
    }

    private static void Call(Behaviour b, Action<Behaviour>? callback, string name)
    {
        if (callback is null)
        {
            return;
        }
        try
        {
            callback(b);
        }
        catch (Exception e)
        {
            LifecycleErrors.Report(b, name, e);
        }
    }

    private static void Guard(Behaviour b, string name, Action call)
    {
        try
        {
            call();
        }
        catch (Exception e)
        {
            LifecycleErrors.Report(b, name, e);
        }
    }
}
