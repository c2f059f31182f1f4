namespace Karst.Engine.Logging;

/// <summary>One line of the engine log as sinks and viewers receive it.</summary>
/// <param name="Level">Information, warning or error.</param>
/// <param name="Message">The text as written by the caller.</param>
/// <param name="Timestamp">Wall-clock time of the call (UTC).</param>
/// <param name="ThreadId">Managed id of the thread that wrote the line.</param>
public readonly record struct LogEntry(LogLevel Level, string Message, DateTime Timestamp, int ThreadId);
