namespace Karst;

/// <summary>
/// Runs the callbacks of a realtime client where its owner asked (<see cref="SocketCallbackThread"/>),
/// in the order they were posted, each guarded: a callback that throws is logged with what it was
/// for, and the next one still runs. Any thread may post.
/// </summary>
internal sealed class CallbackDispatch
{
    private readonly SocketCallbackThread thread;
    private readonly string owner;

    /// <param name="thread">Where the callbacks run.</param>
    /// <param name="owner">How log lines name the client, such as "socket.io http://127.0.0.1:8445/arena".</param>
    /// <exception cref="InvalidOperationException">Main-thread callbacks were asked for, and the dispatcher cannot be made here (not the main thread, or no engine running).</exception>
    public CallbackDispatch(SocketCallbackThread thread, string owner)
    {
        this.thread = thread;
        this.owner = owner;
        if (thread == SocketCallbackThread.MainThread && Loom.Current is null)
        {
            throw new InvalidOperationException(
                $"{owner}: handlers run on the main thread through the dispatcher (Loom), which only the main thread of a running engine can make: create the client there, or ask for {nameof(SocketCallbackThread)}.{nameof(SocketCallbackThread.SocketThread)}.");
        }
    }

    /// <summary>Runs <paramref name="work"/> with <paramref name="state"/> where the owner asked; <paramref name="what"/> names it in the log if it fails.</summary>
    public void Post<TState>(Action<TState> work, TState state, string what)
    {
        if (thread == SocketCallbackThread.SocketThread)
        {
            Run(work, state, what);
            return;
        }
        Loom.QueueOnMainThread(_ => Run(work, state, what), null);
    }

    /// <summary>
    /// Runs each handler of the event <paramref name="handlers"/> (as they stand now) with
    /// <paramref name="args"/> where the owner asked, each guarded, so that one that throws does not
    /// keep the next from running.
    /// </summary>
    public void PostEach<TArgs>(Delegate? handlers, TArgs args, string what, Action<Delegate, TArgs> call)
    {
        if (handlers is null)
        {
            return;
        }
        Post(
            state =>
            {
                foreach (var handler in handlers.GetInvocationList())
                {
                    Run(value => call(handler, value), state, what);
                }
            },
            args,
            what);
    }

    /// <summary>Calls <paramref name="work"/> here and now, logging what it throws.</summary>
    public void Run<TState>(Action<TState> work, TState state, string what)
    {
        try
        {
            work(state);
        }
        catch (Exception e)
        {
            Log.PrintError($"{owner}: {what} failed: {e}");
        }
    }
}
