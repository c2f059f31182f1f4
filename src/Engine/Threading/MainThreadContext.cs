using System.Collections.Concurrent;
using System.Reflection;
using Karst.Engine.Logging;

namespace Karst.Engine.Threading;

/// <summary>
/// The main thread's synchronisation context. Work posted from any thread runs on the main thread
/// when the frame loop pumps it (before the routines resume and again after them), so that
/// <c>await</c> in main-thread code resumes on the main thread. A callback that throws is logged; the
/// rest of the batch still runs.
/// </summary>
public sealed class MainThreadContext : SynchronizationContext
{
    private readonly ConcurrentQueue<(SendOrPostCallback Callback, object? State)> queue = new();
    private readonly ManualResetEventSlim posted = new(false);

    public MainThreadContext()
    {
        ThreadId = Environment.CurrentManagedThreadId;
    }

    /// <summary>Managed id of the thread that owns this context (the one that created it).</summary>
    public int ThreadId { get; }

    /// <summary>True when called on the owning thread.</summary>
    public bool IsCurrent => Environment.CurrentManagedThreadId == ThreadId;

    /// <summary>Number of callbacks waiting for the next pump.</summary>
    public int Pending => queue.Count;

    public override void Post(SendOrPostCallback d, object? state)
    {
        ArgumentNullException.ThrowIfNull(d);
        queue.Enqueue((d, state));
        posted.Set();
    }

    /// <summary>
    /// Blocks until work is waiting or the time-out passes; true when work is waiting. Lets a headless
    /// test wait for a worker to hand its result over, instead of spinning frames.
    /// </summary>
    public bool WaitForWork(TimeSpan timeout)
    {
        posted.Reset();
        if (!queue.IsEmpty)
        {
            return true;
        }
        posted.Wait(timeout);
        return !queue.IsEmpty;
    }

    /// <summary>Runs at once on the main thread; from another thread, waits until the next pump has run it.</summary>
    public override void Send(SendOrPostCallback d, object? state)
    {
        ArgumentNullException.ThrowIfNull(d);
        if (IsCurrent)
        {
            d(state);
            return;
        }
        using var done = new ManualResetEventSlim();
        Exception? failure = null;
        queue.Enqueue((_ =>
        {
            try
            {
                d(state);
            }
            catch (Exception e)
            {
                failure = e;
            }
            finally
            {
                done.Set();
            }
        }, null));
        posted.Set();
        done.Wait();
        if (failure is not null)
        {
            throw new TargetInvocationException(failure);
        }
    }

    public override SynchronizationContext CreateCopy() => this;

    /// <summary>
    /// Runs the callbacks queued before this call. Work they post runs at the next pump, so a chain of
    /// continuations advances a step per pump and can never hold a frame forever.
    /// </summary>
    /// <returns>The number of callbacks run.</returns>
    public int Pump()
    {
        var count = queue.Count;
        var ran = 0;
        var previous = Current;
        SetSynchronizationContext(this);
        try
        {
            while (ran < count && queue.TryDequeue(out var item))
            {
                ran++;
                try
                {
                    item.Callback(item.State);
                }
                catch (Exception e)
                {
                    EngineLog.Error($"Main-thread callback failed: {e}");
                }
            }
        }
        finally
        {
            SetSynchronizationContext(previous);
        }
        return ran;
    }
}
