namespace Karst.Engine.Logging;

/// <summary>
/// The engine log: three levels, one process-wide <see cref="Enabled"/> switch, any number of sinks,
/// and an event for log viewers. Safe to call from any thread.
/// </summary>
public static class EngineLog
{
    private static volatile ILogSink[] sinks = [new ConsoleLogSink()];
    private static readonly Lock SinkGate = new();

    /// <summary>
    /// When false every line is dropped before it reaches a sink or <see cref="MessageLogged"/>.
    /// The shell switches this off at start; a log viewer may switch it on again.
    /// </summary>
    public static bool Enabled { get; set; } = true;

    /// <summary>Raised for every line let through, on the writing thread.</summary>
    public static event Action<LogEntry>? MessageLogged;

    public static void Info(string message) => Write(LogLevel.Info, message);

    public static void Warning(string message) => Write(LogLevel.Warning, message);

    public static void Error(string message) => Write(LogLevel.Error, message);

    public static void Write(LogLevel level, string message)
    {
        if (!Enabled)
        {
            return;
        }
        var entry = new LogEntry(level, message, DateTime.UtcNow, Environment.CurrentManagedThreadId);
        foreach (var sink in sinks)
        {
            sink.Write(entry);
        }
        MessageLogged?.Invoke(entry);
    }

    public static void AddSink(ILogSink sink)
    {
        lock (SinkGate)
        {
            sinks = [.. sinks, sink];
        }
    }

    public static void RemoveSink(ILogSink sink)
    {
        lock (SinkGate)
        {
            sinks = [.. sinks.Where(s => s != sink)];
        }
    }

    /// <summary>The sinks in the order they receive lines.</summary>
    public static IReadOnlyList<ILogSink> Sinks => sinks;

    /// <summary>Replaces every sink at once (a test host replaces the console with memory).</summary>
    public static void SetSinks(params ILogSink[] newSinks)
    {
        lock (SinkGate)
        {
            sinks = [.. newSinks];
        }
    }
}
