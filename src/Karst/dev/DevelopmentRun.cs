using Karst.Engine;
using Karst.Engine.Logging;

namespace Karst;

/// <summary>
/// What a development run adds to the player (the main job, a player started with a development
/// flag or without a release public key): the hot-fix assembly is loaded with its symbols, so
/// errors name the script's file and line; every exception an engine callback throws goes to the
/// <see cref="ErrorPanel"/> over the game; and the console passes each distinct warning or error
/// once and reports its repeats every few seconds (<see cref="RepeatFoldingSink"/>) instead of once
/// a frame. A release run has none of this. Main thread.
/// </summary>
public sealed class DevelopmentRun : Behaviour
{
    private RepeatFoldingSink? console;

    /// <summary>The run's errors.</summary>
    public ScriptErrorLog Errors { get; } = new();

    /// <summary>The panel that shows <see cref="Errors"/>.</summary>
    public ErrorPanel Panel { get; private set; } = null!;

    /// <summary>The development run of this process, or none in a release run.</summary>
    public static DevelopmentRun? Current { get; private set; }

    /// <summary>
    /// Starts the development run of this process (once; later calls return the first): its object
    /// and panel are kept across scenes, the start-up component loads symbols, and the engine log's
    /// console sink folds repeats.
    /// </summary>
    public static DevelopmentRun Start()
    {
        if (Current is { } running && IsAlive(running))
        {
            return running;
        }
        var run = new SceneObject(nameof(DevelopmentRun)).AddComponent<DevelopmentRun>();
        KeepAcrossScenes(run.SceneObject);
        run.Errors.Listen();
        run.Panel = ErrorPanel.Create(run.Errors);
        run.FoldConsoleRepeats();
        MainScript.Development = true;
        Current = run;
        return run;
    }

    private void FoldConsoleRepeats()
    {
        var sinks = EngineLog.Sinks;
        if (sinks.FirstOrDefault(s => s is ConsoleLogSink) is not { } plain)
        {
            return;
        }
        console = RepeatFoldingSink.OverConsole();
        EngineLog.SetSinks([.. sinks.Select(s => s == plain ? console : s)]);
    }

    private void Update() => console?.Flush();

    private void OnDestroy()
    {
        if (Current == this)
        {
            Stop();
        }
    }

    /// <summary>Ends the development run of this process, if any: the console prints every line again, and the start-up component loads no symbols in runtime mode.</summary>
    public static void Stop()
    {
        if (Current is not { } run)
        {
            return;
        }
        Current = null;
        MainScript.Development = false;
        run.Errors.Dispose();
        if (run.console is { } folding)
        {
            EngineLog.SetSinks([.. EngineLog.Sinks.Select(s => s == folding ? new ConsoleLogSink() : s)]);
        }
    }
}
