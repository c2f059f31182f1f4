namespace Karst;

/// <summary>The texts the update flow shows the player: progress messages and its dialogs' titles, messages and labels.</summary>
public static class UpdaterTexts
{
    public const string Info = "INFO";

    /// <summary>The title of the dialogs for a network lost while a request runs; ends in a full-width exclamation mark.</summary>
    public const string InfoLost = "INFO！";

    public const string CheckNetwork = "Please check the network connection...";
    public const string ServerVersionFailed = "Failed to get server version：{0}";
    public const string VersionFileFailed = "Failed to load version file";
    public const string DiscoverUpdates = "Discover updates,expected to download {0} ";
    public const string ManagerFailed = "Error：{0}";

    /// <summary>A version list of the package that cannot be fetched or read: the file, then the reason.</summary>
    public const string PackageListFailed = "Failed to read the package's version list {0}: {1}";

    public const string Yes = "Yes";
    public const string QuitLabel = "Quit";
    public const string Retry = "Retry";
    public const string DownLoad = "DownLoad";
    public const string Exit = "Exit";

    /// <summary>The choice beside D1's and D2's buttons when the player settings allow an offline start and the device holds a complete release.</summary>
    public const string PlayOffline = "Play offline";

    public const string CopyingStore = "Copying files...";
    public const string CopyingFiles = "Copying files：{0}/{1}";
    public const string UpdatingLocalVersion = "Updating local version...";
    public const string CheckingVersion = "Checking version...";
    public const string Downloading = "Downloading...{0}/{1}, speed：{2}";
    public const string UpdateComplete = "Update Complete";
    public const string Initializing = "Initializing...";

    /// <summary>Shown while the content on the device is checked for an offline start.</summary>
    public const string CheckingDeviceContent = "Checking the content on this device...";

    /// <summary>Shown when the game starts on the device's content without the update server.</summary>
    public const string PlayingOffline = "Playing offline";
}
