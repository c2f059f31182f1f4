using System.Runtime.CompilerServices;

namespace Karst.Engine;

/// <summary>
/// Work that finishes on a later frame: a scene load, a bundle load, a web request. Progress runs from
/// 0 to 1 and is exactly 1 once <see cref="IsDone"/>. The engine completes operations on the main
/// thread; <see cref="Completed"/> is raised once, and a handler added after completion runs at once.
/// A routine can yield an operation, and main-thread code can await it.
/// </summary>
public class AsyncOperation
{
    private Action<AsyncOperation>? completed;
    private float progress;

    public bool IsDone { get; private set; }

    /// <summary>Fraction done, 0 to 1; exactly 1 once done.</summary>
    public float Progress => IsDone ? 1f : progress;

    /// <summary>Raised once, on the main thread, when the operation is done.</summary>
    public event Action<AsyncOperation> Completed
    {
        add
        {
            if (IsDone)
            {
                value(this);
                return;
            }
            completed += value;
        }
        remove => completed -= value;
    }

    /// <summary>Sets the fraction done while running; values are clamped below 1.</summary>
    protected void ReportProgress(float value) => progress = Math.Clamp(value, 0f, 0.999f);

    /// <summary>Marks the operation done and raises <see cref="Completed"/>; later calls do nothing.</summary>
    protected internal void Complete()
    {
        if (IsDone)
        {
            return;
        }
        IsDone = true;
        var handlers = completed;
        completed = null;
        handlers?.Invoke(this);
    }

    public Awaiter GetAwaiter() => new(this);

    /// <summary>Awaits an operation; the continuation runs where the operation completes (the main thread).</summary>
    public readonly struct Awaiter(AsyncOperation operation) : INotifyCompletion
    {
        public bool IsCompleted => operation.IsDone;

        public void OnCompleted(Action continuation) => operation.Completed += _ => continuation();

        public void GetResult()
        {
        }
    }
}
