using Karst.Engine.Logging;

namespace Karst;

/// <summary>The engine's and the shell's log functions as script code gets them: the message followed by the script call stack. Main thread or any.</summary>
public static class LogRedirections
{
    public const string Banner = "\n\n========== Script Stack Trace ==========\n";
    public const string End = "========== END ==========\n";

    public static void Info(string message) => EngineLog.Info(message + Banner + Stack() + End);

    public static void Warning(string message) => EngineLog.Warning(message + Banner + Stack());

    public static void Error(string message) => EngineLog.Error(message + Banner + Stack());

    public static void Print(object? message) => Log.Print(message + Banner + Stack());

    public static void PrintWarning(object? message) => Log.PrintWarning(message + Banner + Stack());

    public static void PrintError(object? message) => Log.PrintError(message + Banner + Stack());

    private static string Stack() => MainScript.Appdomain?.DebugService.GetStackTrace() ?? string.Empty;
}
