using System.Globalization;

namespace Karst;

/// <summary>
/// Watches one transfer against its <see cref="DownloadTimeouts"/>: it fails when no reply has come
/// within the connect time-out of sending, no byte within the stall time-out, or fewer than the
/// low-speed bytes within a low-speed window (windows follow one another from the reply on). Times
/// are seconds of the engine's real-time clock, as the caller reads it. Not thread-safe: one thread at a time (the main thread, or a transfer's thread under its download's lock).
/// </summary>
internal sealed class TransferWatch(DownloadTimeouts timeouts)
{
    private float sentAt;
    private bool replied;
    private float lastDataAt;
    private float windowStart;
    private long windowBytes;

    /// <summary>The request has been sent.</summary>
    public void Sent(float now) => sentAt = now;

    /// <summary>The reply's headers have arrived.</summary>
    public void Reply(float now)
    {
        if (!replied)
        {
            replied = true;
            lastDataAt = now;
            windowStart = now;
        }
    }

    /// <summary>Bytes of the body have arrived.</summary>
    public void Received(float now, int bytes)
    {
        Reply(now);
        lastDataAt = now;
        windowBytes += bytes;
    }

    /// <summary>Why the transfer must be given up at <paramref name="now"/>, or none while it may go on.</summary>
    public string? Failure(float now)
    {
        if (!replied)
        {
            return timeouts.Connect > 0 && now - sentAt >= timeouts.Connect
                ? string.Format(CultureInfo.InvariantCulture, "no reply from the server within {0} s", timeouts.Connect)
                : null;
        }
        if (timeouts.Stall > 0 && now - lastDataAt >= timeouts.Stall)
        {
            return string.Format(CultureInfo.InvariantCulture, "no data received for {0} s", timeouts.Stall);
        }
        if (timeouts.LowSpeedBytes <= 0 || timeouts.LowSpeedWindow <= 0 || now - windowStart < timeouts.LowSpeedWindow)
        {
            return null;
        }
        if (windowBytes < timeouts.LowSpeedBytes)
        {
            return string.Format(CultureInfo.InvariantCulture, "only {0} bytes received in {1} s, fewer than the {2} a transfer must bring",
                windowBytes, timeouts.LowSpeedWindow, timeouts.LowSpeedBytes);
        }
        windowStart = now;
        windowBytes = 0;
        return null;
    }
}
