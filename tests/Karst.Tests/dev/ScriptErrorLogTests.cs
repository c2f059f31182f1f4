/*
 * Checks how ScriptErrorLog merges equal errors, orders them and drops old ones, and how
 * ErrorPanel turns the result into text. Each test fills its own log through Add, then reads
 * Errors, which runs from newest to oldest, and Newest.
 */
using Karst.ScriptRuntime.Debugging;

namespace Karst.Tests.dev;

/// <summary>The errors of a development run as the error panel shows them: distinct ones counted, the newest first.</summary>
public sealed class ScriptErrorLogTests
{
    private static readonly ScriptFrame[] At12 = [new("Game.Thrower.Fail", "/game/Thrower.cs", 12), new("Game.Thrower.Update", "/game/Thrower.cs", 20)];

    [Fact]
    public void A_repeated_error_counts_once_more_and_comes_first_again_and_the_panel_text_names_its_file_and_line()
    {
        using var log = new ScriptErrorLog();

        var first = log.Add("InvalidOperationException: boom", "Update of 'Probe' (Game.Probe)", At12);
        log.Add("NullReferenceException: no ball", "Start of 'Ball' (Game.Ball)", []);
        // Same title, place and frames as the first Add, so the existing entry is returned with
        // count 2 and moves ahead of the other error.
        var again = log.Add("InvalidOperationException: boom", "Update of 'Probe' (Game.Probe)", At12);

        Assert.Same(first, again);
        Assert.Equal([2, 1], log.Errors.Select(e => e.Count));
        Assert.Same(first, log.Newest);
        Assert.Equal("Script error at Thrower.cs:12 (×2): InvalidOperationException: boom", ErrorPanel.Heading(first));
        // Skip(1) leaves out the error being detailed, which is at the head of the list, so only
        // the others appear under "Earlier:".
        Assert.Equal(
            "  at Game.Thrower.Fail in /game/Thrower.cs:12\n  at Game.Thrower.Update in /game/Thrower.cs:20\n  in Update of 'Probe' (Game.Probe)\nEarlier:\n  ×1 NullReferenceException: no ball (in Start of 'Ball' (Game.Ball))",
            ErrorPanel.Details(first, log.Errors.Skip(1)));
    }

    [Fact]
    public void The_oldest_distinct_errors_give_way_beyond_the_capacity()
    {
        using var log = new ScriptErrorLog();

        // The <= adds Capacity + 1 distinct errors, so the last one pushes out "Error 0".
        for (var i = 0; i <= ScriptErrorLog.Capacity; i++)
        {
            log.Add($"Error {i}", "here", []);
        }
        // "Error 0" is no longer held, so it returns as a new entry with count 1 and pushes out
        // "Error 1", by then the oldest.
        log.Add("Error 0", "here", []);

        Assert.Equal(ScriptErrorLog.Capacity, log.Errors.Count);
        Assert.Equal(1, log.Newest!.Count);
        Assert.DoesNotContain(log.Errors, e => e.Title == "Error 1");
    }
}
