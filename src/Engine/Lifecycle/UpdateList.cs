namespace Karst.Engine.Lifecycle;

/// <summary>
/// The behaviours that receive one per-frame callback, with the callback cached beside each. Removal
/// clears a slot and compacts after the walk, so the list may change while it is being walked; those
/// added during a walk wait for the next one. Walking allocates nothing.
/// </summary>
internal sealed class UpdateList(UpdatePhase phase)
{
    private Entry[] entries = new Entry[64];
    private int count;
    private int holes;
    private int walking;

    public int Count => count - holes;

    private string CallbackName => phase switch
    {
        UpdatePhase.Fixed => "FixedUpdate",
        UpdatePhase.Normal => "Update",
        _ => "LateUpdate",
    };

    public void Add(Behaviour behaviour, Action callback)
    {
        var slots = behaviour.UpdateSlots;
        if (slots[(int)phase] >= 0)
        {
            return;
        }
        if (count == entries.Length)
        {
            Array.Resize(ref entries, entries.Length * 2);
        }
        entries[count] = new Entry(behaviour, callback);
        slots[(int)phase] = count++;
    }

    public void Remove(Behaviour behaviour)
    {
        ref var slot = ref behaviour.UpdateSlots[(int)phase];
        if (slot < 0)
        {
            return;
        }
        entries[slot] = default;
        slot = -1;
        holes++;
        if (walking == 0)
        {
            Compact();
        }
    }

    /// <summary>Calls each behaviour's callback; one that throws is logged and the walk goes on.</summary>
    public void Run()
    {
        walking++;
        var end = count;
        var i = 0;
        try
        {
            // One protected region around the whole walk keeps the loop tight; after a failure the
            // walk resumes with the next entry.
            while (i < end)
            {
                try
                {
                    for (; i < end; i++)
                    {
                        entries[i].Callback?.Invoke();
                    }
                }
                catch (Exception e)
                {
                    if (entries[i].Target is { } failed)
                    {
                        LifecycleErrors.Report(failed, CallbackName, e);
                    }
                    i++;
                }
            }
        }
        finally
        {
            walking--;
        }
        if (walking == 0 && holes > 0)
        {
            Compact();
        }
    }

    private void Compact()
    {
        // Only compact when holes are a fair share, so removing one of many costs little.
        if (holes == 0 || (holes < 16 && holes * 4 < count))
        {
            return;
        }
        var write = 0;
        for (var read = 0; read < count; read++)
        {
            var entry = entries[read];
            if (entry.Target is null)
            {
                continue;
            }
            entries[write] = entry;
            entry.Target.UpdateSlots[(int)phase] = write;
            write++;
        }
        Array.Clear(entries, write, count - write);
        count = write;
        holes = 0;
    }

    private readonly record struct Entry(Behaviour? Target, Action? Callback);
}
