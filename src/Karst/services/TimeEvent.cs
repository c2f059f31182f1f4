namespace Karst;

/// <summary>
/// A timer registration with its timing. For interval timers every field is used; for the other kinds
/// only the chain head keeps time. All members are for the main thread.
/// </summary>
public class TimeEvent : TimeEventBase
{
    /// <summary>Milliseconds: the clock reading from which the current wait is measured.</summary>
    public float LastTime;

    /// <summary>Milliseconds between firings of an interval timer.</summary>
    public int Interval;

    /// <summary>The interval as last set by the constructor or <see cref="Resetting"/>; <see cref="Recovery"/> restores it.</summary>
    public int oldInterval;

    /// <summary>How many times the timer may fire; -1 without limit.</summary>
    public int loop;

    /// <summary>Firings counted so far.</summary>
    public int curLoop;

    /// <summary>Running count of 16-ms ticks (tick counter chain heads only).</summary>
    public int SumIndex;

    /// <summary>
    /// Starts the wait at the timer service's reading of the last frame (not a fresh reading of the
    /// engine clock), so that a timer registered during a frame is measured from that frame.
    /// </summary>
    public TimeEvent(CallBackIntFloat? callback, TimeState type, int inter, int loop, int mid)
        : base(callback, type)
    {
        LastTime = TimeMgr.Instance.currentTime;
        Interval = inter;
        oldInterval = inter;
        this.loop = loop;
        SumIndex = mid;
    }

    /// <summary>Keeps the timer from coming due until <see cref="Recovery"/> or <see cref="Resetting"/>.</summary>
    public void Stop() => Interval = int.MaxValue;

    /// <summary>Restores the interval and starts a full wait from the last frame.</summary>
    public void Recovery()
    {
        Interval = oldInterval;
        LastTime = TimeMgr.Instance.currentTime;
    }

    /// <summary>Sets a new interval of <paramref name="lastTime"/> milliseconds and starts a full wait from the last frame.</summary>
    public void Resetting(int lastTime)
    {
        Interval = oldInterval = lastTime;
        LastTime = TimeMgr.Instance.currentTime;
    }

    /// <summary>Retires the timer: it is unlinked, without firing, the next time it comes due.</summary>
    public void Destroy()
    {
        loop = 0;
        curLoop = 0;
    }

    /// <summary>True while firings are left (always with no limit); counts one firing unless the limit is off.</summary>
    public bool CanRun()
    {
        if (loop == -1)
        {
            return true;
        }
        return curLoop++ < loop;
    }

    /// <summary>Milliseconds from the start of the current wait to <paramref name="curTime"/>.</summary>
    public float GetUptime(float curTime) => curTime - LastTime;
}
