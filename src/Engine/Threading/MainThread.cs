namespace Karst.Engine.Threading;

/// <summary>
/// The running host's main thread. Work for the engine from other threads goes through
/// <see cref="Post"/>; it runs during the next frame.
/// </summary>
public static class MainThread
{
    private static MainThreadContext? context;

    /// <summary>The main thread's context; the host installs it on the thread that runs the frames.</summary>
    public static MainThreadContext Context => context ?? throw new InvalidOperationException(
        "No main thread yet: start an engine host (HeadlessHost or the window host) first.");

    /// <summary>True when a host has installed its main thread.</summary>
    public static bool IsInstalled => context is not null;

    /// <summary>True when called on the main thread.</summary>
    public static bool IsCurrent => context?.IsCurrent ?? false;

    /// <summary>Queues <paramref name="action"/> to run on the main thread at the next pump.</summary>
    public static void Post(Action action)
    {
        ArgumentNullException.ThrowIfNull(action);
        Context.Post(static state => ((Action)state!)(), action);
    }

    /// <summary>Makes <paramref name="mainThread"/> the main thread's context (called by hosts and tests).</summary>
    public static void Install(MainThreadContext? mainThread) => context = mainThread;
}
