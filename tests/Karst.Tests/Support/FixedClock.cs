namespace Karst.Tests.Support;

/// <summary>A clock that stands still at one instant, in a time zone of a fixed offset.</summary>
public sealed class FixedClock : TimeProvider
{
    private readonly DateTimeOffset now;
    private readonly TimeZoneInfo zone;

    /// <param name="localTime">The local time it shows.</param>
    /// <param name="offset">The zone's offset from UTC.</param>
    public FixedClock(DateTime localTime, TimeSpan offset)
    {
        now = new DateTimeOffset(DateTime.SpecifyKind(localTime, DateTimeKind.Unspecified), offset);
        zone = TimeZoneInfo.CreateCustomTimeZone("Test" + offset, offset, "Test zone", "Test zone");
    }

    public override DateTimeOffset GetUtcNow() => now.ToUniversalTime();

    public override TimeZoneInfo LocalTimeZone => zone;

    /// <summary>The local time in ticks, as the log upload sends it.</summary>
    public long LocalTicks => now.DateTime.Ticks;
}
