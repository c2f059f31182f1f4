using System.Globalization;

namespace Karst.Player;

/// <summary>
/// The player's line at the hand-over: the seconds since the process started, split into the time
/// before the first dialog asked the player (the download prompt), the time dialogs waited on the
/// player, and the time after, so that the player's own pace does not count as the start's.
/// </summary>
internal static class HandOverReport
{
    /// <summary>
    /// The line for a hand-over <paramref name="total"/> seconds after the process started, at
    /// <paramref name="now"/> on the host's real-time clock, with the first dialog shown at
    /// <paramref name="firstPromptAt"/> (none: no dialog) on that clock and dialogs shown for
    /// <paramref name="waiting"/> seconds in all.
    /// </summary>
    public static string Line(double total, double now, double? firstPromptAt, double waiting, int content, bool loaded)
    {
        var split = firstPromptAt is { } asked
            // The host's clock started after the process: what ran before it counts as before the prompt.
            ? string.Format(CultureInfo.InvariantCulture, " ({0:0.000} s before the prompt, {1:0.000} s waiting on the player, {2:0.000} s after it)",
                total - now + asked, waiting, now - asked - waiting)
            : " (no prompt)";
        return string.Format(CultureInfo.InvariantCulture, "Handed over after {0:0.000} s{1}: content version {2}, hot-fix assembly {3}.",
            total, split, content, loaded ? "loaded" : "not loaded");
    }
}
