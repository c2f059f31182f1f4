/*
 * Pins down in which frame a routine resumes for each kind of wait, and when it ends. Routines
 * append "name@frame" entries to the shared log, and the tests compare the whole list, so both
 * order and frame numbers matter. A routine runs up to its first yield inside StartRoutine and is
 * then advanced by host.Step(). The last tests cover work that arrives from another thread, which
 * must take effect on the main thread during the next step.
 */
using System.Collections;
using Karst.Engine.Hosting;
using Karst.Engine.Routines;
using Karst.Engine.Timing;

namespace Karst.Engine.Tests.Routines;

public sealed class RoutineTests : IDisposable
{
    /// <summary>
    /// Each step is 0.1 s of real time, which the second-based waits below are counted in.
    /// </summary>
    private readonly HeadlessHost host = new(frameDeltaSeconds: 0.1);
    private readonly List<string> log = [];

    public void Dispose() => host.Dispose();

    private sealed class Runner : Behaviour
    {
    }

    private Runner NewRunner() => new SceneObject("runner").AddComponent<Runner>();

    /// <summary>
    /// Logs once when it is started and once after each wait, so an entry's frame is the one in
    /// which that wait ended.
    /// </summary>
    private IEnumerator Marks(params object?[] waits)
    {
        log.Add($"start@{Time.FrameCount}");
        foreach (var wait in waits)
        {
            yield return wait;
            log.Add($"{Describe(wait)}@{Time.FrameCount}");
        }
    }

    private static string Describe(object? wait) => wait switch
    {
        null => "null",
        WaitForSeconds w => $"s{w.Seconds}",
        WaitForSecondsRealtime w => $"r{w.Seconds}",
        _ => wait.GetType().Name,
    };

    [Fact]
    public void Waits_resume_in_the_expected_frames_and_scaled_waits_pause_with_time_scale()
    {
        host.Step(); // frame 1
        NewRunner().StartRoutine(Marks(null, null, new WaitForSeconds(0.3f), new WaitForSecondsRealtime(0.2f)));
        // The routine has only reached its first null here, so the 0.3 s wait that begins in frame
        // 3 runs wholly at half speed: 0.05 s a frame, ending in frame 9. The real-time wait then
        // ends at 9 + 2 = 11.
        Time.TimeScale = 0.5f;
        host.Step(12);

        // Started in frame 1 (outside a frame); next frame twice; 0.3 s at half speed is 6 frames;
        // real seconds ignore the scale (2 frames).
        Assert.Equal(["start@1", "null@2", "null@3", "s0.3@9", "r0.2@11"], log);
    }

    [Fact]
    public void Nested_routines_run_to_their_end_and_routines_can_wait_for_each_other()
    {
        var runner = NewRunner();
        var first = runner.StartRoutine(Marks(null, null, null));
        // The waiter resumes in frame 3, the same frame in which the first routine ends, not one
        // later.
        runner.StartRoutine(Waiter(first));
        host.Step(6);
        Assert.Equal(["start@0", "waiting@0", "null@1", "null@2", "null@3", "nested start@3", "nested done@4", "after@4"], log);

        IEnumerator Waiter(Routine other)
        {
            log.Add($"waiting@{Time.FrameCount}");
            yield return other;
            // A yielded enumerator starts at once, in frame 3, and the outer routine goes on in
            // the frame in which it ends, so "nested done" and "after" share frame 4.
            yield return Nested();
            log.Add($"after@{Time.FrameCount}");
        }

        IEnumerator Nested()
        {
            log.Add($"nested start@{Time.FrameCount}");
            yield return null;
            log.Add($"nested done@{Time.FrameCount}");
        }
    }

    [Fact]
    public void Until_and_async_operation_waits_and_routines_end_with_their_behaviour()
    {
        var flag = false;
        var op = new TestOperation();
        var runner = NewRunner();
        runner.StartRoutine(Marks(new WaitUntil(() => flag), op));
        host.Step(3);
        // The condition stayed false for three frames, so the wait ends in frame 4, the first one
        // to find it true.
        flag = true;
        host.Step();
        Assert.Equal(["start@0", "WaitUntil@4"], log);
        // Finishing between frames resumes nothing by itself; the next step, frame 5, does.
        op.Finish();
        host.Step();
        Assert.Equal("TestOperation@5", log[^1]);

        var endless = runner.StartRoutine(Forever());
        // Deactivating the object ends the routines of its behaviours, even one that would never
        // finish.
        runner.SceneObject.SetActive(false);
        host.Step();
        Assert.True(endless.IsDone);

        var other = NewRunner();
        var stopped = other.StartRoutine(Forever());
        // Destroys the behaviour alone, not its SceneObject; that is enough to end its routine.
        EngineObject.Destroy(other);
        host.Step(2);
        Assert.True(stopped.IsDone);

        static IEnumerator Forever()
        {
            while (true)
            {
                yield return null;
            }
        }
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_routine_that_stops_itself_while_it_runs_ends_there_without_an_error(bool yieldsAfterStopping)
    {
        var runner = NewRunner();
        // Assigned only when StartRoutine returns. The routine yields once before it uses this, so
        // by frame 1 it holds the routine itself.
        Routine? self = null;
        IEnumerator StopsItself()
        {
            yield return null;
            log.Add($"stopping@{Time.FrameCount}");
            runner.StopRoutine(self);
            // One case yields again after the stop and must not be resumed; the other simply runs
            // off its end.
            if (yieldsAfterStopping)
            {
                yield return null;
                log.Add("resumed after stopping");
            }
        }

        using var errors = new LogCapture();
        self = runner.StartRoutine(StopsItself());
        // The stop happens in frame 1; the two further frames would show a routine that was
        // wrongly resumed.
        host.Step(3);

        Assert.True(self.IsDone);
        Assert.Equal(["stopping@1"], log);
        Assert.Empty(errors.Errors);
    }

    [Fact]
    public void Await_in_main_thread_code_resumes_on_the_main_thread_at_the_next_frame()
    {
        var mainThread = Environment.CurrentManagedThreadId;
        var signal = new TaskCompletionSource();
        var resumedOn = 0;
        async Task Work()
        {
            await signal.Task;
            resumedOn = Environment.CurrentManagedThreadId;
        }

        // Runs on this thread as far as the await and returns a task that is still pending.
        var task = Work();
        var worker = new Thread(() => signal.SetResult());
        worker.Start();
        // Once joined, SetResult has returned, so the task still being incomplete shows that the
        // rest of Work was queued and not run on the worker.
        worker.Join();
        Assert.False(task.IsCompleted);

        host.Step();
        Assert.True(task.IsCompleted);
        Assert.Equal(mainThread, resumedOn);
    }

    /// <summary>
    /// The order within frame 2 is: posted work finishes the operation, the routine resumes, the
    /// work it posts runs, and then LateUpdate follows.
    /// </summary>
    [Fact]
    public void A_wait_ended_by_work_handed_to_the_main_thread_resumes_in_that_frame_and_what_the_routine_posts_runs_before_the_late_update()
    {
        var op = new TestOperation();
        new SceneObject("late").AddComponent<LateRecorder>().Log = log;
        NewRunner().StartRoutine(Waits());
        host.Step();
        var worker = new Thread(() => Karst.Engine.Threading.MainThread.Post(op.Finish));
        worker.Start();
        // Joining makes sure the post is queued before the step that has to run it.
        worker.Join();
        host.Step();

        Assert.Equal(["start@0", "late@1", "resumed@2", "posted@2", "late@2"], log);

        IEnumerator Waits()
        {
            log.Add($"start@{Time.FrameCount}");
            yield return op;
            log.Add($"resumed@{Time.FrameCount}");
            Karst.Engine.Threading.MainThread.Post(() => log.Add($"posted@{Time.FrameCount}"));
        }
    }

    private sealed class LateRecorder : Behaviour
    {
        /// <summary>
        /// Must be set before the first step, because LateUpdate uses it without a null check.
        /// </summary>
        public List<string>? Log;

        private void LateUpdate() => Log!.Add($"late@{Time.FrameCount}");
    }

    private sealed class TestOperation : AsyncOperation
    {
        /// <summary>
        /// Lets a test choose the moment at which the operation completes.
        /// </summary>
        public void Finish() => Complete();
    }
}
