using System.Runtime.ExceptionServices;
using Karst.Engine;
using Karst.Engine.Logging;
using Karst.Engine.Threading;
using Karst.Engine.Timing;

namespace Karst;

/// <summary>
/// The main-thread dispatcher: code on any thread hands work to the main thread, optionally after a
/// delay of game time, and main-thread code runs work on background threads. One component on the
/// "Loom" scene object, kept across scenes, runs the queued work each frame: immediate work first,
/// then the delayed work that is due, each in queuing order. Work queued while a batch runs waits
/// for the next frame.
/// </summary>
public class Loom : Behaviour
{
    /// <summary>Most <see cref="RunAsync"/> actions running at once.</summary>
    public static int maxThreads = 8;

    // Changed only by atomic read-modify-write, so that it never exceeds maxThreads.
    private static int numThreads;
    private static volatile Loom? _current;
    private static volatile bool initialized;

    // Each queue is its own lock, held only to append one item or to take a frame's batch.
    private readonly List<NoDelayedQueueItem> _actions = [];
    private readonly List<DelayedQueueItem> _delayed = [];

    // The batches taken this frame; main thread only, reused from frame to frame.
    private readonly List<DelayedQueueItem> _currentDelayed = [];
    private readonly List<NoDelayedQueueItem> _currentActions = [];

    /// <summary>
    /// The dispatcher, made first if needed (on the main thread while playing); none after it was
    /// disabled, since no second dispatcher is ever made.
    /// </summary>
    public static Loom? Current
    {
        get
        {
            Initialize();
            return _current;
        }
    }

    /// <summary>
    /// Makes the dispatcher's scene object unless a dispatcher was made before or the application is
    /// not playing. Only the main thread can make it: a call from another thread before that logs an
    /// error and makes nothing.
    /// </summary>
    public static void Initialize()
    {
        if (initialized || !Application.IsPlaying)
        {
            return;
        }
        if (!MainThread.IsCurrent)
        {
            EngineLog.Error("Loom: the dispatcher can only be created on the main thread; use Loom.Current there before queuing from other threads.");
            return;
        }
        initialized = true;
        var host = new SceneObject("Loom");
        _current = host.AddComponent<Loom>();
        KeepAcrossScenes(host);
    }

    /// <summary>Queues <paramref name="taction"/> to run with <paramref name="tparam"/> on the main thread in the next frame. Any thread.</summary>
    public static void QueueOnMainThread(Action<object?> taction, object? tparam) => QueueOnMainThread(taction, tparam, 0f);

    /// <summary>
    /// Queues <paramref name="taction"/> to run with <paramref name="tparam"/> on the main thread: in the
    /// next frame when <paramref name="time"/> is 0, else in the first frame whose game time is at least
    /// <paramref name="time"/> seconds later (game time stops while the time scale is 0). Any thread for
    /// a <paramref name="time"/> of 0; the main thread for a delay, which reads the game time.
    /// </summary>
    public static void QueueOnMainThread(Action<object?> taction, object? tparam, float time)
    {
        ArgumentNullException.ThrowIfNull(taction);
        var loom = Current;
        if (loom is null)
        {
            EngineLog.Error("Loom: there is no dispatcher (it was disabled, or was never created on the main thread); the queued work is dropped.");
            return;
        }
        if (time != 0)
        {
            lock (loom._delayed)
            {
                loom._delayed.Add(new DelayedQueueItem(Time.ScaledTime + time, taction, tparam));
            }
            return;
        }
        lock (loom._actions)
        {
            loom._actions.Add(new NoDelayedQueueItem(taction, tparam));
        }
    }

    /// <summary>
    /// Like <see cref="QueueOnMainThread(Action{object}, object)"/>, but the queued work starts
    /// <paramref name="taction"/> on the thread pool. An exception it throws is raised on the main
    /// thread's context, where the engine reports it.
    /// </summary>
    public static void QueueOnOtherThread(Action<object?> taction, object? tparam) => QueueOnOtherThread(taction, tparam, 0f);

    /// <summary>Like <see cref="QueueOnMainThread(Action{object}, object, float)"/>, but the queued work starts <paramref name="taction"/> on the thread pool.</summary>
    public static void QueueOnOtherThread(Action<object?> taction, object? tparam, float time)
    {
        ArgumentNullException.ThrowIfNull(taction);
        QueueOnMainThread(param => RunOnOtherThread(taction, param), tparam, time);
    }

    /// <summary>
    /// Runs <paramref name="a"/> on the thread pool; at most <see cref="maxThreads"/> such actions run
    /// at once, and while the limit is reached the caller sleeps in steps of 100 ms. An exception the
    /// action throws is logged and frees its slot. Always returns none. Any thread; the first use makes
    /// the dispatcher on the main thread.
    /// </summary>
    public static Thread? RunAsync(Action a)
    {
        ArgumentNullException.ThrowIfNull(a);
        Initialize();
        // Checking the limit and taking the slot in one step, so that callers arriving together never
        // run more than maxThreads actions between them.
        while (true)
        {
            var running = Volatile.Read(ref numThreads);
            if (running >= maxThreads)
            {
                Thread.Sleep(100);
                continue;
            }
            if (Interlocked.CompareExchange(ref numThreads, running + 1, running) == running)
            {
                break;
            }
        }
        ThreadPool.QueueUserWorkItem(RunAction, a, preferLocal: false);
        return null;
    }

    private static void RunAction(Action a)
    {
        try
        {
            a();
        }
        catch (Exception e)
        {
            EngineLog.Error($"Loom: a background action failed: {e}");
        }
        finally
        {
            Interlocked.Decrement(ref numThreads);
        }
    }

    /// <summary>
    /// Called on the main thread: runs <paramref name="taction"/> on the thread pool and resumes through
    /// the main thread's context when it ends, without blocking the main thread meanwhile.
    /// </summary>
    private static void RunOnOtherThread(Action<object?> taction, object? tparam)
    {
        var mainThread = MainThread.Context;
        Task.Run(() => taction(tparam)).ContinueWith(
            static (task, context) => ((MainThreadContext)context!).Post(
                // Rethrows a failure of the action on the main thread, where the engine reports it.
                static ended =>
                {
                    if (((Task)ended!).Exception is { } failure)
                    {
                        ExceptionDispatchInfo.Throw(failure.InnerException ?? failure);
                    }
                }, task),
            mainThread,
            TaskScheduler.Default);
    }

    /// <summary>Back to the state of a fresh process: no dispatcher yet, and none running actions.</summary>
    internal static void ResetDispatcher()
    {
        _current = null;
        initialized = false;
    }

    private void Awake()
    {
        _current = this;
        initialized = true;
        KeepAcrossScenes(this);
    }

    private void OnDisable()
    {
        if (_current == this)
        {
            _current = null;
        }
    }

    private void Update()
    {
        if (_actions.Count > 0)
        {
            lock (_actions)
            {
                _currentActions.Clear();
                _currentActions.AddRange(_actions);
                _actions.Clear();
            }
            foreach (var item in _currentActions)
            {
                Run(item.action, item.param);
            }
        }
        if (_delayed.Count > 0)
        {
            var now = Time.ScaledTime;
            lock (_delayed)
            {
                _currentDelayed.Clear();
                // Moves the due items into the batch and closes the gap behind the rest, in one pass.
                var kept = 0;
                for (var i = 0; i < _delayed.Count; i++)
                {
                    var item = _delayed[i];
                    if (item.time <= now)
                    {
                        _currentDelayed.Add(item);
                    }
                    else
                    {
                        _delayed[kept++] = item;
                    }
                }
                _delayed.RemoveRange(kept, _delayed.Count - kept);
            }
            foreach (var item in _currentDelayed)
            {
                Run(item.action, item.param);
            }
        }
    }

    // The batch is already off the queue: a failing action is logged and the rest still run.
    private static void Run(Action<object?> action, object? param)
    {
        try
        {
            action(param);
        }
        catch (Exception e)
        {
            EngineLog.Error($"Loom: a main-thread action failed: {e}");
        }
    }
}
