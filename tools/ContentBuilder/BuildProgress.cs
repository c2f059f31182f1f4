using System.Diagnostics;
using System.Globalization;

namespace Karst.ContentBuilder;

/// <summary>
/// The build's progress display: one line per step, "[5/8] packing bundles: 12/40 files". On a
/// terminal the running step's line is redrawn in place (a carriage return) as its counter moves;
/// when the output is redirected (a CI log) each step writes its one line when it ends, so the log
/// holds no control characters. Notes of a step follow its line, indented. Called on the build's thread.
/// </summary>
internal sealed class BuildProgress(TextWriter output, bool interactive, int stepCount)
{
    private readonly List<string> notes = [];
    private readonly Stopwatch clock = new();
    private int step;
    private string title = string.Empty;
    private int drawnLength;

    /// <summary>Starts the next step.</summary>
    public void Begin(string stepTitle)
    {
        step++;
        title = stepTitle;
        clock.Restart();
        Draw(Prefix);
    }

    /// <summary>Moves the running step's counter ("12/40 files").</summary>
    public void Count(int done, int total, string unit)
    {
        if (interactive)
        {
            Draw($"{Prefix}: {done}/{total} {unit}");
        }
    }

    /// <summary>A line for the person building, shown under the running step's line.</summary>
    public void Note(string text) => notes.Add(text);

    /// <summary>Ends the running step with what it did.</summary>
    public void End(string detail) => Finish($"{Prefix}: {detail}");

    /// <summary>Ends the running step as failed; the caller reports why.</summary>
    public void Fail()
    {
        if (step > 0 && title.Length > 0)
        {
            Finish($"{Prefix}: failed");
        }
    }

    private string Prefix => $"[{step}/{stepCount}] {title}";

    private void Draw(string line)
    {
        if (!interactive)
        {
            return;
        }
        // Pad over what the last drawing left, so a shorter line leaves no tail.
        output.Write("\r" + line.PadRight(drawnLength));
        drawnLength = line.Length;
    }

    private void Finish(string line)
    {
        var seconds = clock.Elapsed.TotalSeconds.ToString("0.0", CultureInfo.InvariantCulture);
        line += $" ({seconds} s)";
        if (interactive)
        {
            Draw(line);
            output.WriteLine();
        }
        else
        {
            output.WriteLine(line);
        }
        drawnLength = 0;
        title = string.Empty;
        foreach (var note in notes)
        {
            output.WriteLine("      " + note);
        }
        notes.Clear();
    }
}
