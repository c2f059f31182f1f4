using System.Globalization;

namespace Karst;

/// <summary>
/// Conversions between local date-times and Unix timestamps in seconds or milliseconds. The epoch is
/// taken in local time with the zone's offset of today, for every date: across a daylight-saving
/// change the conversions stay each other's inverse but drift from true Unix time by an hour.
/// </summary>
public static class TimestampExt
{
    /// <summary>The source of "now" and of the local zone; tests replace it.</summary>
    internal static TimeProvider Clock { get; set; } = TimeProvider.System;

    /// <summary>The current local date-time.</summary>
    public static DateTime GetNowTime() => Clock.GetLocalNow().DateTime;

    /// <summary><see cref="ToTimestamp"/> of the current local date-time.</summary>
    public static long GetNowTimestamp(bool Millisecond) => ToTimestamp(GetNowTime(), Millisecond);

    /// <summary>The Unix time of the local <paramref name="_dataTime"/>, in milliseconds or seconds, fraction cut off.</summary>
    public static long ToTimestamp(DateTime _dataTime, bool Millisecond)
    {
        var since = _dataTime - LocalEpoch();
        return (long)(Millisecond ? since.TotalMilliseconds : since.TotalSeconds);
    }

    /// <summary>
    /// The local date-time of the Unix time <paramref name="stamp"/> (milliseconds or seconds); also
    /// writes it to the standard output as "yyyy/MM/dd HH:mm:ss:fff".
    /// </summary>
    public static DateTime ToDateTime(long stamp, bool Millisecond)
    {
        var time = LocalEpoch() + (Millisecond ? TimeSpan.FromMilliseconds(stamp) : TimeSpan.FromSeconds(stamp));
        Console.WriteLine(time.ToString("yyyy/MM/dd HH:mm:ss:fff", CultureInfo.InvariantCulture));
        return time;
    }

    private static DateTime LocalEpoch() =>
        new DateTime(1970, 1, 1, 0, 0, 0, DateTimeKind.Local) + Clock.LocalTimeZone.GetUtcOffset(Clock.GetUtcNow());
}
