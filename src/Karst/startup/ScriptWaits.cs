using Karst.Engine.Threading;
using Karst.Engine.Timing;

namespace Karst;

/// <summary>
/// Waits of the script glue that go on whatever the scene objects involved do (an inactive object
/// waiting to wake, a delayed call on game time): each is looked at once per frame, in the main
/// thread's work of the frame, until it reports that it is over. Nothing is allocated per frame.
/// Main thread.
/// </summary>
internal static class ScriptWaits
{
    private static readonly List<Func<double, bool>> Waiting = [];
    private static readonly List<Func<double, bool>> Looking = [];
    private static readonly Action LookAction = Look;
    private static MainThreadContext? postedTo;

    /// <summary>Adds a wait: <paramref name="isOver"/> receives the real seconds since start-up and returns true when the wait is over.</summary>
    public static void Add(Func<double, bool> isOver)
    {
        Waiting.Add(isOver);
        PostLook();
    }

    /// <summary>The number of waits not yet over.</summary>
    public static int Count => Waiting.Count;

    /// <summary>Real seconds since start-up, read from the host's clock now.</summary>
    public static double Now => Time.RealtimeSinceStartup;

    // A wait that fails is over: its error is logged and the other waits go on.
    private static bool IsOver(Func<double, bool> wait, double now)
    {
        try
        {
            return wait(now);
        }
        catch (Exception e)
        {
            Karst.Engine.Logging.EngineLog.Error($"A script wait failed: {e}");
            return true;
        }
    }

    private static void PostLook()
    {
        // A new host has a new main thread; what was posted to the old one never runs.
        if (postedTo is not null && postedTo == MainThread.Context)
        {
            return;
        }
        postedTo = MainThread.Context;
        MainThread.Post(LookAction);
    }

    private static void Look()
    {
        postedTo = null;
        Looking.AddRange(Waiting);
        Waiting.Clear();
        var now = Now;
        foreach (var wait in Looking)
        {
            if (!IsOver(wait, now))
            {
                Waiting.Add(wait);
            }
        }
        Looking.Clear();
        if (Waiting.Count > 0)
        {
            PostLook();
        }
    }
}
