/*
 * Keeps the unfinished routines and steps those whose wait is over. A routine runs to its first
 * yield as soon as it is started, and later steps come from the per-frame resume. Stopping only
 * marks a routine as done; the end of a resume removes it from the list.
 */
using System.Collections;
using Karst.Engine.Lifecycle;
using Karst.Engine.Timing;

namespace Karst.Engine.Routines;

/// <summary>Steps every running routine once per frame, after the update, when what it waits on is done.</summary>
internal sealed class RoutineScheduler
{
    private readonly List<Routine> running = [];
    private readonly List<Routine> snapshot = [];

    public int Count => running.Count;

    public Routine Start(Behaviour owner, IEnumerator body)
    {
        var routine = new Routine(owner, body);
        // A body that ends or throws before its first yield is never listed; the caller gets it
        // back already done.
        if (Advance(routine))
        {
            running.Add(routine);
        }
        return routine;
    }

    public void StopAll(Behaviour owner)
    {
        for (var i = running.Count - 1; i >= 0; i--)
        {
            if (running[i].Owner == owner)
            {
                running[i].Stop();
            }
        }
    }

    /// <summary>Resumes the routines whose wait is over; each at most once per frame.</summary>
    public void Resume()
    {
        if (running.Count == 0)
        {
            return;
        }
        // Routine code may start others and so grow the running list, which would break a loop
        // over it; hence the copy.
        snapshot.AddRange(running);
        var frame = Time.FrameCount;
        var scaled = Time.ScaledTimeAsDouble;
        var real = Time.RealtimeSinceStartup;
        foreach (var routine in snapshot)
        {
            // Checked at each routine's turn, so a stop or deactivation by an earlier one counts.
            // The frame test holds back a routine started this frame, even if it yielded a
            // zero-second wait.
            if (!routine.IsDone && routine.SteppedInFrame != frame && IsOwnerRunning(routine) &&
                routine.IsReady(frame, scaled, real))
            {
                Advance(routine);
            }
        }
        snapshot.Clear();
        running.RemoveAll(r => r.IsDone || !IsOwnerRunning(r));
    }

    private static bool IsOwnerRunning(Routine routine) =>
        !routine.Owner.IsDestroyed && routine.Owner.IsAttached && routine.Owner.SceneObject.ActiveInHierarchy;

    private static bool Advance(Routine routine)
    {
        try
        {
            return routine.Step(Time.FrameCount, Time.ScaledTimeAsDouble, Time.RealtimeSinceStartup);
        }
        catch (Exception e)
        {
            // Marks it done, so it leaves the list and routines waiting on it can go on.
            routine.Stop();
            LifecycleErrors.Report(routine.Owner, "Routine", e);
            return false;
        }
    }
}
