/*
 * Runs compiled script code in a started HotFixRun and checks what happens where it meets the
 * engine, .NET and Protobuf. Most tests invoke a script function by name through run.Call or
 * instantiate a script class through run.Domain, then use the result as ordinary shell code would.
 * Some script objects are used directly through an interface they implement, others through an
 * Adaptor that forwards to them. Frames are stepped by hand, so work posted to the main thread
 * advances only when a test runs the host.
 */
using System.Collections;
using Google.Protobuf;
using Karst.Engine;
using Karst.Engine.UI;
using Karst.Tests.startup.Support;

namespace Karst.Tests.startup;

/// <summary>Script functions handed to the engine, threads and timers, and script classes behind the engine's and libraries' interfaces.</summary>
public sealed class ScriptCallbackTests : IDisposable
{
    /// <summary>
    /// The scripts are loaded and started while the test object is being built, so run.Call works
    /// from the first line of each test.
    /// </summary>
    private readonly HotFixRun run = new HotFixRun().Load(GlueScript.Compiled).Start();

    public void Dispose() => run.Dispose();

    [Fact]
    public void A_parameterless_callback_made_by_script_code_that_throws_does_not_reach_the_code_that_called_it()
    {
        var callback = (UICallback)run.Call("Throwing")!;

        callback();
        run.Host.Step();

        Assert.Contains(run.Log.Errors, e => e.Contains("callback failed", StringComparison.Ordinal));
        // Asking again must give the very same delegate object, so one is kept per script function
        // and not made anew for each request.
        Assert.Same(callback, run.Call("Throwing"));
    }

    [Fact]
    public async Task Other_delegates_made_by_script_code_keep_their_exceptions()
    {
        Assert.Equal("own error", run.Call("CatchOwn"));
        var work = (Task)run.Call("RunFailing")!;
        // The host made this thread its main thread, whose posted continuations run only when a frame
        // pumps them: an await of unfinished work here would never resume, so frames run until it ends.
        Assert.True(run.Host.RunUntil(() => work.IsCompleted, 600, TimeSpan.FromMilliseconds(50)), "the pool's work did not end");

        // The task has ended by now, so the await finishes at once; it rethrows the original
        // exception, not a wrapper.
        var error = await Assert.ThrowsAsync<InvalidOperationException>(() => work);

        Assert.Equal("work failed", error.Message);
        Assert.True(work.IsFaulted);
    }

    [Fact]
    public void Script_listeners_of_a_UI_event_all_run_when_one_throws()
    {
        var button = new SceneObject("Button", typeof(RectTransform)).AddComponent<Button>();
        var heard = new List<string>();
        // The script writes into this same list, so the test sees which listeners ran without
        // asking the script again.
        run.Call("Listen", button, heard);

        button.OnClick.Invoke();
        run.Host.Step();

        // In a plain multicast delegate the first exception would stop the remaining handlers;
        // here both others are heard and the failure only reaches the log.
        Assert.Equal(["first", "second"], heard);
        Assert.Contains(run.Log.Errors, e => e.Contains("listener failed", StringComparison.Ordinal));
    }

    [Fact]
    public void Script_functions_run_as_thread_entries_pool_work_and_timer_handlers()
    {
        var ran = new List<string>();

        Assert.True((bool)run.Call("Threads", ran)!);

        // The four pieces of work may finish in any order, so the list is sorted before comparing.
        // No frame runs after the call, so all of them must be done when Threads returns.
        Assert.Equal(["pool work", "thread", "thread arg", "timer"], ran.Order());
    }

    [Fact]
    public void A_script_enumerator_runs_as_a_routine_directly_and_through_the_enumerator_adaptor()
    {
        var owner = new SceneObject("Owner").AddComponent<ComponentAdapter.Adaptor>();
        // Countdown can be cast to IEnumerator and runs as it is; DuckSteps goes through the
        // adaptor, which calls its methods by name.
        var countdown = (IEnumerator)run.Domain.Instantiate("Game.Countdown");
        var duck = new EnumeratorAdapter.Adaptor(run.Domain, run.Domain.Instantiate("Game.DuckSteps"));

        var direct = owner.StartRoutine(countdown);
        var adapted = owner.StartRoutine(duck);
        run.Host.Step(4);

        Assert.True(direct.IsDone);
        Assert.True(adapted.IsDone);
        // The field is read from the object that was passed in, so the routine has to have
        // advanced that object and not a copy.
        Assert.Equal(-1, HotFixRun.Field<int>(countdown, "Left"));
        duck.Dispose();
        Assert.Contains("duck disposed", run.Trace);
    }

    [Fact]
    public void An_adaptor_over_a_script_class_without_its_methods_fails_with_the_missing_method_text()
    {
        // Building the adaptor succeeds; the missing method is noticed only when it is called.
        var broken = new EnumeratorAdapter.Adaptor(run.Domain, run.Domain.Instantiate("Game.Broken"));

        var error = Assert.Throws<MissingMethodException>(() => broken.MoveNext());

        Assert.Equal("can't find the method: Game.Broken.MoveNext:, paramCount=0", error.Message);
        var message = new IMessageAdaptor.Adaptor(run.Domain, run.Domain.Instantiate("Game.GameError"));
        Assert.Equal(
            "can't find the method: Game.GameError.CalculateSize:System.Exception, paramCount=0",
            Assert.Throws<MissingMethodException>(() => message.CalculateSize()).Message);
    }

    [Fact]
    public void A_script_exception_is_caught_by_shell_code_as_what_it_is_and_through_the_exception_adaptor()
    {
        var error = (Exception)run.Domain.Instantiate("Game.GameError");

        // ThrowsAny accepts derived types, whereas Throws would demand exactly Exception and
        // reject the script's own class.
        var caught = Assert.ThrowsAny<Exception>(void () => throw error);
        var adapted = new ExceptionAdapter.Adaptor(run.Domain, error);

        Assert.Equal("game error", caught.Message);
        Assert.Equal("game error", adapted.Message);
        Assert.Same(error, adapted.GetBaseException());
    }

    [Fact]
    public async Task An_async_script_method_completes_on_the_main_thread_through_its_state_machine()
    {
        var later = (Task<int>)run.Call("Later")!;
        // No frame has run since the call, so the method must still be waiting. The two steps
        // below resume it, and the final await then finds a finished task and needs no further
        // frame.
        Assert.False(later.IsCompleted);

        run.Host.Step(2);

        Assert.True(later.IsCompleted);
        Assert.Equal(42, await later);
    }

    [Fact]
    public void A_script_protobuf_message_round_trips_through_coded_streams_directly_and_through_the_message_adaptor()
    {
        var score = (IMessage)run.Domain.Instantiate("Game.Score");
        score.GetType().GetField("Id")!.SetValue(score, 150);
        score.GetType().GetField("Name")!.SetValue(score, "Ada");

        var bytes = score.ToByteArray();
        var read = (IMessage)run.Domain.Instantiate("Game.Score");
        // The adaptor merges into the script object it wraps, so the values are read back from
        // read itself.
        new IMessageAdaptor.Adaptor(run.Domain, read).MergeFrom(new CodedInputStream(bytes));

        // ToByteArray sizes its array from CalculateSize, so the script's size calculation and its
        // writing have to agree to the byte.
        Assert.Equal(score.CalculateSize(), bytes.Length);
        Assert.Equal(150, HotFixRun.Field<int>(read, "Id"));
        Assert.Equal("Ada", HotFixRun.Field<string>(read, "Name"));
        var adapted = new IMessageAdaptor.Adaptor(run.Domain, read);
        using var copy = new MemoryStream();
        // Disposing the coded stream flushes its buffer; before that, copy could lack bytes. It
        // also closes copy, but ToArray still works on a closed MemoryStream.
        using (var output = new CodedOutputStream(copy))
        {
            adapted.WriteTo(output);
        }
        Assert.Equal(bytes, copy.ToArray());
        Assert.Equal(bytes.Length, adapted.CalculateSize());
    }

    [Fact]
    public void Script_logs_carry_the_script_call_stack()
    {
        run.Call("LogInfo", "hello");
        run.Call("LogError", "bad");

        var info = Assert.Single(run.Log.All, l => l.StartsWith("hello", StringComparison.Ordinal));
        Assert.Contains(LogRedirections.Banner, info);
        Assert.Contains("at Game.Calls.LogInfo(String)", info);
        Assert.EndsWith(LogRedirections.End, info);
        // Errors carry the prefix before the message while information starts with the message
        // itself; in both, the banner and call stack follow the text.
        Assert.Contains(run.Log.Errors, e => e.StartsWith(Log.ErrorPrefix + "bad" + LogRedirections.Banner, StringComparison.Ordinal));
    }
}
