/*
 * Checks how durations are written as text and how local dates and Unix timestamps are converted
 * into each other. The conversions take both the present time and the time zone from the static
 * TimestampExt.Clock, so the tests put a fixed ZoneClock there and do not depend on the machine's
 * zone. Dispose sets the system clock again.
 */
namespace Karst.Tests.Services;

public sealed class TimeTextTests : IDisposable
{
    /// <summary>
    /// The clock is static and outlives the test, so a zone left in it would change the results of
    /// tests that run later.
    /// </summary>
    public void Dispose() => TimestampExt.Clock = TimeProvider.System;

    /// <summary>
    /// The tenths are cut, not rounded: 65432 ms is 1 min 5 s and 432 ms, giving .4, and 599999
    /// stays at 09:59.9 where rounding would give 10:00.0.
    /// </summary>
    [Theory]
    [InlineData(65432, "01:05.4")]
    [InlineData(599999, "09:59.9")]
    [InlineData(600000, "10:00.0")]
    [InlineData(59, "00:00.0")]
    [InlineData(9999, "00:09.9")]
    [InlineData(6000000, "100:00.0")]
    public void Milliseconds_read_as_minutes_seconds_and_cut_off_tenths(int milliseconds, string expected) =>
        Assert.Equal(expected, TimeToStringExt.MSTimeToString(milliseconds));

    [Theory]
    [InlineData(5, "00:05")]
    [InlineData(599, "09:59")]
    [InlineData(600, "10:00")]
    [InlineData(6000, "100:00")]
    [InlineData(70, "01:10")]
    public void Seconds_read_as_minutes_and_seconds_without_wrapping_into_hours(int seconds, string expected) =>
        Assert.Equal(expected, TimeToStringExt.STimeToString(seconds));

    [Fact]
    public void The_shared_builder_starts_clean_for_every_text()
    {
        // The longer minutes come first, so any characters left in the builder would show up in
        // the second text.
        Assert.Equal("100:00", TimeToStringExt.STimeToString(6000));
        Assert.Equal("00:05.0", TimeToStringExt.MSTimeToString(5000));
    }

    [Theory]
    [InlineData(false, 1L)]
    [InlineData(true, 1000L)]
    public void In_a_zone_eight_hours_ahead_one_second_after_local_eight_is_stamp_one(bool millisecond, long expected)
    {
        // The zone has a fixed offset, so the present time passed here does not affect the result.
        // Local 08:00:01 less 8 hours is one second after the epoch.
        TimestampExt.Clock = new ZoneClock(TimeZoneInfo.CreateCustomTimeZone("Test+8", TimeSpan.FromHours(8), "UTC+8", "UTC+8"), DateTimeOffset.UtcNow);
        Assert.Equal(expected, TimestampExt.ToTimestamp(new DateTime(1970, 1, 1, 8, 0, 1), millisecond));
    }

    [Fact]
    public void Stamp_zero_reads_back_as_local_eight_and_is_written_out()
    {
        TimestampExt.Clock = new ZoneClock(TimeZoneInfo.CreateCustomTimeZone("Test+8", TimeSpan.FromHours(8), "UTC+8", "UTC+8"), DateTimeOffset.UtcNow);
        var previous = Console.Out;
        using var output = new StringWriter();
        // ToDateTime also writes its result to the console. The output is captured to check it,
        // and the finally block restores the writer even when an assertion fails.
        Console.SetOut(output);
        try
        {
            Assert.Equal(new DateTime(1970, 1, 1, 8, 0, 0), TimestampExt.ToDateTime(0, false));
            Assert.Equal(new DateTime(1970, 1, 1, 8, 0, 1, 500), TimestampExt.ToDateTime(1500, true));
        }
        finally
        {
            Console.SetOut(previous);
        }
        Assert.Equal(["1970/01/01 08:00:00:000", "1970/01/01 08:00:01:500"], output.ToString().Split(Environment.NewLine, StringSplitOptions.RemoveEmptyEntries));
    }

    /// <summary>Winter is +1, summer +2: every date converts with the offset of "now".</summary>
    [Theory]
    [InlineData(7, 2)]
    [InlineData(1, 1)]
    public void Every_date_converts_with_the_offset_of_today_across_daylight_saving(int nowMonth, int offsetHours)
    {
        TimestampExt.Clock = new ZoneClock(SummerTimeZone(), new DateTimeOffset(2024, nowMonth, 15, 12, 0, 0, TimeSpan.Zero));
        DateTime[] dates = [new(2024, 1, 15, 12, 0, 0), new(2024, 7, 15, 12, 0, 0)];
        foreach (var date in dates)
        {
            // With the clock in July, noon on 15 January converts at +2 to 10:00 UTC, although the
            // zone's own winter offset would give 11:00.
            var expected = new DateTimeOffset(date, TimeSpan.FromHours(offsetHours)).ToUnixTimeSeconds();
            Assert.Equal(expected, TimestampExt.ToTimestamp(date, false));
            Assert.Equal(expected * 1000, TimestampExt.ToTimestamp(date, true));
        }
    }

    [Fact]
    public void Now_comes_from_the_clock_in_local_time()
    {
        var now = new DateTimeOffset(2024, 7, 15, 10, 0, 0, 250, TimeSpan.Zero);
        TimestampExt.Clock = new ZoneClock(SummerTimeZone(), now);
        // 10:00 UTC in July is 12:00 at +2. The timestamp in seconds drops the 250 ms.
        Assert.Equal(new DateTime(2024, 7, 15, 12, 0, 0, 250), TimestampExt.GetNowTime());
        Assert.Equal(now.ToUnixTimeMilliseconds(), TimestampExt.GetNowTimestamp(true));
        Assert.Equal(now.ToUnixTimeSeconds(), TimestampExt.GetNowTimestamp(false));
    }

    private static TimeZoneInfo SummerTimeZone()
    {
        // Summer time adds an hour from the last Sunday of March to the last Sunday of October;
        // week 5 means the last one. The bounds use Date because a rule's start and end may not
        // carry a time of day.
        var rule = TimeZoneInfo.AdjustmentRule.CreateAdjustmentRule(
            DateTime.MinValue.Date, DateTime.MaxValue.Date, TimeSpan.FromHours(1),
            TimeZoneInfo.TransitionTime.CreateFloatingDateRule(new DateTime(1, 1, 1, 2, 0, 0), 3, 5, DayOfWeek.Sunday),
            TimeZoneInfo.TransitionTime.CreateFloatingDateRule(new DateTime(1, 1, 1, 3, 0, 0), 10, 5, DayOfWeek.Sunday));
        return TimeZoneInfo.CreateCustomTimeZone("Test+1/+2", TimeSpan.FromHours(1), "UTC+1 with summer time", "UTC+1", "UTC+2", [rule]);
    }

    /// <summary>
    /// A clock that stands still in a chosen zone. Overriding these two members is enough, because
    /// TimeProvider works out local time from them.
    /// </summary>
    private sealed class ZoneClock(TimeZoneInfo zone, DateTimeOffset utcNow) : TimeProvider
    {
        public override TimeZoneInfo LocalTimeZone => zone;

        public override DateTimeOffset GetUtcNow() => utcNow;
    }
}
