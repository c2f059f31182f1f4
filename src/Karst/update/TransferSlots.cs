namespace Karst;

/// <summary>
/// The download queue's transfer slots: at most <see cref="Count"/> downloads hold one, and the
/// downloads handed out beyond them wait in line, in order. A download keeps its slot until its
/// transfer has ended well (a failed attempt's retry takes the slot over); the slot then goes to the
/// first in line, which is started at once on the thread where the transfer ended, so that a queue of
/// small files goes at the network's pace and no transfer waits for a frame. Thread-safe: the queue
/// hands out and takes back on the main thread, transfers end on theirs.
/// </summary>
internal sealed class TransferSlots
{
    private readonly Lock gate = new();
    private readonly LinkedList<DownloadItem> line = [];
    private readonly HashSet<DownloadItem> holders = [];

    private int count;

    // True while one thread starts downloads; others only free slots, which it then fills.
    private bool starting;

    /// <summary>How many downloads may hold a slot at once.</summary>
    public int Count
    {
        get
        {
            lock (gate)
            {
                return count;
            }
        }
        set
        {
            ArgumentOutOfRangeException.ThrowIfNegative(value);
            lock (gate)
            {
                count = value;
            }
        }
    }

    /// <summary>Puts a download at the end of the line; it starts once a slot is free (see <see cref="Fill"/>).</summary>
    public void Enqueue(DownloadItem item)
    {
        lock (gate)
        {
            line.AddLast(item);
        }
    }

    /// <summary>Puts a download at the front of the line (a retry whose download had already given up its slot) and fills the free slots.</summary>
    public void Rejoin(DownloadItem item)
    {
        lock (gate)
        {
            line.AddFirst(item);
        }
        Fill();
    }

    /// <summary>Whether the download holds a slot.</summary>
    public bool Holds(DownloadItem item)
    {
        lock (gate)
        {
            return holders.Contains(item);
        }
    }

    /// <summary>Hands the slot of <paramref name="from"/> to <paramref name="to"/> (its retry); false when it held none.</summary>
    public bool Pass(DownloadItem from, DownloadItem to)
    {
        lock (gate)
        {
            if (!holders.Remove(from))
            {
                return false;
            }
            holders.Add(to);
            return true;
        }
    }

    /// <summary>
    /// The transfer of <paramref name="item"/> has ended well: its slot goes to the first in line,
    /// which starts now, on the calling thread. Nothing happens for a download that holds no slot
    /// (the queue was stopped meanwhile).
    /// </summary>
    public void Release(DownloadItem item)
    {
        lock (gate)
        {
            if (!holders.Remove(item))
            {
                return;
            }
        }
        Fill();
    }

    /// <summary>
    /// Starts downloads from the front of the line while slots are free. One thread does it at a
    /// time; a slot freed meanwhile (also by a download that ends as it starts, a partial file that
    /// was complete) is filled by that thread before it returns.
    /// </summary>
    public void Fill()
    {
        lock (gate)
        {
            if (starting)
            {
                return;
            }
            starting = true;
        }
        try
        {
            while (TakeNext() is { } next)
            {
                next.Start();
            }
        }
        catch
        {
            lock (gate)
            {
                starting = false;
            }
            throw;
        }
    }

    /// <summary>The first in line, now holding a slot, or none when no slot is free or nobody waits (the caller then stops starting).</summary>
    private DownloadItem? TakeNext()
    {
        lock (gate)
        {
            if (holders.Count >= count || line.First is not { } first)
            {
                // Cleared under the same lock as the check: a slot freed after it is filled by its own releaser.
                starting = false;
                return null;
            }
            line.RemoveFirst();
            holders.Add(first.Value);
            return first.Value;
        }
    }

    /// <summary>Forgets the line and every slot held: nothing more is started until downloads are handed out again.</summary>
    public void Clear()
    {
        lock (gate)
        {
            line.Clear();
            holders.Clear();
        }
    }
}
