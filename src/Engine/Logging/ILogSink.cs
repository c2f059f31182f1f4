namespace Karst.Engine.Logging;

/// <summary>Receives every line the engine log lets through. Called on the writing thread.</summary>
public interface ILogSink
{
    void Write(in LogEntry entry);
}
