using System.Runtime.CompilerServices;

namespace Karst.Engine.Lifecycle;

/// <summary>
/// The behaviours that receive one per-frame callback, with the callback cached beside each. A
/// behaviour's own method is called through one open delegate its type shares, with the behaviour as
/// its argument, so that the walk reads no delegate object per behaviour: it touches the list and
/// the behaviours, as a plain loop of virtual calls does. Another callback a behaviour hands out is
/// called as it is. The owners sit apart, read only on a failure and when compacting. Removal clears
/// a slot and compacts after the walk, so the list may change while it is being walked; those added
/// during a walk wait for the next one. Walking allocates nothing.
/// </summary>
internal sealed class UpdateList(UpdatePhase phase)
{
    // Calls a callback a behaviour handed out, held as the entry's argument.
    private static readonly Action<object> HandedOut = static callback => Unsafe.As<Action>(callback)();

    // A cleared slot.
    private static readonly Action<object> Nothing = static _ => { };

    private Entry[] entries = new Entry[64];
    private Behaviour?[] owners = new Behaviour?[64];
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
            Array.Resize(ref owners, entries.Length);
        }
        entries[count] = ReferenceEquals(callback, behaviour.BoundCallback(phase))
            ? new Entry(behaviour, behaviour.Callbacks.Open(phase))
            : new Entry(callback, HandedOut);
        owners[count] = behaviour;
        slots[(int)phase] = count++;
    }

    public void Remove(Behaviour behaviour)
    {
        ref var slot = ref behaviour.UpdateSlots[(int)phase];
        if (slot < 0)
        {
            return;
        }
        entries[slot] = new Entry(null, Nothing);
        owners[slot] = null;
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
                        ref readonly var entry = ref entries[i];
                        entry.Invoke(entry.Argument!);
                    }
                }
                catch (Exception e)
                {
                    if (owners[i] is { } failed)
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
            if (owners[read] is not { } owner)
            {
                continue;
            }
            entries[write] = entries[read];
            owners[write] = owner;
            owner.UpdateSlots[(int)phase] = write;
            write++;
        }
        Array.Clear(entries, write, count - write);
        Array.Clear(owners, write, count - write);
        count = write;
        holes = 0;
    }

    /// <summary>What one slot calls: <see cref="Invoke"/> with <see cref="Argument"/>.</summary>
    private readonly record struct Entry(object? Argument, Action<object> Invoke);
}
