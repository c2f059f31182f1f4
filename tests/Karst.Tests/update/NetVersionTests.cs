/*
 * Checks how a list of per-platform version records is built, read from JSON and searched. The
 * same text goes through two readers, `JsonRecords` and `JsonMapper`, which must agree. The lookup
 * cases then pass a `RuntimePlatform` to `GetPlatformVersion` and look at the entry it picks,
 * including its fallback to the Android entry.
 */
using Karst.Engine;
using Karst.Engine.Json;

namespace Karst.Tests.update;

public sealed class NetVersionTests
{
    /// <summary>
    /// Each entry has its own values, so a reader that mixed up entries or fields would show in the
    /// comparison.
    /// </summary>
    private const string File = """
        {"platformVersions":[
          {"Platform":"Android","AppVersion":"1.2.0","ResVersion":"v7","ResURL":"http://127.0.0.1:8080/DLC/android/","AppDownloadURL":"http://a"},
          {"Platform":"iOS","AppVersion":"1.2.1","ResVersion":"v8","ResURL":"http://127.0.0.1:8080/DLC/ios/","AppDownloadURL":"http://i"},
          {"Platform":"Linux","AppVersion":"1.2.2","ResVersion":"v9","ResURL":"http://127.0.0.1:8080/DLC/linux/","AppDownloadURL":"http://l"}
        ]}
        """;

    [Fact]
    public void A_new_record_holds_two_default_entries_and_reading_fills_the_list_from_the_file()
    {
        var fresh = new NetVersion();
        // A new record is not empty, and this matters for reading: the list from the file must
        // replace these two entries. Appending would give five entries instead of three.
        Assert.Equal(2, fresh.platformVersions.Count);
        Assert.All(fresh.platformVersions, v => Assert.Equal(("Android", "1.1.1", "Android", "Android", "Android"), (v.Platform, v.AppVersion, v.ResVersion, v.ResURL, v.AppDownloadURL)));

        foreach (var read in new[] { JsonRecords.FromJson<NetVersion>(File), JsonMapper.ToObject<NetVersion>(File)! })
        {
            Assert.Equal(["Android", "iOS", "Linux"], read.platformVersions.Select(v => v.Platform));
            var ios = read.platformVersions[1];
            Assert.Equal(("1.2.1", "v8", "http://127.0.0.1:8080/DLC/ios/", "http://i"), (ios.AppVersion, ios.ResVersion, ios.ResURL, ios.AppDownloadURL));
        }
        Assert.Equal("""{"Platform":"Android","AppVersion":"1.1.1","ResVersion":"Android","ResURL":"Android","AppDownloadURL":"Android"}""",
            JsonRecords.ToJson(new PlatformVersion()));
    }

    /// <summary>
    /// The iPhone player is matched under the name iOS. The file has no entry for Windows or macOS,
    /// so both get the Android entry.
    /// </summary>
    [Theory]
    [InlineData(RuntimePlatform.Android, "Android")]
    [InlineData(RuntimePlatform.IPhonePlayer, "iOS")]
    [InlineData(RuntimePlatform.LinuxPlayer, "Linux")]
    [InlineData(RuntimePlatform.WindowsPlayer, "Android")]
    [InlineData(RuntimePlatform.OSXPlayer, "Android")]
    public void The_entry_of_the_running_platform(RuntimePlatform platform, string expected) =>
        Assert.Equal(expected, JsonRecords.FromJson<NetVersion>(File).GetPlatformVersion(platform)!.Platform);

    [Fact]
    public void Desktop_names_match_with_or_without_the_player_suffix_and_missing_entries_give_none()
    {
        // The Windows entry is found although its name is in lower case and keeps the suffix,
        // while `Linux` above matches without one.
        var list = JsonRecords.FromJson<NetVersion>("""{"platformVersions":[{"Platform":"Android"},{"Platform":"iOS"},{"Platform":"windowsplayer"}]}""");
        Assert.Equal("windowsplayer", list.GetPlatformVersion(RuntimePlatform.WindowsPlayer)!.Platform);

        var androidOnly = JsonRecords.FromJson<NetVersion>("""{"platformVersions":[{"Platform":"Android"}]}""");
        // iOS does not fall back to Android, unlike the desktop platforms: a missing entry gives
        // null.
        Assert.Null(androidOnly.GetPlatformVersion(RuntimePlatform.IPhonePlayer));
        Assert.Equal("Android", androidOnly.GetPlatformVersion(RuntimePlatform.LinuxPlayer)!.Platform);
        // With no Android entry to fall back on, a desktop platform gets null too.
        Assert.Null(JsonRecords.FromJson<NetVersion>("""{"platformVersions":[]}""").GetPlatformVersion(RuntimePlatform.LinuxPlayer));
    }
}
