using Karst.Engine.Logging;

namespace Karst;

/// <summary>The shell's log functions: the engine log with the shell's prefixes.</summary>
public static class Log
{
    public const string PrintPrefix = "[Karst] ";
    public const string WarningPrefix = "<color=#ffa673>[Karst Warnning]</color> ";
    public const string ErrorPrefix = "<color=#db4259>[Karst Error]</color> ";

    /// <summary>Writes "[Karst] " and the message at information level.</summary>
    public static void Print(object? message) => EngineLog.Info(PrintPrefix + message);

    /// <summary>Writes the warning prefix and the message at warning level.</summary>
    public static void PrintWarning(object? message) => EngineLog.Warning(WarningPrefix + message);

    /// <summary>Writes the error prefix and the message at error level.</summary>
    public static void PrintError(object? message) => EngineLog.Error(ErrorPrefix + message);
}
