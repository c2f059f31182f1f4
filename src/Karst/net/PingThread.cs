using System.Diagnostics;

namespace Karst;

/// <summary>
/// The thread that keeps a realtime connection's time apart from the frame rate: it sleeps until the
/// next deadline its owner names (the server's ping overdue, an acknowledgement timed out) and calls the
/// owner's tick, which acts on what is due and names the next deadline. A slow or paused frame loop
/// therefore never delays a pong, a ping time-out or an acknowledgement's time-out.
/// </summary>
internal sealed class PingThread : IDisposable
{
    private readonly object gate = new();
    private readonly Func<long, long> tick;
    private readonly Thread thread;
    private long sleepingUntil = long.MaxValue;
    private bool woken;
    private bool stopped;

    /// <param name="name">The thread's name.</param>
    /// <param name="tick">Called on this thread with <see cref="Stopwatch.GetTimestamp"/>'s now; acts on what is due and returns the next deadline (<see cref="long.MaxValue"/> for none).</param>
    public PingThread(string name, Func<long, long> tick)
    {
        this.tick = tick;
        thread = new Thread(Run) { IsBackground = true, Name = name };
        thread.Start();
    }

    /// <summary>Makes the thread tick again at once when <paramref name="deadline"/> comes before the one it sleeps towards. Any thread.</summary>
    public void Wake(long deadline = long.MinValue)
    {
        lock (gate)
        {
            if (deadline >= sleepingUntil)
            {
                return;
            }
            woken = true;
            Monitor.Pulse(gate);
        }
    }

    public void Dispose()
    {
        lock (gate)
        {
            stopped = true;
            Monitor.Pulse(gate);
        }
        if (Thread.CurrentThread != thread)
        {
            thread.Join();
        }
    }

    private void Run()
    {
        while (true)
        {
            var now = Stopwatch.GetTimestamp();
            var next = tick(now);
            lock (gate)
            {
                if (stopped)
                {
                    return;
                }
                if (woken)
                {
                    woken = false;
                    continue;
                }
                sleepingUntil = next;
                var wait = next == long.MaxValue ? Timeout.Infinite : (int)Math.Clamp(Math.Ceiling(Stopwatch.GetElapsedTime(now, next).TotalMilliseconds), 0, int.MaxValue);
                if (wait > 0 || wait == Timeout.Infinite)
                {
                    Monitor.Wait(gate, wait);
                }
                woken = false;
                sleepingUntil = long.MaxValue;
            }
        }
    }
}
