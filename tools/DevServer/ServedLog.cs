namespace Karst.DevServer;

/// <summary>
/// A thread-safe list of what a stand-in received, with a bounded wait for it to reach a count, so
/// that tests wait for requests that worker threads send instead of sleeping.
/// </summary>
public sealed class ServedLog<T>
{
    private readonly List<T> items = [];

    // A monitor, not a Lock: waiters sleep on it until an item arrives.
    private readonly object gate = new();

    /// <summary>A snapshot of the items so far, in arrival order.</summary>
    public IReadOnlyList<T> Items
    {
        get
        {
            lock (gate)
            {
                return [.. items];
            }
        }
    }

    public int Count
    {
        get
        {
            lock (gate)
            {
                return items.Count;
            }
        }
    }

    public void Add(T item)
    {
        lock (gate)
        {
            items.Add(item);
            Monitor.PulseAll(gate);
        }
    }

    /// <summary>Waits until at least <paramref name="count"/> items arrived; false when the time-out passed first.</summary>
    public bool WaitForCount(int count, TimeSpan timeout)
    {
        var deadline = DateTime.UtcNow + timeout;
        lock (gate)
        {
            while (items.Count < count)
            {
                var left = deadline - DateTime.UtcNow;
                if (left <= TimeSpan.Zero)
                {
                    return false;
                }
                Monitor.Wait(gate, left);
            }
            return true;
        }
    }
}
