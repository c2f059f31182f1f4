/*
 * Exercises `Loom`, which carries work between threads: queued actions run on the main thread
 * during a frame, background actions run elsewhere with at most eight at a time. The tests step a
 * headless host by hand, so they decide when a batch is taken, and they use events and barriers to
 * hold workers at known points. The dispatcher and the log sinks are static, so the constructor
 * resets the one and replaces the other, and `Dispose` puts the sinks back. Failures inside queued
 * work are expected in the log, not as exceptions in the caller.
 */
using Karst.Engine;
using Karst.Engine.Hosting;
using Karst.Engine.Logging;
using Karst.Engine.Timing;

namespace Karst.Tests.Services;

public sealed class LoomTests : IDisposable
{
    /// <summary>
    /// Upper bound for blocking waits. It is used up only when something is stuck, and then the
    /// test fails instead of hanging.
    /// </summary>
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(10);

    /// <summary>
    /// A quarter second is exact in binary, so the game times below can be compared for equality.
    /// </summary>
    private readonly HeadlessHost host = new(frameDeltaSeconds: 0.25);
    private readonly MemoryLogSink log = new();
    /// <summary>
    /// Copied by a field initialiser, which runs before the constructor body replaces the sinks.
    /// </summary>
    private readonly ILogSink[] previousSinks = [.. EngineLog.Sinks];
    private readonly int mainThread = Environment.CurrentManagedThreadId;

    public LoomTests()
    {
        Loom.ResetDispatcher();
        EngineLog.SetSinks(log);
    }

    public void Dispose()
    {
        // The host goes first, so whatever it logs while closing still reaches this test's own
        // sink.
        host.Dispose();
        EngineLog.SetSinks(previousSinks);
    }

    private IReadOnlyList<string> Errors => log.Messages(LogLevel.Error);

    /// <summary>
    /// Returns only when the thread has ended, so its queuing is complete before the next
    /// assertion. An exception in `action` would not reach the test: it would be unhandled on that
    /// thread and end the process.
    /// </summary>
    private static void RunOnThread(Action action)
    {
        var thread = new Thread(() => action());
        thread.Start();
        Assert.True(thread.Join(Patience));
    }

    [Fact]
    public void First_use_makes_one_dispatcher_object_kept_across_scenes()
    {
        var first = Loom.Current;
        Assert.NotNull(first);
        Assert.Same(first, Loom.Current);
        Loom.Initialize();
        Assert.Single(EngineObject.FindAll<Loom>());
        Assert.Equal(("Loom", "KeepAcrossScenes"), (first.SceneObject.Name, first.SceneObject.Scene?.Name));
    }

    [Fact]
    public void A_dispatcher_placed_in_a_scene_is_the_one_used()
    {
        // A dispatcher that already exists is adopted and moved to the kept scene, instead of a
        // second one being made beside it.
        var placed = new SceneObject("Services").AddComponent<Loom>();
        Assert.Same(placed, Loom.Current);
        Assert.Single(EngineObject.FindAll<Loom>());
        Assert.Equal("KeepAcrossScenes", placed.SceneObject.Scene?.Name);
    }

    [Fact]
    public void Work_queued_from_another_thread_runs_in_the_next_frame_on_the_main_thread_with_its_argument()
    {
        // The dispatcher has to be made here first, because a first use on another thread is
        // refused.
        _ = Loom.Current;
        var ran = new List<(object? Param, int Thread)>();
        RunOnThread(() => Loom.QueueOnMainThread(p => ran.Add((p, Environment.CurrentManagedThreadId)), "argument"));
        Assert.Empty(ran);

        host.Step();
        Assert.Equal([("argument", mainThread)], ran);
        // The second frame shows that an action leaves the queue when it has run.
        host.Step();
        Assert.Single(ran);
    }

    [Fact]
    public void Work_runs_in_queuing_order_and_work_queued_by_a_batch_waits_for_the_next_frame()
    {
        var ran = new List<string>();
        // C is queued while the batch of A and B is running and must wait a frame. Otherwise work
        // that queues itself again could keep a frame from ending.
        Loom.QueueOnMainThread(_ =>
        {
            ran.Add("A");
            Loom.QueueOnMainThread(_ => ran.Add("C"), null);
        }, null);
        Loom.QueueOnMainThread(_ => ran.Add("B"), null);

        host.Step();
        Assert.Equal(["A", "B"], ran);
        host.Step();
        Assert.Equal(["A", "B", "C"], ran);
    }

    /// <summary>
    /// The first step brings the game time to 0.25, so a delay of 1.5 is due at 1.75. A delay of
    /// 0.1 is due at 0.35 and runs in the next frame, at 0.5. A delay of 0.25 is due at exactly 0.5
    /// and runs in that frame, not the one after. A negative delay also waits for the next frame.
    /// </summary>
    [Theory]
    [InlineData(1.5f, 1.75f)]
    [InlineData(0.1f, 0.5f)]
    [InlineData(0.25f, 0.5f)]
    [InlineData(-1f, 0.5f)]
    public void Delayed_work_runs_in_the_first_frame_whose_game_time_has_reached_it(float delay, float ranAt)
    {
        _ = Loom.Current;
        host.Step();
        var times = new List<float>();
        Loom.QueueOnMainThread(_ => times.Add(Time.ScaledTime), null, delay);

        // Eight frames reach 2.25, beyond the longest delay, so a second run of the same action
        // would be recorded too.
        host.Step(8);
        Assert.Equal([ranAt], times);
    }

    [Fact]
    public void Delayed_work_waits_while_game_time_is_paused()
    {
        var ran = 0;
        // Queued at game time 0 and due at 0.5. The twenty paused frames add nothing, so it takes
        // two more frames of 0.25 after the pause.
        Loom.QueueOnMainThread(_ => ran++, null, 0.5f);
        Time.TimeScale = 0;
        host.Step(20);
        Assert.Equal(0, ran);

        Time.TimeScale = 1;
        host.Step();
        Assert.Equal(0, ran);
        host.Step();
        Assert.Equal(1, ran);
    }

    [Fact]
    public void Immediate_work_runs_before_delayed_work_due_in_the_same_frame()
    {
        var ran = new List<string>();
        Loom.QueueOnMainThread(_ => ran.Add("delayed 1"), null, 0.1f);
        Loom.QueueOnMainThread(_ => ran.Add("delayed 2"), null, 0.2f);
        Loom.QueueOnMainThread(_ => ran.Add("later"), null, 5f);
        // Queued last but run first. The 0.1 and 0.2 delays both fall due in the 0.25 frame and
        // keep their order, while the one of 5 seconds stays queued.
        Loom.QueueOnMainThread(_ => ran.Add("immediate"), null);

        host.Step();
        Assert.Equal(["immediate", "delayed 1", "delayed 2"], ran);
    }

    [Fact]
    public void A_failing_action_is_logged_and_the_rest_of_its_batch_still_runs()
    {
        var ran = new List<string>();
        Loom.QueueOnMainThread(_ => throw new InvalidOperationException("first fails"), null);
        Loom.QueueOnMainThread(_ => ran.Add("second"), null);
        Loom.QueueOnMainThread(_ => throw new InvalidOperationException("delayed fails"), null, 0.1f);
        Loom.QueueOnMainThread(_ => ran.Add("delayed"), null, 0.1f);

        host.Step();
        Assert.Equal(["second", "delayed"], ran);
        // The errors come in running order, the immediate batch before the delayed one.
        Assert.Collection(Errors,
            e => Assert.Contains("first fails", e),
            e => Assert.Contains("delayed fails", e));
    }

    [Fact]
    public void Queuing_after_the_dispatcher_was_disabled_logs_an_error_and_makes_no_new_one()
    {
        var loom = Loom.Current!;
        var ran = 0;
        // Queued while the dispatcher still worked, yet it never runs: disabling comes before the
        // next frame and the waiting work is not carried out.
        Loom.QueueOnMainThread(_ => ran++, null);
        loom.Enabled = false;

        Assert.Null(Loom.Current);
        Loom.QueueOnMainThread(_ => ran++, null);
        Loom.QueueOnOtherThread(_ => ran++, null, 1f);
        host.Step(8);
        Assert.Equal(0, ran);
        // One error for each of the two queuing calls. Reading `Current` gave null without
        // logging.
        Assert.Equal(2, Errors.Count);
        Assert.All(Errors, e => Assert.Contains("no dispatcher", e));
        Assert.Single(EngineObject.FindAll<Loom>(includeInactive: true));
    }

    [Fact]
    public void A_first_use_off_the_main_thread_logs_an_error_and_makes_nothing()
    {
        var ran = 0;
        // This work is dropped, not kept for later: `ran` ends at 1, counting only the action
        // queued from the main thread.
        RunOnThread(() => Loom.QueueOnMainThread(_ => ran++, null));

        Assert.Contains(Errors, e => e.Contains("main thread"));
        Assert.Empty(EngineObject.FindAll<Loom>(includeInactive: true));
        // The main thread can still make it afterwards.
        Loom.QueueOnMainThread(_ => ran++, null);
        host.Step();
        Assert.Equal(1, ran);
    }

    [Fact]
    public void Other_thread_work_runs_on_the_pool_without_holding_up_the_frame()
    {
        // `started` tells the test that the worker is inside its action and `release` keeps it
        // there, so the frames stepped in between prove that the main thread does not wait for it.
        using var started = new ManualResetEventSlim();
        using var release = new ManualResetEventSlim();
        var finished = false;
        int? workerThread = null;
        Loom.QueueOnOtherThread(p =>
        {
            workerThread = Environment.CurrentManagedThreadId;
            // A failure here is not thrown into the test. It would be reported as a logged error
            // and caught by the empty-log check at the end.
            Assert.Equal("argument", p);
            started.Set();
            release.Wait(Patience);
            Volatile.Write(ref finished, true);
        }, "argument");

        host.Step();
        Assert.True(started.Wait(Patience));
        Assert.NotEqual(mainThread, workerThread);
        host.Step(3);
        Assert.False(Volatile.Read(ref finished));

        release.Set();
        // Waits for the main thread's pending work as well, so that an error report still on its
        // way would arrive before the log is checked.
        Assert.True(host.RunUntil(() => host.MainThread.Pending == 0 && Volatile.Read(ref finished), 20, Patience));
        Assert.Empty(Errors);
    }

    [Fact]
    public void An_exception_of_other_thread_work_is_reported_on_the_main_thread()
    {
        Loom.QueueOnOtherThread(_ => throw new InvalidOperationException("worker failed"), null);
        host.Step();

        Assert.True(host.RunUntil(() => Errors.Count > 0, 20, Patience));
        var report = Assert.Single(log.Entries, e => e.Level == LogLevel.Error);
        Assert.Contains("worker failed", report.Message);
        // The action throws on a worker, but the log entry must carry the main thread's id, so the
        // report was handed over before it was logged.
        Assert.Equal(mainThread, report.ThreadId);
    }

    [Fact]
    public void Work_from_sixteen_threads_arrives_once_each_in_per_thread_order()
    {
        const int Threads = 16;
        const int PerThread = 500;
        _ = Loom.Current;
        var received = new List<(int Thread, int Seq)>();
        var offMain = 0;
        // The barrier releases the producers together to make them compete for the queue, and the
        // countdown tells when the last one has queued everything.
        using var go = new Barrier(Threads);
        using var done = new CountdownEvent(Threads);
        var producers = Enumerable.Range(0, Threads).Select(t => new Thread(() =>
        {
            go.SignalAndWait(Patience);
            for (var i = 0; i < PerThread; i++)
            {
                // The pair travels as the argument, not as a captured variable: `i` is shared by
                // the lambdas of the loop and would have moved on by the time they run. The list
                // needs no lock because its additions should all happen on the main thread, which
                // `offMain` checks.
                Loom.QueueOnMainThread(p =>
                {
                    offMain += Environment.CurrentManagedThreadId == mainThread ? 0 : 1;
                    received.Add(((int, int))p!);
                }, (t, i));
            }
            done.Signal();
        })).ToList();
        producers.ForEach(p => p.Start());

        // Frames run while the producers queue, so batches are taken in the middle of their work.
        for (var frame = 0; !done.IsSet && frame < 100_000; frame++)
        {
            host.Step();
            done.Wait(TimeSpan.FromMilliseconds(1));
        }
        Assert.True(done.Wait(Patience));
        // All work is queued by now, so one more frame takes whatever the last batch left.
        host.Step();

        Assert.All(producers, p => Assert.True(p.Join(Patience)));
        Assert.Equal(0, offMain);
        Assert.Equal(Threads * PerThread, received.Count);
        // Order is promised only within one producer. Between producers the items may mix freely.
        foreach (var group in received.GroupBy(r => r.Thread))
        {
            Assert.Equal(Enumerable.Range(0, PerThread), group.Select(r => r.Seq));
        }
        Assert.Equal(Threads, received.Select(r => r.Thread).Distinct().Count());
    }

    [Fact]
    public void Nine_blocking_background_actions_never_run_more_than_eight_at_once()
    {
        const int Callers = 9;
        _ = Loom.Current;
        using var release = new ManualResetEventSlim();
        using var eightStarted = new ManualResetEventSlim();
        using var eightReturned = new ManualResetEventSlim();
        using var allFinished = new CountdownEvent(Callers);
        using var go = new Barrier(Callers);
        int running = 0, most = 0, started = 0, returned = 0;

        void Work()
        {
            var now = Interlocked.Increment(ref running);
            // Raises `most` to `now` without a lock. If `now` is 7 and `seen` is 5 but another
            // thread writes 8 first, the exchange fails, the loop reads 8 and stops. A plain write
            // could put 7 over the 8.
            for (var seen = Volatile.Read(ref most); now > seen; seen = Volatile.Read(ref most))
            {
                Interlocked.CompareExchange(ref most, now, seen);
            }
            if (Interlocked.Increment(ref started) == 8)
            {
                eightStarted.Set();
            }
            // Holding each worker here keeps its slot taken, so the ninth action cannot start
            // until the test allows it.
            release.Wait(Patience);
            Interlocked.Decrement(ref running);
            allFinished.Signal();
        }

        // The callers arrive together, so that they race for the last free slots.
        var callers = Enumerable.Range(0, Callers).Select(_ => new Thread(() =>
        {
            go.SignalAndWait(Patience);
            Assert.Null(Loom.RunAsync(Work));
            if (Interlocked.Increment(ref returned) >= 8)
            {
                eightReturned.Set();
            }
        })).ToList();
        try
        {
            callers.ForEach(c => c.Start());
            Assert.True(eightStarted.Wait(Patience));
            Assert.True(eightReturned.Wait(Patience));
            // Eight actions run and eight callers are back, so the ninth caller is still held
            // inside `RunAsync`, waiting for a slot.
            Assert.Equal((8, 8), (Volatile.Read(ref started), Volatile.Read(ref returned)));
        }
        finally
        {
            // In a finally block, so that a failed assertion does not leave the workers and the
            // ninth caller waiting.
            release.Set();
        }
        Assert.True(allFinished.Wait(Patience));
        Assert.All(callers, c => Assert.True(c.Join(Patience)));
        // Read after the callers have been joined and the actions have finished: the ninth got
        // through, and the peak stayed at eight.
        Assert.Equal((Callers, 8), (returned, most));
    }

    [Fact]
    public void A_failing_background_action_is_logged_and_frees_its_slot()
    {
        _ = Loom.Current;
        using var eightLogged = new CountdownEvent(8);
        void OnLogged(LogEntry entry)
        {
            if (entry.Level == LogLevel.Error)
            {
                eightLogged.Signal();
            }
        }
        EngineLog.MessageLogged += OnLogged;
        try
        {
            for (var i = 0; i < 8; i++)
            {
                // A copy for each round: the lambdas share the loop variable, so late workers
                // would otherwise report a wrong number.
                var n = i;
                Loom.RunAsync(() => throw new InvalidOperationException($"worker {n} failed"));
            }
            Assert.True(eightLogged.Wait(Patience));
        }
        finally
        {
            // The event is static and outlives the test, so the handler must go before the
            // countdown it signals is disposed.
            EngineLog.MessageLogged -= OnLogged;
        }
        Assert.Equal(8, Errors.Count);
        Assert.All(Enumerable.Range(0, 8), n => Assert.Single(Errors, e => e.Contains($"worker {n} failed")));

        // Eight more fit at once only if every failed action gave its slot back.
        using var release = new ManualResetEventSlim();
        using var eightRunning = new CountdownEvent(8);
        using var finished = new CountdownEvent(8);
        // Started from a helper thread because `RunAsync` blocks when no slot is free. A lost slot
        // then shows as a failed join after `Patience`, not as a hung test.
        RunOnThread(() =>
        {
            for (var i = 0; i < 8; i++)
            {
                Loom.RunAsync(() =>
                {
                    eightRunning.Signal();
                    release.Wait(Patience);
                    finished.Signal();
                });
            }
        });
        try
        {
            Assert.True(eightRunning.Wait(Patience));
        }
        finally
        {
            release.Set();
        }
        Assert.True(finished.Wait(Patience));
    }
}
