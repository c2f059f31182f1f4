namespace Karst.Testing;

/// <summary>A wall clock that moves only when told to, for what reads the time through a <see cref="TimeProvider"/> (the stand-ins' session tokens, the store client's tests).</summary>
public sealed class ManualTime : TimeProvider
{
    private long ticks = new DateTimeOffset(2025, 1, 1, 12, 0, 0, TimeSpan.Zero).UtcTicks;

    public override DateTimeOffset GetUtcNow() => new(Interlocked.Read(ref ticks), TimeSpan.Zero);

    /// <summary>Moves the clock on by <paramref name="by"/>. Any thread: servers read the clock on theirs.</summary>
    public void Advance(TimeSpan by) => Interlocked.Add(ref ticks, by.Ticks);
}
