using Karst.Engine.Timing;

namespace Karst;

/// <summary>
/// The shell's clock for periodic work: interval timers, tick counters and (smoothed) frame-delta
/// listeners on the engine's scaled game time in milliseconds, plus a wall clock synchronised to a
/// server timestamp. Started once with <see cref="Awake"/> and advanced once per frame with
/// <see cref="Update"/>. Main thread only; nothing is locked.
/// </summary>
public class TimeMgr : Singleton<TimeMgr>
{
    /// <summary>The chain heads, at most one per kind, in the order of each kind's first registration; never removed.</summary>
    internal List<TimeEventBase>? _mgr;

    // The last node of each chain, at the index of its head in _mgr, so that a registration is
    // linked in constant time instead of after a walk of the whole chain.
    private readonly List<TimeEventBase> tails = [];

    /// <summary>Tick length in milliseconds.</summary>
    public const int Interval = 16;

    /// <summary>Ticks above which a smoothed frame delta is paid out in steps of <see cref="Number"/> × <see cref="Interval"/>.</summary>
    public const int Number = 5;

    // Above this many ticks (4.8 s, a return from the background) the smoothed delta is paid out at once.
    private const int CatchUpLimit = 300;

    /// <summary>Milliseconds of game time at the last <see cref="Update"/>.</summary>
    public float currentTime;

    /// <summary>Milliseconds of game time at the last <see cref="SetTimesTamp(double)"/>.</summary>
    private float startTime;

    /// <summary>The synchronised timestamp in whole seconds.</summary>
    internal int sTimestamp { get; private set; }

    /// <summary>The synchronised timestamp in milliseconds, as of the last <see cref="Update"/>.</summary>
    public double msTimestamp;

    /// <summary><see cref="currentTime"/> of the running service, truncated to whole milliseconds.</summary>
    public static int MsTime;

    /// <summary>The server timestamp in milliseconds given to the last <see cref="SetTimesTamp(double)"/>.</summary>
    private double ms;

    /// <summary>
    /// Starts (or restarts) the service: discards every registration, synchronises the wall clock to 0
    /// and registers the interval chain's head, a sentinel that the walk never fires.
    /// </summary>
    public void Awake()
    {
        _mgr = [];
        tails.Clear();
        SetTimesTamp(0);
        Append(new TimeEvent(null, TimeState.InterTimer, int.MaxValue, 1, 0));
    }

    /// <summary>
    /// Advances the clocks and runs the callbacks due this frame: chains in the order of their heads,
    /// nodes in registration order. Allocates nothing. A callback that throws ends this frame's walk
    /// (the exception propagates); the next frame walks from the start again.
    /// </summary>
    public void Update()
    {
        currentTime = ReadClock();
        MsTime = (int)currentTime;
        msTimestamp = ms + (currentTime - startTime);
        sTimestamp = (int)(msTimestamp * 0.001);

        if (_mgr is null || _mgr.Count == 0)
        {
            return;
        }
        // Heads added during the walk wait for the next frame.
        var count = _mgr.Count;
        for (var i = 0; i < count; i++)
        {
            if (_mgr[i] is not TimeEvent head)
            {
                continue;
            }
            var elapsed = currentTime - head.LastTime;
            switch (head.Type)
            {
                case TimeState.InterTimer:
                    RunIntervalTimers(head, i);
                    break;
                case TimeState.Index:
                    RunTickCounters(head, elapsed);
                    break;
                case TimeState.Float:
                    head.LastTime = currentTime;
                    CallChain(head, 0, elapsed);
                    break;
                case TimeState.Share:
                    RunSmoothedDeltas(head, elapsed);
                    break;
            }
        }
    }

    /// <summary>
    /// Synchronises the wall clock to the server timestamp <paramref name="ts"/> in milliseconds
    /// (rounded to a whole number, halves to even), measured from the game time now.
    /// </summary>
    public void SetTimesTamp(double ts)
    {
        ms = (long)Math.Round(ts, MidpointRounding.ToEven);
        startTime = ReadClock();
    }

    /// <summary>Synchronises the wall clock to 0.</summary>
    public void SetTimesTamp() => SetTimesTamp(0);

    /// <summary>Registers <paramref name="callback"/> at the tail of the chain of kind <paramref name="inter"/>, without limit.</summary>
    /// <exception cref="InvalidOperationException">The service was not started with <see cref="Awake"/>.</exception>
    public void AddEvent(TimeState inter, CallBackIntFloat? callback) =>
        Append(new TimeEvent(callback, inter, 0, -1, 0));

    /// <summary>
    /// Registers an interval timer on the running service: <paramref name="callback"/> fires every
    /// <paramref name="interTime"/> ms, <paramref name="loop"/> times (-1 without limit), with 0 and the
    /// frame's <see cref="currentTime"/>. The returned event stops, resumes, re-arms or retires it.
    /// </summary>
    /// <exception cref="InvalidOperationException">The service was not started with <see cref="Awake"/>.</exception>
    public static TimeEvent AddInterEvent(CallBackIntFloat? callback, int interTime, int loop)
    {
        var timer = new TimeEvent(callback, TimeState.InterTimer, interTime, loop, 0);
        Instance.Append(timer);
        return timer;
    }

    // The engine's scaled game time (it follows the time scale and stops while paused), in milliseconds.
    private static float ReadClock() => Time.ScaledTime * 1000f;

    /// <summary>Links <paramref name="node"/> at the tail of its kind's chain, or makes it that kind's head.</summary>
    private void Append(TimeEventBase node)
    {
        if (_mgr is null)
        {
            throw new InvalidOperationException("TimeMgr has not been started: call TimeMgr.Instance.Awake() before registering timers.");
        }
        for (var i = 0; i < _mgr.Count; i++)
        {
            if (_mgr[i].Type != node.Type)
            {
                continue;
            }
            var tail = tails[i];
            // Only a holder that linked nodes itself leaves something behind the tail.
            while (tail.Next is not null)
            {
                tail = tail.Next;
            }
            tail.Next = node;
            tails[i] = node;
            return;
        }
        _mgr.Add(node);
        tails.Add(node);
    }

    /// <summary>
    /// Fires the due interval timers behind the sentinel <paramref name="head"/>. A due timer's wait is
    /// re-measured from its previous due time, so it keeps its rhythm and catches up one firing per
    /// frame after a long one. Timers whose firings are used up are unlinked when they next come due.
    /// <paramref name="chain"/> is the head's index in the list.
    /// </summary>
    private void RunIntervalTimers(TimeEvent head, int chain)
    {
        // The walk's cursor is kept in locals: a node reference stored in a field per step costs a
        // GC write barrier and made the walk about three times slower.
        TimeEventBase pre = head;
        TimeEventBase? node;
        while ((node = pre.Next) is not null)
        {
            // Plain nodes keep no time and are never due.
            if (node is not TimeEvent e || currentTime - e.LastTime < e.Interval)
            {
                pre = node;
                continue;
            }
            e.LastTime += e.Interval;
            if (e.Back is null)
            {
                pre = e;
                continue;
            }
            if (e.loop != -1)
            {
                var fired = e.curLoop;
                e.curLoop = fired + 1;
                if (fired >= e.loop)
                {
                    // Unlinked without firing; the cursor stays on the previous node.
                    pre.Next = e.Next;
                    if (e.Next is null)
                    {
                        tails[chain] = pre;
                    }
                    continue;
                }
            }
            e.Back(0, currentTime);
            pre = e;
        }
    }

    /// <summary>Counts whole ticks on the head; the rest below one tick is owed to the next frame.</summary>
    private void RunTickCounters(TimeEvent head, float elapsed)
    {
        var ticks = (int)(elapsed / Interval);
        head.SumIndex += ticks;
        head.LastTime += Interval * ticks;
        CallChain(head, Interval * ticks, 0f);
    }

    /// <summary>
    /// Pays a long frame out in 80-ms steps over the following frames, so that a hitch does not jump
    /// effects ahead; a gap beyond the catch-up limit is paid at once.
    /// </summary>
    private void RunSmoothedDeltas(TimeEvent head, float elapsed)
    {
        var ticks = (int)(elapsed / Interval);
        var delta = elapsed;
        if (ticks > CatchUpLimit)
        {
            head.LastTime = currentTime;
        }
        else if (ticks > Number)
        {
            delta = Number * Interval;
            head.LastTime += delta;
        }
        else
        {
            head.LastTime = currentTime;
        }
        CallChain(head, 0, delta);
    }

    /// <summary>Calls every node of the chain from <paramref name="head"/>, in chain order, skipping empty callbacks.</summary>
    private void CallChain(TimeEventBase head, int t1, float t2)
    {
        for (var node = head; node is not null; node = node.Next)
        {
            node.Back?.Invoke(t1, t2);
        }
    }
}
