using Karst.ScriptRuntime.Debugging;

namespace Karst;

/// <summary>One distinct error of a development run (an exception a callback threw, or code that does not compile) and how often it came.</summary>
public sealed class ScriptError
{
    internal ScriptError(string title, string where, IReadOnlyList<ScriptFrame> frames)
    {
        Title = title;
        Where = where;
        Frames = frames;
        Key = string.Join('\n', [title, where, .. frames.Select(f => f.ToString())]);
    }

    /// <summary>What went wrong: "InvalidOperationException: the ball left the arena".</summary>
    public string Title { get; }

    /// <summary>Where it was caught: "Update of 'TimeBehaviour' (Karst.TimeBehaviour)", or the project that did not compile.</summary>
    public string Where { get; }

    /// <summary>The script frames it passed through, innermost first (empty when none was script code).</summary>
    public IReadOnlyList<ScriptFrame> Frames { get; }

    /// <summary>The innermost script frame with a source line: "Thrower.cs:12"; none without symbols or script frames.</summary>
    public string? Location => Frames.FirstOrDefault(f => f.File is not null) is { File: { } file } frame ? $"{Path.GetFileName(file)}:{frame.Line}" : null;

    /// <summary>How many times it came.</summary>
    public int Count { get; internal set; } = 1;

    /// <summary>What tells two errors apart: the title, where it was caught and every frame.</summary>
    internal string Key { get; }
}
