using System.Diagnostics.CodeAnalysis;
using Karst.Engine.Logging;

namespace Karst.Engine.UI;

/// <summary>
/// An event of a UI element: the calls stored with the scene run first, then the listeners added in
/// code, in the order they were added. A listener that throws is logged and the others still run.
/// </summary>
public class UIEvent
{
    [SuppressMessage("Style", "IDE0044", Justification = "Stored field: the scene loader writes it.")]
    [SerializeField] private List<PersistentCall> calls = [];
    private readonly List<UICallback> listeners = [];

    /// <summary>The calls stored with the scene.</summary>
    public List<PersistentCall> PersistentCalls => calls;

    public void AddListener(UICallback listener) => listeners.Add(listener ?? throw new ArgumentNullException(nameof(listener)));

    public void RemoveListener(UICallback listener) => listeners.Remove(listener);

    public void RemoveAllListeners() => listeners.Clear();

    public int ListenerCount => listeners.Count;

    public void Invoke()
    {
        foreach (var call in calls)
        {
            Guard(() => call.Invoke(null, null));
        }
        foreach (var listener in listeners.ToArray())
        {
            Guard(() => listener());
        }
    }

    internal static void Guard(Action action)
    {
        try
        {
            action();
        }
        catch (Exception e)
        {
            EngineLog.Error($"A UI event listener failed: {(e is System.Reflection.TargetInvocationException { InnerException: { } inner } ? inner : e)}");
        }
    }
}

/// <summary>A UI event with an argument (a slider's value, an input field's text).</summary>
public class UIEvent<T>
{
    [SuppressMessage("Style", "IDE0044", Justification = "Stored field: the scene loader writes it.")]
    [SerializeField] private List<PersistentCall> calls = [];
    private readonly List<UICallback<T>> listeners = [];

    public List<PersistentCall> PersistentCalls => calls;

    public void AddListener(UICallback<T> listener) => listeners.Add(listener ?? throw new ArgumentNullException(nameof(listener)));

    public void RemoveListener(UICallback<T> listener) => listeners.Remove(listener);

    public void RemoveAllListeners() => listeners.Clear();

    public int ListenerCount => listeners.Count;

    public void Invoke(T value)
    {
        // Events that nobody listens to fire every frame (a scroll view's move): they allocate nothing.
        if (calls.Count == 0 && listeners.Count == 0)
        {
            return;
        }
        InvokeAll(value);
    }

    private void InvokeAll(T value)
    {
        foreach (var call in calls)
        {
            UIEvent.Guard(() => call.Invoke(value, typeof(T)));
        }
        foreach (var listener in listeners.ToArray())
        {
            UIEvent.Guard(() => listener(value));
        }
    }
}
