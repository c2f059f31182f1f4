using Karst.Engine;

namespace Karst;

/// <summary>
/// The update server's version file: <c>{"platformVersions":[{"Platform":..,"AppVersion":..,
/// "ResVersion":..,"ResURL":..,"AppDownloadURL":..}, ...]}</c>, readable with the engine's JSON of
/// records. A new one holds two default entries; reading fills the list from the file's array.
/// </summary>
[Serializable]
public sealed class NetVersion
{
    /// <summary>The longest version file the update flow reads, in bytes: room for dozens of platforms' entries; a longer one is refused while it arrives.</summary>
    public const int MaxFileBytes = 16 * 1024;

    public List<PlatformVersion> platformVersions = [new(), new()];

    /// <summary>
    /// The entry that serves <paramref name="platform"/>, or null when the list lacks it: entry 0 on
    /// Android and entry 1 on iOS; on a desktop player the entry whose <see cref="PlatformVersion.Platform"/>
    /// names it ("LinuxPlayer" or "Linux", "WindowsPlayer" or "Windows", "OSXPlayer" or "OSX", ignoring
    /// case), otherwise entry 0.
    /// </summary>
    public PlatformVersion? GetPlatformVersion(RuntimePlatform platform)
    {
        var list = platformVersions ?? [];
        return platform switch
        {
            RuntimePlatform.Android => list.ElementAtOrDefault(0),
            RuntimePlatform.IPhonePlayer => list.ElementAtOrDefault(1),
            _ => list.FirstOrDefault(v => Names(v?.Platform, platform)) ?? list.ElementAtOrDefault(0),
        };
    }

    /// <summary>The entry for the running platform (<see cref="Application.Platform"/>).</summary>
    public PlatformVersion? GetPlatformVersion() => GetPlatformVersion(Application.Platform);

    private static bool Names(string? name, RuntimePlatform platform)
    {
        var full = platform.ToString();
        return string.Equals(name, full, StringComparison.OrdinalIgnoreCase)
            || string.Equals(name + "Player", full, StringComparison.OrdinalIgnoreCase);
    }
}
