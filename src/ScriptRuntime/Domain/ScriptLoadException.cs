namespace Karst.ScriptRuntime.Domain;

/// <summary>
/// The script assembly could not be loaded or prepared: the stream is no assembly, its symbols do not
/// match, it refers to types or members that do not exist, or weaving failed. The domain that raised it
/// is unusable afterwards; the cause, when there is one, is the inner exception.
/// </summary>
public sealed class ScriptLoadException : Exception
{
    public ScriptLoadException(string message)
        : base(message)
    {
    }

    public ScriptLoadException(string message, Exception? innerException)
        : base(message, innerException)
    {
    }
}
