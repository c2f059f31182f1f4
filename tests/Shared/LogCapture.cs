using Karst.Engine.Logging;

namespace Karst.Testing;

/// <summary>Switches the engine log on and captures it in memory for the life of the object.</summary>
public sealed class LogCapture : IDisposable
{
    private readonly ILogSink[] before;
    private readonly bool wasEnabled;
    private readonly MemoryLogSink memory = new();

    /// <summary>Captures the log; <paramref name="alongside"/> receive it too (the console, as a player has it).</summary>
    public LogCapture(params ILogSink[] alongside)
    {
        before = [.. EngineLog.Sinks];
        wasEnabled = EngineLog.Enabled;
        EngineLog.SetSinks([memory, .. alongside]);
        EngineLog.Enabled = true;
    }

    public IReadOnlyList<string> Errors => memory.Messages(LogLevel.Error);

    public IReadOnlyList<string> Warnings => memory.Messages(LogLevel.Warning);

    public IReadOnlyList<string> All => memory.Messages();

    /// <summary>The lines captured so far, with their levels.</summary>
    public IReadOnlyList<LogEntry> Entries => memory.Entries;

    /// <summary>The messages captured so far, optionally of one level only.</summary>
    public IReadOnlyList<string> Messages(LogLevel? level = null) => memory.Messages(level);

    public void Clear() => memory.Clear();

    public void Dispose()
    {
        EngineLog.SetSinks(before);
        EngineLog.Enabled = wasEnabled;
    }
}
