namespace Karst.Engine.Lifecycle;

/// <summary>An exception a callback threw: the object whose callback it was, the callback's name and the exception.</summary>
public readonly record struct CallbackFailure(EngineObject Target, string Callback, Exception Error);

/// <summary>
/// Tells development tools of every exception thrown by an engine callback (a behaviour's Update, a
/// routine's step, a contact callback), whether or not the engine log is on; the engine logs it and
/// carries on with the next callback either way. Raised on the main thread.
/// </summary>
public static class CallbackErrors
{
    public static event Action<CallbackFailure>? Raised;

    internal static void Raise(EngineObject target, string callback, Exception error) => Raised?.Invoke(new CallbackFailure(target, callback, error));
}
