/*
 * Drives the timer service frame by frame and checks when its callbacks run and with which values.
 * The service keeps one linked chain per TimeState, and Update walks the chains one after another
 * from head to tail. Interval timers hang behind a sentinel node made by Awake; a chain of another
 * kind starts with its first listener. The service is a shared instance, so the constructor calls
 * Awake to drop what an earlier test registered. Frame steps the host before it calls Update,
 * because the service works from the time that the step has advanced.
 */
using Karst.Engine.Hosting;
using Karst.Engine.Timing;

namespace Karst.Tests.Services;

/// <summary>The timer service on a manual clock: each frame steps the host by a chosen delta, then advances the service.</summary>
public sealed class TimeMgrTests : IDisposable
{
    private readonly HeadlessHost host = new();
    private readonly TimeMgr timers = TimeMgr.Instance;

    public TimeMgrTests()
    {
        // Long frames are the point of several cases: let the engine pass them on whole.
        Time.MaximumDeltaTime = 10f;
        // Awake empties the shared instance, and the first Update runs before time moves. Times in
        // the tests therefore count from 0: a first Frame(250) reports 250.
        timers.Awake();
        timers.Update();
    }

    public void Dispose() => host.Dispose();

    /// <summary>
    /// FrameDelta is in seconds, hence the division. Many tests use lengths such as 250, 62.5 or
    /// 15.625 ms (1/4, 1/16 and 1/64 s), which are exact in binary, so float times can be compared
    /// without a tolerance.
    /// </summary>
    private void Frame(double milliseconds)
    {
        host.FrameDelta = milliseconds / 1000;
        host.Step();
        timers.Update();
    }

    private void Frames(int count, double milliseconds)
    {
        for (var i = 0; i < count; i++)
        {
            Frame(milliseconds);
        }
    }

    /// <summary>The nodes of the chain of <paramref name="kind"/>, head first.</summary>
    private List<TimeEventBase> Chain(TimeState kind)
    {
        var nodes = new List<TimeEventBase>();
        // There is one head per kind, and Single throws if the kind has no chain or more than one.
        // For InterTimer the first node returned is the sentinel, so counts there are one higher
        // than the timers registered.
        for (var node = timers._mgr!.Single(h => h.Type == kind); node is not null; node = node.Next)
        {
            nodes.Add(node);
        }
        return nodes;
    }

    [Fact]
    public void Interval_timer_fires_its_loop_count_then_is_unlinked_at_the_next_due_time_without_a_call()
    {
        var calls = new List<(int T1, float T2)>();
        var timer = TimeMgr.AddInterEvent((t1, t2) => calls.Add((t1, t2)), 1000, 3);

        // Sixteen frames reach 4000 ms. The timer fires at 1000, 2000 and 3000; at 4000 it is due
        // a fourth time, exceeds its limit of 3 and is unlinked without a call.
        Frames(16, 250);
        Assert.Equal([(0, 1000f), (0, 2000f), (0, 3000f)], calls);
        Assert.DoesNotContain(timer, Chain(TimeState.InterTimer));
        // Counted once more when it was unlinked at 4000, and never looked at again at 5000 or later.
        Frames(8, 250);
        Assert.Equal(4, timer.curLoop);
        Assert.Equal(4000f, timer.LastTime);
        Assert.Equal(3, calls.Count);
    }

    [Fact]
    public void After_a_long_frame_a_timer_catches_up_one_firing_per_frame_keeping_its_rhythm()
    {
        var fired = new List<float>();
        var timer = TimeMgr.AddInterEvent((_, t2) => fired.Add(t2), 1000, -1);

        Frame(3500);
        Frames(3, 15.625);
        // The frame to 3500 fires once and moves LastTime from 0 to 1000, not to 3500. The next
        // two short frames still find a full interval elapsed and move it to 2000 and 3000. The
        // last frame, at 3546.875, is only 546.875 past that and does not fire.
        Assert.Equal([3500f, 3515.625f, 3531.25f], fired);
        Assert.Equal(3000f, timer.LastTime);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_retired_timer_is_unlinked_at_its_next_due_time_without_firing(bool destroyAfterOneFiring)
    {
        var calls = 0;
        // Two ways to retire a timer: a loop count of 0, which allows no firing, or Destroy after
        // the first firing at 1000.
        var timer = TimeMgr.AddInterEvent((_, _) => calls++, 1000, destroyAfterOneFiring ? -1 : 0);
        var firingsBefore = 0;
        if (destroyAfterOneFiring)
        {
            Frames(4, 250);
            firingsBefore = 1;
            timer.Destroy();
        }

        // Three quarters of the interval pass and the node is still linked. Retiring only marks a
        // timer; the walk removes it when the fourth frame makes it due.
        Frames(3, 250);
        Assert.Contains(timer, Chain(TimeState.InterTimer));
        Frame(250);
        Assert.Equal(firingsBefore, calls);
        Assert.DoesNotContain(timer, Chain(TimeState.InterTimer));
    }

    [Fact]
    public void A_stopped_timer_never_comes_due_and_after_recovery_waits_a_full_interval()
    {
        var fired = new List<float>();
        var timer = TimeMgr.AddInterEvent((_, t2) => fired.Add(t2), 1000, -1);
        Frame(500);
        timer.Stop();
        Frames(10, 500);
        Assert.Empty(fired);

        timer.Recovery();
        // Recovery restarts the wait at the current time, 500 + 10 × 500 = 5500, so the time spent
        // stopped does not count and the next firing is at 6500.
        Assert.Equal(5500f, timer.LastTime);
        Frames(3, 250);
        Assert.Empty(fired);
        Frame(250);
        Assert.Equal([6500f], fired);
    }

    [Fact]
    public void A_stopped_timer_is_not_unlinked_even_when_destroyed()
    {
        var calls = 0;
        var timer = TimeMgr.AddInterEvent((_, _) => calls++, 250, -1);
        timer.Stop();
        timer.Destroy();
        // Unlinking happens when a timer comes due, and a stopped one never does. After 10,000 ms,
        // forty times its interval, the destroyed timer is still in the chain.
        Frames(20, 500);
        Assert.Contains(timer, Chain(TimeState.InterTimer));
        Assert.Equal(0, timer.curLoop);
        Assert.Equal(0, calls);
    }

    [Fact]
    public void Resetting_sets_a_new_interval_that_recovery_keeps()
    {
        var fired = new List<float>();
        var timer = TimeMgr.AddInterEvent((_, t2) => fired.Add(t2), 1000, -1);
        Frame(250);
        timer.Resetting(500);
        // Resetting also restarts the wait at the current 250 ms, so the firings fall at 750 and
        // 1250. It writes both interval fields, and after Stop and Recovery the interval is still
        // 500, not 1000.
        Assert.Equal((500, 500, 250f), (timer.Interval, timer.oldInterval, timer.LastTime));
        Frames(4, 250);
        Assert.Equal([750f, 1250f], fired);

        timer.Stop();
        timer.Recovery();
        Assert.Equal(500, timer.Interval);
    }

    [Fact]
    public void A_timer_without_a_callback_keeps_time_but_is_never_counted_or_unlinked()
    {
        var timer = TimeMgr.AddInterEvent(null, 250, 1);
        Frames(8, 250);
        // LastTime moves on at each of the eight due times, but curLoop stays 0, so the limit of 1
        // is never passed. The sentinel, which has no callback either, stays linked in the same
        // way.
        Assert.Equal(2000f, timer.LastTime);
        Assert.Equal(0, timer.curLoop);
        Assert.Contains(timer, Chain(TimeState.InterTimer));
    }

    [Theory]
    [InlineData(0, true)]
    [InlineData(-5, true)]
    [InlineData(1000, false)]
    public void A_timer_added_by_a_callback_is_reached_in_the_same_walk_but_due_only_without_a_positive_interval(int interval, bool firesAtOnce)
    {
        var added = new List<float>();
        TimeEvent? inner = null;
        // The outer timer repeats, so ??= makes sure it registers the inner one just once. The new
        // node joins at the tail, ahead of the running walk, and its wait starts at 250: with no
        // time elapsed, an interval of 0 or -5 is already due and one of 1000 is not.
        TimeMgr.AddInterEvent((_, _) => inner ??= TimeMgr.AddInterEvent((_, t2) => added.Add(t2), interval, 1), 250, -1);

        Frame(250);
        Assert.NotNull(inner);
        Assert.Equal(firesAtOnce ? [250f] : [], added);
    }

    [Fact]
    public void After_the_last_timer_is_unlinked_new_timers_still_join_the_chain_in_order()
    {
        var fired = new List<string>();
        TimeMgr.AddInterEvent((_, _) => fired.Add("keeps"), 250, -1);
        TimeMgr.AddInterEvent((_, _) => fired.Add("once"), 250, 1);
        // At 250 both timers fire; at 500 "keeps" fires again and "once", the tail, is unlinked.
        // The sentinel and "keeps" remain.
        Frames(2, 250);
        Assert.Equal(2, Chain(TimeState.InterTimer).Count);

        var late = TimeMgr.AddInterEvent((_, _) => fired.Add("late"), 250, -1);
        var later = TimeMgr.AddInterEvent((_, _) => fired.Add("later"), 250, -1);
        Frame(250);

        // The tail has to move back to "keeps" when "once" goes. Otherwise "late" and "later"
        // would be linked behind a removed node and the walk to 750 would not reach them.
        Assert.Equal(["keeps", "once", "keeps", "keeps", "late", "later"], fired);
        Assert.Equal([late, later], Chain(TimeState.InterTimer).Skip(2));
    }

    /// <summary>
    /// Registering walked the whole chain before (these 200,000 registrations took about a minute);
    /// linked at the tail they take milliseconds, far inside the limit.
    /// </summary>
    [Fact]
    public void Registering_takes_constant_time_so_a_hundred_thousand_timers_register_at_once()
    {
        const int Count = 100_000;
        var last = default(TimeEvent);
        var clock = System.Diagnostics.Stopwatch.StartNew();
        for (var i = 0; i < Count; i++)
        {
            last = TimeMgr.AddInterEvent(null, 1000 + i, -1);
            timers.AddEvent(TimeState.Float, null);
        }
        Assert.True(clock.Elapsed < TimeSpan.FromSeconds(5), $"{2 * Count} registrations took {clock.Elapsed.TotalSeconds:0.0} s");

        var interval = Chain(TimeState.InterTimer);
        // The extra node is the sentinel. The Float chain has none, so its length is exactly the
        // number of registrations.
        Assert.Equal(Count + 1, interval.Count);
        Assert.Same(last, interval[^1]);
        Assert.Equal(Count, Chain(TimeState.Float).Count);
    }

    [Fact]
    public void Tick_counter_pays_whole_16_ms_ticks_and_carries_the_rest()
    {
        var paid = new List<(int T1, float T2)>();
        timers.AddEvent(TimeState.Index, (t1, t2) => paid.Add((t1, t2)));
        var head = (TimeEvent)Chain(TimeState.Index)[0];
        var sums = new List<int>();

        for (var i = 0; i < 3; i++)
        {
            Frame(10);
            sums.Add(head.SumIndex);
        }
        // With 10 ms frames, time 10 holds no whole tick, time 20 holds one (16 paid, 4 carried)
        // and time 30 is 14 past the last tick. The listener is called even when nothing is paid.
        Assert.Equal([(0, 0f), (16, 0f), (0, 0f)], paid);
        Assert.Equal([0, 1, 1], sums);
        Assert.Equal(16f, head.LastTime);
    }

    [Fact]
    public void Frame_delta_listeners_receive_the_milliseconds_since_the_last_frame()
    {
        var paid = new List<(int T1, float T2)>();
        timers.AddEvent(TimeState.Float, (t1, t2) => paid.Add((t1, t2)));
        Frame(250);
        Frame(3500);
        // The 3500 ms frame arrives whole because the constructor raised Time.MaximumDeltaTime to
        // 10 seconds.
        Assert.Equal([(0, 250f), (0, 3500f)], paid);
    }

    [Fact]
    public void Smoothed_delta_pays_long_frames_out_in_80_ms_steps_and_a_very_long_gap_at_once()
    {
        var paid = new List<float>();
        timers.AddEvent(TimeState.Share, (t1, t2) =>
        {
            Assert.Equal(0, t1);
            paid.Add(t2);
        });

        Frame(50);     // 3 ticks: paid as it is
        Frame(200);    // 12 ticks: 80 paid, 120 owed
        Frame(15.625); // 135.625 owed: 80 paid
        Frame(15.625); // 71.25 owed, under 6 ticks: paid in full
        Frame(6000);   // 375 ticks: paid at once
        Frame(15.625);

        // Nothing is lost by smoothing: the frames add up to 6296.875 ms, and so do the six
        // payments.
        float[] expected = [50f, 80f, 80f, 71.25f, 6000f, 15.625f];
        Assert.Equal(expected.Length, paid.Count);
        for (var i = 0; i < expected.Length; i++)
        {
            // A tolerance is needed here because 0.05 s and 0.2 s have no exact binary form.
            Assert.Equal(expected[i], paid[i], 0.01f);
        }
    }

    [Fact]
    public void Listeners_of_one_kind_share_one_head_and_are_called_in_registration_order_with_the_same_value()
    {
        var calls = new List<(string Who, float T2)>();
        timers.AddEvent(TimeState.Share, (_, t2) => calls.Add(("a", t2)));
        timers.AddEvent(TimeState.Share, (_, t2) => calls.Add(("b", t2)));

        // One head is the interval sentinel from Awake, the other is shared by both Share
        // listeners.
        Assert.Equal(2, timers._mgr!.Count);
        Assert.Equal(2, Chain(TimeState.Share).Count);
        Frame(62.5);
        Frame(250);
        // The 250 ms frame gives both listeners 80, so a payment is reckoned for the chain and not
        // anew for each listener.
        Assert.Equal([("a", 62.5f), ("b", 62.5f), ("a", 80f), ("b", 80f)], calls);
    }

    [Fact]
    public void Chains_run_interval_timers_first_then_kinds_in_the_order_of_their_first_registration()
    {
        var order = new List<string>();
        timers.AddEvent(TimeState.Float, (_, _) => order.Add("float"));
        timers.AddEvent(TimeState.Index, (_, _) => order.Add("index"));
        TimeMgr.AddInterEvent((_, _) => order.Add("timer"), 250, -1);
        timers.AddEvent(TimeState.Float, (_, _) => order.Add("float 2"));

        Frame(250);
        // The timer runs first although it was registered third, because Awake had already put the
        // interval chain in front. "float 2" joins the existing Float chain and so runs before
        // "index".
        Assert.Equal(["timer", "float", "float 2", "index"], order);
    }

    [Fact]
    public void A_failing_callback_ends_the_walk_and_the_next_frame_walks_again_from_the_start()
    {
        var calls = new List<string>();
        var fail = true;
        timers.AddEvent(TimeState.Float, (_, _) =>
        {
            calls.Add("a");
            if (fail)
            {
                fail = false;
                throw new InvalidOperationException("boom");
            }
        });
        timers.AddEvent(TimeState.Float, (_, _) => calls.Add("b"));

        // Step and Update are called separately so that the exception can be caught from Update
        // alone. "b" is skipped in that frame, and the next walk starts again at "a".
        host.Step();
        Assert.Throws<InvalidOperationException>(timers.Update);
        Frame(250);
        Assert.Equal(["a", "a", "b"], calls);
    }

    [Fact]
    public void With_only_the_sentinel_the_service_keeps_the_clocks()
    {
        Frame(250);
        timers.SetTimesTamp(1.6e12);
        Frames(3, 250);
        Frame(1.953125);

        // The uptime covers all frames, 250 + 750 + 1.953125 ms, while the timestamp has grown
        // only by the 751.953125 ms since it was set. MsTime and sTimestamp drop the fraction:
        // rounding would give 1002 and 1,600,000,001.
        Assert.Equal(1001.953125f, timers.currentTime);
        Assert.Equal(1001, TimeMgr.MsTime);
        Assert.Equal(1.6e12 + 751.953125, timers.msTimestamp);
        Assert.Equal(1_600_000_000, timers.sTimestamp);
        Assert.Single(Chain(TimeState.InterTimer));
    }

    [Theory]
    [InlineData(2.5, 2)]
    [InlineData(3.5, 4)]
    [InlineData(-0.5, 0)]
    [InlineData(2.49, 2)]
    [InlineData(2.51, 3)]
    public void Timestamps_are_rounded_to_whole_milliseconds_halves_to_even(double given, double stored)
    {
        Frame(250);
        timers.SetTimesTamp(given);
        // No step comes before this Update, so no time passes and the stored value is the rounded
        // one alone.
        timers.Update();
        Assert.Equal(stored, timers.msTimestamp);
    }

    [Fact]
    public void Awake_discards_every_registration_and_makes_a_fresh_sentinel()
    {
        var calls = 0;
        timers.AddEvent(TimeState.Float, (_, _) => calls++);
        // With an interval of 0 this timer would fire in the next frame, so a count of 0 shows
        // that it was really dropped.
        TimeMgr.AddInterEvent((_, _) => calls++, 0, -1);

        timers.Awake();
        Frame(250);
        Assert.Equal(0, calls);
        var sentinel = (TimeEvent)Assert.Single(timers._mgr!);
        Assert.Equal((TimeState.InterTimer, int.MaxValue, 1, null), (sentinel.Type, sentinel.Interval, sentinel.loop, sentinel.Back));
    }

    [Fact]
    public void Before_awake_update_does_nothing_and_registering_is_refused()
    {
        // Needs its own object, since the constructor has already called Awake on the shared one.
        var fresh = new TimeMgr();
        fresh.Update();
        var error = Assert.Throws<InvalidOperationException>(() => fresh.AddEvent(TimeState.Share, (_, _) => { }));
        Assert.Contains("Awake", error.Message);
    }

    [Theory]
    [InlineData(-1, new[] { true, true, true, true }, 0)]
    [InlineData(2, new[] { true, true, false, false }, 4)]
    [InlineData(0, new[] { false }, 1)]
    public void CanRun_counts_firings_against_the_limit(int loop, bool[] answers, int countedAfter)
    {
        var timer = TimeMgr.AddInterEvent(null, 1000, loop);
        // Select is lazy: CanRun is called once per expected answer while the two sequences are
        // compared, so curLoop can be checked only afterwards. Refused calls count too, which
        // gives 4 for a limit of 2, while an unlimited timer stays at 0.
        Assert.Equal(answers, answers.Select(_ => timer.CanRun()));
        Assert.Equal(countedAfter, timer.curLoop);
    }

    [Fact]
    public void Uptime_is_measured_from_the_start_of_the_wait()
    {
        Frame(250);
        var timer = TimeMgr.AddInterEvent(null, 1000, -1);
        // The wait began at 250, when the timer was registered, so at time 1000 it has lasted 750.
        Assert.Equal(750f, timer.GetUptime(1000f));
    }

    [Fact]
    public void The_walk_allocates_nothing_per_frame()
    {
        var sink = 0f;
        for (var i = 0; i < 100; i++)
        {
            // Intervals run from 0 to 96 ms. Those of 0 are due on every walk, so callbacks also
            // run in the measured part, where time stands still.
            TimeMgr.AddInterEvent((_, t2) => sink += t2, 16 * (i % 7), -1);
            timers.AddEvent(TimeState.Float, (_, t2) => sink += t2);
        }
        timers.AddEvent(TimeState.Index, (t1, _) => sink += t1);
        timers.AddEvent(TimeState.Share, (_, t2) => sink += t2);
        // A few ordinary frames first let every kind of chain run before anything is measured.
        Frames(5, 16);

        var (allocated, rounds) = SteadyAllocation.Measure(() =>
        {
            for (var i = 0; i < 50; i++)
            {
                timers.Update();
            }
        });
        Assert.True(allocated == 0, rounds);
        // Guards against an empty success: the sum stays 0 if no callback ran.
        Assert.NotEqual(0f, sink);
    }
}
