using System.Collections;

namespace Karst.Engine.Routines;

/// <summary>
/// A running routine: an enumerator stepped by the engine, resuming when what it yielded is done.
/// Yield <c>null</c> for the next frame, a <see cref="Wait"/> instruction, an
/// <see cref="AsyncOperation"/>, a task, another enumerator (run nested, to its end) or another
/// <see cref="Routine"/> (waited for). A routine can itself be yielded.
/// </summary>
public sealed class Routine
{
    // Wait lengths are single-precision (0.3f is a hair above 0.3), so a wait is over within this slack.
    private const double WaitSlack = 1e-5;

    private readonly Stack<IEnumerator> stack = new();

    internal Routine(Behaviour owner, IEnumerator body)
    {
        Owner = owner;
        stack.Push(body);
    }

    /// <summary>The behaviour that runs it (the host, for a carried behaviour).</summary>
    public Behaviour Owner { get; }

    /// <summary>True once it ran to its end, was stopped, failed, or its owner went away.</summary>
    public bool IsDone { get; private set; }

    /// <summary>Ends the routine; it is not resumed again.</summary>
    public void Stop()
    {
        IsDone = true;
        stack.Clear();
        Wait = null;
    }

    internal object? Wait { get; private set; }

    internal double ResumeAt { get; private set; }

    internal int SteppedInFrame { get; private set; } = -1;

    /// <summary>Runs the routine up to its next yield. Returns false when it has ended.</summary>
    internal bool Step(int frame, double scaledNow, double realNow)
    {
        SteppedInFrame = frame;
        Wait = null;
        while (stack.Count > 0)
        {
            var top = stack.Peek();
            var more = top.MoveNext();
            if (IsDone)
            {
                // The routine stopped itself (or was stopped) while it ran: nothing is left to resume.
                return false;
            }
            if (!more)
            {
                stack.Pop();
                continue;
            }
            var yielded = top.Current;
            switch (yielded)
            {
                case IEnumerator nested:
                    stack.Push(nested);
                    continue;
                case WaitForSeconds w:
                    ResumeAt = scaledNow + w.Seconds;
                    break;
                case WaitForSecondsRealtime w:
                    ResumeAt = realNow + w.Seconds;
                    break;
            }
            Wait = yielded;
            return true;
        }
        Stop();
        return false;
    }

    /// <summary>True when what the routine yielded is satisfied and it may run again this frame.</summary>
    internal bool IsReady(int frame, double scaledNow, double realNow) => Wait switch
    {
        null => frame > SteppedInFrame,
        WaitForSeconds => scaledNow + WaitSlack >= ResumeAt,
        WaitForSecondsRealtime => realNow + WaitSlack >= ResumeAt,
        Wait condition => condition.IsSatisfied(),
        AsyncOperation op => op.IsDone,
        Task task => task.IsCompleted,
        Routine other => other.IsDone,
        _ => frame > SteppedInFrame,
    };
}
