using Karst.Engine;
using Karst.Engine.Lifecycle;
using Karst.ScriptRuntime.Debugging;

namespace Karst;

/// <summary>
/// The errors of a development run, distinct ones counted: every exception an engine callback throws
/// (the engine log may be off) and the compile errors of live reload. Keeps the newest first and at
/// most <see cref="Capacity"/> distinct errors. Main thread.
/// </summary>
public sealed class ScriptErrorLog : IDisposable
{
    /// <summary>Distinct errors kept; older ones are dropped.</summary>
    public const int Capacity = 50;

    private readonly List<ScriptError> errors = [];
    private readonly Dictionary<string, ScriptError> byKey = new(StringComparer.Ordinal);
    private bool listening;

    /// <summary>Every distinct error, the newest (or most recently repeated) first.</summary>
    public IReadOnlyList<ScriptError> Errors => errors;

    /// <summary>The error that came last, or none.</summary>
    public ScriptError? Newest => errors.Count > 0 ? errors[0] : null;

    /// <summary>Goes up with every error that comes, so that a view knows when to redraw.</summary>
    public int Changes { get; private set; }

    /// <summary>Starts hearing the exceptions of engine callbacks.</summary>
    public void Listen()
    {
        if (!listening)
        {
            CallbackErrors.Raised += OnCallbackFailed;
            listening = true;
        }
    }

    /// <summary>Records an exception thrown by <paramref name="callback"/> of <paramref name="target"/>.</summary>
    public ScriptError Add(EngineObject target, string callback, Exception error) =>
        Add(error, target is Component { IsAttached: true } c ? $"{callback} of '{c.SceneObject.Name}' ({c.GetType().FullName})" : $"{callback} of {target}");

    /// <summary>Records an exception caught <paramref name="where"/>.</summary>
    public ScriptError Add(Exception error, string where)
    {
        var shown = Unwrapped(error);
        return Add($"{shown.GetType().Name}: {shown.Message}", where, ScriptFrames.Of(shown));
    }

    /// <summary>Records an error; one that came before counts once more and becomes the newest.</summary>
    public ScriptError Add(string title, string where, IReadOnlyList<ScriptFrame> frames)
    {
        var error = new ScriptError(title, where, frames);
        if (byKey.TryGetValue(error.Key, out var known))
        {
            known.Count++;
            errors.Remove(known);
            error = known;
        }
        else
        {
            byKey.Add(error.Key, error);
            if (errors.Count == Capacity)
            {
                byKey.Remove(errors[^1].Key);
                errors.RemoveAt(errors.Count - 1);
            }
        }
        errors.Insert(0, error);
        Changes++;
        return error;
    }

    /// <summary>Forgets every error (new code runs).</summary>
    public void Clear()
    {
        errors.Clear();
        byKey.Clear();
        Changes++;
    }

    public void Dispose()
    {
        if (listening)
        {
            CallbackErrors.Raised -= OnCallbackFailed;
            listening = false;
        }
    }

    /// <summary>The exception a reflection call only wraps, else the exception itself.</summary>
    private static Exception Unwrapped(Exception error) =>
        error is System.Reflection.TargetInvocationException { InnerException: { } inner } ? inner : error;

    private void OnCallbackFailed(CallbackFailure failure) => Add(failure.Target, failure.Callback, failure.Error);
}
