using System.Diagnostics;

namespace Karst.Engine.Timing;

/// <summary>Real time from a monotonic stopwatch, started when the clock is made.</summary>
public sealed class SystemClock : IClock
{
    private readonly Stopwatch stopwatch = Stopwatch.StartNew();

    public TimeSpan Now => stopwatch.Elapsed;
}
