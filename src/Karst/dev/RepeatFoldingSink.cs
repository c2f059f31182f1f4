using System.Globalization;
using Karst.Engine.Logging;

namespace Karst;

/// <summary>
/// A log sink for development runs that keeps a console readable when something fails every frame:
/// a warning or error is passed on the first time it comes; repeats are counted and reported as one
/// line per distinct one every <see cref="Interval"/> ("... repeated 252 times in the last 5 s, 300 in
/// all: first line"). A repeat has the same first line and the same innermost stack frame: the frames
/// further out differ as the runtime recompiles and inlines the callers. Information lines pass
/// unchanged. Any thread.
/// </summary>
public sealed class RepeatFoldingSink(ILogSink inner, Func<TimeSpan> clock) : ILogSink
{
    /// <summary>How often repeats are reported.</summary>
    public static readonly TimeSpan Interval = TimeSpan.FromSeconds(5);

    // Distinct texts remembered; beyond that the memory starts over (each text is then passed on once more).
    private const int MaxTexts = 1000;

    private readonly Lock gate = new();
    private readonly Dictionary<string, Seen> seen = new(StringComparer.Ordinal);
    private TimeSpan lastReport = clock();

    /// <summary>The sink of a development run: the console, with the process's real time.</summary>
    public static RepeatFoldingSink OverConsole()
    {
        var started = System.Diagnostics.Stopwatch.StartNew();
        return new RepeatFoldingSink(new ConsoleLogSink(), () => started.Elapsed);
    }

    public void Write(in LogEntry entry)
    {
        if (entry.Level == LogLevel.Info)
        {
            inner.Write(entry);
            return;
        }
        bool first;
        lock (gate)
        {
            var key = Identity(entry);
            first = !seen.TryGetValue(key, out var known);
            if (first)
            {
                if (seen.Count == MaxTexts)
                {
                    seen.Clear();
                }
                seen[key] = new Seen(entry, 0, 1);
            }
            else
            {
                seen[key] = known with { Pending = known.Pending + 1, Total = known.Total + 1 };
            }
        }
        if (first)
        {
            inner.Write(entry);
        }
        Flush();
    }

    /// <summary>Reports the repeats counted since the last report once <see cref="Interval"/> has passed; called on every line and once a frame.</summary>
    public void Flush()
    {
        List<LogEntry>? reports = null;
        lock (gate)
        {
            var now = clock();
            if (now - lastReport < Interval)
            {
                return;
            }
            var seconds = (now - lastReport).TotalSeconds;
            lastReport = now;
            foreach (var (key, known) in seen.Where(s => s.Value.Pending > 0).ToArray())
            {
                var firstLine = known.Entry.Message.Split('\n', 2)[0].TrimEnd('\r');
                var text = string.Format(CultureInfo.InvariantCulture, "... repeated {0} times in the last {1:0} s, {2} in all: {3}", known.Pending, seconds, known.Total, firstLine);
                (reports ??= []).Add(known.Entry with { Message = text, Timestamp = DateTime.UtcNow });
                seen[key] = known with { Pending = 0 };
            }
        }
        foreach (var report in reports ?? [])
        {
            inner.Write(report);
        }
    }

    /// <summary>The level, the first line and the first "at ..." line of a message.</summary>
    private static string Identity(in LogEntry entry)
    {
        var lines = entry.Message.Split('\n');
        var frame = lines.Skip(1).FirstOrDefault(l => l.TrimStart().StartsWith("at ", StringComparison.Ordinal)) ?? string.Empty;
        return $"{(int)entry.Level}\n{lines[0].TrimEnd('\r')}\n{frame.Trim()}";
    }

    private readonly record struct Seen(LogEntry Entry, int Pending, int Total);
}
