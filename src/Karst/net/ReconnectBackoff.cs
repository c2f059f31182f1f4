namespace Karst;

/// <summary>
/// The waits between reconnection attempts: the first delay doubled with each failed attempt in a row,
/// never more than the maximum, moved by a random share (the jitter) up or down so that many clients
/// dropped at once do not come back at once. The count starts over once a connection succeeds.
/// </summary>
internal sealed class ReconnectBackoff(TimeSpan first, TimeSpan max, double jitter, Random random)
{
    /// <summary>The wait before attempt <paramref name="attempt"/> (1 for the first attempt after a loss).</summary>
    public TimeSpan Delay(int attempt)
    {
        var doubled = first.TotalMilliseconds * Math.Pow(2, Math.Clamp(attempt - 1, 0, 30));
        var ms = Math.Min(doubled, max.TotalMilliseconds);
        var moved = ms + ((random.NextDouble() * 2) - 1) * jitter * ms;
        return TimeSpan.FromMilliseconds(Math.Clamp(moved, 0, max.TotalMilliseconds));
    }
}
