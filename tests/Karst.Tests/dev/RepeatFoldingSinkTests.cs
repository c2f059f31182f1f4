/*
 * Runs a RepeatFoldingSink through five simulated seconds of a game that fails in every frame, and
 * checks what reaches the MemoryLogSink behind it. The sink reads its time from the now field
 * through a lambda, so the test moves the clock by hand and waits for nothing. Entries go in
 * through Write, and Flush lets the sink report the repeats that have become due.
 */
using Karst.Engine.Logging;

namespace Karst.Tests.dev;

/// <summary>The console of a development run: each distinct warning or error once, its repeats counted every few seconds.</summary>
public sealed class RepeatFoldingSinkTests
{
    private const string Failure = "Update of 'TimeBehaviour' (Karst.TimeBehaviour) failed: System.InvalidOperationException: boom\n" +
        "   at Game.Thrower.Update() in /game/Thrower.cs:line 12\n   at Karst.TimeBehaviour.Update() in /src/TimeBehaviour.cs:line 50";

    // The same failure after the runtime recompiled its callers: the frames further out differ.
    private const string Recompiled = "Update of 'TimeBehaviour' (Karst.TimeBehaviour) failed: System.InvalidOperationException: boom\n" +
        "   at Game.Thrower.Update() in /game/Thrower.cs:line 12\n   at Karst.Engine.Lifecycle.UpdateList.Run() in /src/UpdateList.cs:line 71";

    /// <summary>
    /// Same message line as Failure but another innermost frame, so it must count as a distinct
    /// error.
    /// </summary>
    private const string Elsewhere = "Update of 'TimeBehaviour' (Karst.TimeBehaviour) failed: System.InvalidOperationException: boom\n" +
        "   at Game.Monster.Update() in /game/Monster.cs:line 40";

    private readonly MemoryLogSink console = new();
    private TimeSpan now;

    [Fact]
    public void A_failure_of_every_frame_is_written_once_and_its_repeats_are_counted_once_five_seconds_have_passed()
    {
        var sink = new RepeatFoldingSink(console, () => now);

        for (var frame = 0; frame < 300; frame++)
        {
            Write(sink, LogLevel.Error, frame % 2 == 0 ? Failure : Recompiled);
            Write(sink, LogLevel.Info, $"frame {frame}");
            if (frame == 10)
            {
                Write(sink, LogLevel.Error, Elsewhere);
            }
            // 300 steps of a sixtieth of a second, cut to whole ticks, end just short of five
            // seconds, so the first Flush below finds no count due yet.
            now += TimeSpan.FromSeconds(1 / 60.0);
        }
        sink.Flush();
        Assert.Equal(2, console.Messages(LogLevel.Error).Count);
        now += TimeSpan.FromSeconds(1);
        sink.Flush();

        var errors = console.Messages(LogLevel.Error);
        // One of the 300 failures was written and 299 were folded, and the clock stands at about 6
        // s. Elsewhere came only once, so it gets no count line.
        Assert.Equal(
            [Failure, Elsewhere, "... repeated 299 times in the last 6 s, 300 in all: Update of 'TimeBehaviour' (Karst.TimeBehaviour) failed: System.InvalidOperationException: boom"],
            errors);
        Assert.Equal(300, console.Messages(LogLevel.Info).Count);

        // Quiet from then on: nothing more to report.
        now += TimeSpan.FromSeconds(10);
        sink.Flush();
        Assert.Equal(3, console.Messages(LogLevel.Error).Count);
    }

    private static void Write(RepeatFoldingSink sink, LogLevel level, string message) => sink.Write(new LogEntry(level, message, DateTime.UtcNow, 1));
}
