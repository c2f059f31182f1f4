using System.Text;

namespace Karst;

/// <summary>
/// Clock texts for timers on screen: minutes (not wrapped into hours, at least two digits), two-digit
/// seconds and optionally tenths. Main thread only: both functions share one text builder.
/// </summary>
public static class TimeToStringExt
{
    private static readonly StringBuilder minuteBuilder = new();

    /// <summary>"mm:ss.t" of <paramref name="milliseconds"/>; tenths are cut off, not rounded (65432 → "01:05.4").</summary>
    public static string MSTimeToString(int milliseconds)
    {
        minuteBuilder.Clear();
        if (milliseconds <= 599999)
        {
            minuteBuilder.Append('0');
        }
        var minutes = milliseconds / 60000;
        minuteBuilder.Append(minutes);
        var seconds = milliseconds / 1000 - minutes * 60;
        minuteBuilder.Append(seconds < 10 ? ":0" : ":").Append(seconds);
        minuteBuilder.Append('.').Append(milliseconds % 1000 / 100);
        return minuteBuilder.ToString();
    }

    /// <summary>"mm:ss" of <paramref name="seconds"/> (6000 → "100:00").</summary>
    public static string STimeToString(int seconds)
    {
        minuteBuilder.Clear();
        if (seconds < 600)
        {
            minuteBuilder.Append('0');
        }
        minuteBuilder.Append(seconds / 60);
        minuteBuilder.Append(seconds % 60 < 10 ? ":0" : ":").Append(seconds % 60);
        return minuteBuilder.ToString();
    }
}
