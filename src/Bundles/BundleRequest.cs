using Karst.Engine;
using Karst.Engine.Logging;

namespace Karst.Bundles;

/// <summary>
/// A request handle of the <see cref="BundleManager"/>: done once the work has finished, with
/// <see cref="Error"/> empty on success; <see cref="AsyncOperation.Progress"/> runs from 0 to exactly
/// 1 when done; <see cref="AsyncOperation.Completed"/> is raised once, with the handle, on the main
/// thread (a handler added after completion runs at once). Whoever obtains a handle owns one use of
/// it and gives it back with <see cref="Release"/>. Routines can yield it and main-thread code can
/// await it. Main thread only.
/// </summary>
public class BundleRequest : AsyncOperation
{
    private readonly Action<BundleRequest>? lastReleased;

    internal BundleRequest(Action<BundleRequest>? lastReleased)
    {
        this.lastReleased = lastReleased;
        UseCount = 1;
    }

    /// <summary>Empty on success (and while running); otherwise why the request failed.</summary>
    public string Error { get; private set; } = string.Empty;

    /// <summary>The uses not yet released; each load that hands this handle out adds one.</summary>
    public int UseCount { get; private set; }

    /// <summary>
    /// Gives one use back. When the last use goes, the manager lets go of what the request holds
    /// (a request still running then finishes with an error). Releasing more often than obtained
    /// logs a warning and does nothing.
    /// </summary>
    public void Release()
    {
        if (UseCount == 0)
        {
            EngineLog.Warning($"{this} was released more often than it was obtained.");
            return;
        }
        UseCount--;
        if (UseCount == 0)
        {
            lastReleased?.Invoke(this);
        }
    }

    internal void Retain() => UseCount++;

    internal void SetProgress(float value) => ReportProgress(value);

    internal void Fail(string error)
    {
        if (!IsDone)
        {
            Error = error;
            Complete();
        }
    }

    internal void Succeed() => Complete();
}
