using System.Globalization;
using System.Text.Json.Nodes;
using Karst.EndToEnd.Tests.Support;
using Karst.Play;
using Xunit.Abstractions;

namespace Karst.EndToEnd.Tests.update;

/// <summary>The real player as a process against a server whose version file, manifest or list never ends: its memory stays small.</summary>
[Collection(BuiltGameCollection.Name)]
public sealed class EndlessServerMemoryTests(BuiltGame game, ITestOutputHelper output) : IDisposable
{
    /// <summary>The most the player's resident memory may reach while it refuses an endless file.</summary>
    private const long MostBytes = 300L << 20;

    private readonly TempFolder data = new();

    public void Dispose() => data.Dispose();

    [SkippableTheory]
    [InlineData("/version.txt", true)]
    [InlineData("/DLC/2/ver.manifest", true)]
    [InlineData("/DLC/2/ver", false)]
    public async Task The_player_refuses_an_endless_file_while_it_arrives_and_its_memory_stays_under_300_MB(string path, bool signed)
    {
        Skip.IfNot(File.Exists("/proc/self/status"), "the peak memory of a process is read from /proc");
        await using var site = await UpdateSite.StartAsync(UpdateSite.Scripted);
        site.Publish(2, game.Version2Downloads);
        site.Script = async context =>
        {
            if (context.Request.Path != path)
            {
                return false;
            }
            await HostileServerTests.Endless(context);
            return true;
        };
        var settings = JsonNode.Parse(PlayContent.SettingsText(Path.Combine(game.Content.Version1, "player", PlayerSettings.FileName), site.Url, null))!.AsObject();
        if (!signed)
        {
            // Without a key the list has no vouched length: the player's own limit for a list holds it.
            settings["packagePublicKey"] = "";
        }
        var file = data.Write("settings.json", settings.ToJsonString());

        using var player = new ChildPlayer("--headless", "--log", "--frames", "100000", "--data", data.File("player"), "--package", game.Content.Package, "--settings", file);
        player.WaitUntil(() => player.Output.Contains(" could not be fetched from ", StringComparison.Ordinal), "the refusal", seconds: 120);
        var peak = PeakBytes(player.Id);
        player.Kill();

        output.WriteLine(string.Format(CultureInfo.InvariantCulture, "{0} without end{1}: the player's peak resident memory {2:0} MB", path, signed ? "" : " (no key)", peak / 1048576.0));
        Assert.Contains("longer than the", player.Output);
        Assert.InRange(peak, 1, MostBytes);
        Assert.False(Directory.Exists(data.File("player/DLC")) && Directory.GetFiles(data.File("player/DLC"), "*.part").Length > 0, "a partial file is left");
    }

    /// <summary>The peak resident memory of a process (VmHWM), in bytes.</summary>
    private static long PeakBytes(int pid)
    {
        var line = File.ReadLines($"/proc/{pid}/status").Single(l => l.StartsWith("VmHWM:", StringComparison.Ordinal));
        return long.Parse(line.Split(' ', StringSplitOptions.RemoveEmptyEntries)[1], CultureInfo.InvariantCulture) * 1024;
    }
}
