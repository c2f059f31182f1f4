namespace Karst;

/// <summary>
/// How long a transfer may wait: <see cref="Connect"/> seconds from sending its request until the
/// reply's headers arrive, <see cref="Stall"/> seconds without receiving a byte, and at least
/// <see cref="LowSpeedBytes"/> bytes in every <see cref="LowSpeedWindow"/> seconds once the reply has
/// come (so a drip that never stalls is cut too). A transfer past any of them is aborted and tried
/// again, resuming what it has. Zero turns a limit off.
/// </summary>
public readonly record struct DownloadTimeouts(double Connect, double Stall, long LowSpeedBytes = 0, double LowSpeedWindow = 0)
{
    /// <summary>The player settings' limits when they have been read, else their defaults.</summary>
    public static DownloadTimeouts FromSettings() => PlayerSettings.Loaded is { } settings
        ? new DownloadTimeouts(settings.DownloadConnectTimeout, settings.DownloadStallTimeout, settings.DownloadLowSpeedBytes, settings.DownloadLowSpeedWindow)
        : new DownloadTimeouts(PlayerSettings.DefaultDownloadConnectTimeout, PlayerSettings.DefaultDownloadStallTimeout,
            PlayerSettings.DefaultDownloadLowSpeedBytes, PlayerSettings.DefaultDownloadLowSpeedWindow);
}
