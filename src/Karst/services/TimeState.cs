namespace Karst;

/// <summary>The kinds of timer registration; compared for equality only, never combined.</summary>
public enum TimeState : byte
{
    /// <summary>Interval timers, each on its own interval with an optional limit of firings.</summary>
    InterTimer = 1,

    /// <summary>Tick counters: the time since the last frame in whole 16-ms ticks.</summary>
    Index = 16,

    /// <summary>Frame-delta listeners: the milliseconds since the last frame.</summary>
    Float = 32,

    /// <summary>Smoothed frame-delta listeners: like <see cref="Float"/>, with long frames paid out in 80-ms steps.</summary>
    Share = 64,
}

/// <summary>A timer callback; what <paramref name="t1"/> and <paramref name="t2"/> carry depends on the <see cref="TimeState"/>.</summary>
public delegate void CallBackIntFloat(int t1, float t2);
