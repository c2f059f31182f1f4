namespace Karst;

/// <summary>
/// How long a download may wait: <see cref="Connect"/> seconds from sending its request until the
/// reply's headers arrive, and <see cref="Stall"/> seconds without receiving a byte. A request past
/// either is aborted and tried again, resuming what it has. Zero turns a time-out off.
/// </summary>
public readonly record struct DownloadTimeouts(double Connect, double Stall)
{
    /// <summary>The player settings' time-outs when they have been read, else their defaults.</summary>
    public static DownloadTimeouts FromSettings() => PlayerSettings.Loaded is { } settings
        ? new DownloadTimeouts(settings.DownloadConnectTimeout, settings.DownloadStallTimeout)
        : new DownloadTimeouts(PlayerSettings.DefaultDownloadConnectTimeout, PlayerSettings.DefaultDownloadStallTimeout);
}
