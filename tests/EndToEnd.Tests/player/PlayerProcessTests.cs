/*
 * Checks the player from outside through its exit code, its output, the requests the update site
 * logs and the files in its data folder. Most cases start it as a ChildPlayer; the dialog case
 * runs PlayerCommand on a thread of the test process instead, because it has to reach the open
 * dialog and click it. Each player gets a settings file derived from the built version 1 settings,
 * with the address of the site the test started or, where no update is wanted, a fixed local one.
 */
using System.Text.Json.Nodes;
using Karst.EndToEnd.Tests.Support;
using Karst.Engine.Threading;
using Karst.Play;
using Karst.Player;

namespace Karst.EndToEnd.Tests.player;

/// <summary>The player as a process: its command line, its settings, an update killed and resumed, and quitting from a dialog.</summary>
[Collection(BuiltGameCollection.Name)]
public sealed class PlayerProcessTests(BuiltGame game) : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each test case, so cases never share this folder. The two
    /// players of the resume test do share it, and the second finds the first one's partial file
    /// there.
    /// </summary>
    private readonly TempFolder data = new();

    public void Dispose() => data.Dispose();

    [SkippableFact]
    public async Task A_player_killed_mid_download_resumes_on_the_next_start_and_ends_with_the_servers_files()
    {
        // At 256 KiB a second the 1 MiB file needs about four seconds, while the 64 KiB awaited
        // below arrive in a quarter of a second. That leaves time to kill the player mid-file.
        await using var site = await UpdateSite.StartAsync(UpdateSite.Nginx, "limit_rate 256k;");
        var folder = site.Publish(2, game.Version2Downloads);
        var big = Publishing.RandomBytes(1 << 20);
        Publishing.PutFile(folder, "big", big);
        var bigHash = VersionStore.ComputeFileHash(big);
        var settings = Settings(site.Url);
        string[] args = ["--headless", "--accept-download", "--frames", "3000", "--data", data.Path, "--package", game.Content.Package, "--settings", settings];

        using (var first = new ChildPlayer(args))
        {
            first.WaitUntil(() => PartialLength(bigHash) > 64 * 1024, "a part of big on disk");
            first.Kill();
        }
        // Measured after the kill, so it is the least the second player may resume from; starting
        // lower would fetch stored bytes again.
        var kept = PartialLength(bigHash);

        string output;
        using (var second = new ChildPlayer([.. args, "--log"]))
        {
            second.WaitUntil(() => second.Output.Contains("Handed over after", StringComparison.Ordinal), "the hand-over", seconds: 90);
            output = second.Output;
            // The line tells the prompt's part apart, and its parts make its whole.
            var parts = HandOverReportTests.SplitLine().Match(output);
            Assert.True(parts.Success, output);
            // The figures have three decimals, so rounding can put each off by 0.0005 s; four of
            // them allow 0.002 s.
            Assert.Equal(HandOverReportTests.Seconds(parts, 1), HandOverReportTests.Seconds(parts, 2) + HandOverReportTests.Seconds(parts, 3) + HandOverReportTests.Seconds(parts, 4), tolerance: 0.002);
        }
        // Single also fails if the rest was asked for in more than one request. The first player's
        // request has to carry "bytes=0-" to be left out here.
        var resumed = site.Requests().Single(r => r.Path == "/DLC/2/big" && r.Range != "bytes=0-");
        Assert.Equal(206, resumed.Status);
        // From "bytes=70000-" the slice drops the leading "bytes=" and the closing dash, leaving
        // 70000.
        Assert.True(long.Parse(resumed.Range!["bytes=".Length..^1], System.Globalization.CultureInfo.InvariantCulture) >= kept);

        // Every file of the server's list is on the device byte for byte: loose (files stored by the killed
        // run stay loose, and loose files win) or else in the repacked store.
        var save = Path.Combine(data.Path, "DLC");
        var store = new ResourceStore();
        Assert.True(store.Load(Path.Combine(save, "res")));
        using var stored = File.OpenRead(Path.Combine(save, "res"));
        foreach (var entry in VersionStore.ReadVersionList(Path.Combine(folder, "ver"), true).Skip(1))
        {
            var loose = Path.Combine(save, entry.name);
            byte[] bytes;
            if (File.Exists(loose))
            {
                bytes = File.ReadAllBytes(loose);
            }
            else
            {
                var inStore = store.GetFile(entry.name) ?? throw new Xunit.Sdk.XunitException($"{entry.name} is neither loose nor in the store\n{output}");
                bytes = new byte[inStore.len];
                // The store is one file with the entries laid end to end or apart, so the bytes
                // are read at the entry's own offset; ReadExactly throws if the file ends before
                // len bytes.
                stored.Position = inStore.offset;
                stored.ReadExactly(bytes);
            }
            Assert.Equal(File.ReadAllBytes(Path.Combine(folder, entry.name)), bytes);
        }
        Assert.Empty(Directory.GetFiles(save, "*.part"));
        VersionStore.Reset();
    }

    [Fact]
    public async Task Quitting_from_the_dialog_of_a_bundle_manager_that_cannot_start_ends_the_player_with_code_0()
    {
        await using var site = await UpdateSite.StartAsync(UpdateSite.Dev);
        var folder = site.Publish(2, game.Version2Downloads);
        // Random bytes replace the manifest after publishing, so the update still completes but
        // the bundle manager cannot start from it.
        Publishing.PutFile(folder, "manifest", Publishing.RandomBytes(300));
        VersionStore.Reset();
        // Stays -1 unless Run returns, so a player thread that ends in any other way cannot pass
        // for code 0.
        var code = -1;
        var player = new Thread(() => code = PlayerCommand.Run(
            ["--headless", "--accept-download", "--frames", "6000", "--data", data.Path, "--package", game.Content.Package, "--settings", Settings(site.Url)]));
        player.Start();

        // The player's main thread takes the click, as it takes input.
        var clicked = false;
        var deadline = DateTime.UtcNow.AddSeconds(60);
        // Join both paces the loop, at 50 ms a turn, and ends it once the player's thread is done.
        // After that, clicked and code can be read without a lock.
        while (!player.Join(50))
        {
            Assert.True(DateTime.UtcNow < deadline, "the player did not quit");
            if (!clicked && MainThread.IsInstalled)
            {
                // Posted anew on each turn until the click, since the dialog may not be up yet
                // when an earlier post runs.
                MainThread.Post(() =>
                {
                    // The prefix keeps the click off other dialogs, such as the download prompt,
                    // where quitting would prove nothing about the bundle manager.
                    if (PlayerRun.Dialog is { } dialog && dialog.Texts.Content.StartsWith("Error：", StringComparison.Ordinal))
                    {
                        clicked = true;
                        dialog.OnClickNo();
                    }
                });
            }
        }
        Assert.True(clicked);
        Assert.Equal(0, code);
    }

    /// <summary>
    /// Arguments, exit code and expected text: a malformed command line gives 2, while a
    /// well-formed one naming a settings file that does not exist gives 1.
    /// </summary>
    public static TheoryData<string[], int, string> BadCommandLines => new()
    {
        { ["--frames", "abc"], 2, "--frames needs a positive whole number of frames, not 'abc'." },
        { ["--frames"], 2, "--frames needs a positive whole number of frames." },
        { ["--screenshot-frame", "5"], 2, "--screenshot-frame needs --screenshot FILE too." },
        { ["--demo", "x"], 2, "Unknown option '--demo'." },
        { ["--project", "/nonexistent"], 2, "--project needs the game's project folder, which holds Assets/ (such as game/); '/nonexistent' does not." },
        { ["--settings", "/nonexistent/settings.json"], 1, "The player settings file '/nonexistent/settings.json' named by --settings does not exist." },
    };

    [Theory]
    [MemberData(nameof(BadCommandLines))]
    public void A_bad_command_line_says_what_it_expects(string[] args, int code, string message)
    {
        using var player = new ChildPlayer(["--headless", .. args]);
        Assert.Equal(code, player.WaitForExit());
        Assert.Contains(message, player.Output);
        Assert.DoesNotContain("name it with --settings", player.Output);
    }

    /// <summary>A field, its bad value as JSON ("LONE" becomes a lone surrogate's escape), and what the player says.</summary>
    public static TheoryData<string, string, string> BadSettings => new()
    {
        { "updateServerUrl", "\"127.0.0.1:8080/DLC\"", "the field \"updateServerUrl\" must be an http:// or https:// address" },
        { "contentKeyTable", "[" + string.Join(",", Enumerable.Repeat("\"ab\"", 63)) + ",\"LONE\"]", "the field \"contentKeyTable\" must be a list of 64 valid Unicode texts" },
        { "downloadStallTimeout", "5e-324", "the field \"downloadStallTimeout\" must be a number of seconds from 1 to 3600" },
    };

    [Theory]
    [MemberData(nameof(BadSettings))]
    public void A_malformed_settings_file_is_refused_at_start_naming_the_field_with_code_1(string field, string value, string message)
    {
        // Starts from valid settings and spoils one field, so the refusal can only come from that
        // field.
        var json = JsonNode.Parse(File.ReadAllText(Settings("http://127.0.0.1:9")))!.AsObject();
        json[field] = JsonNode.Parse(value);
        // The lone surrogate is put in as raw escape text after serialising, because a .NET JSON
        // writer does not keep an invalid string as it is. With 63 good entries before it the list
        // has its full 64, so only the broken text is at fault.
        var file = data.Write("bad.json", json.ToJsonString().Replace("LONE", "\\ud800", StringComparison.Ordinal));

        using var player = new ChildPlayer("--headless", "--frames", "5", "--data", data.Path, "--settings", file);
        Assert.Equal(1, player.WaitForExit());
        Assert.Contains(message, player.Output);
    }

    /// <summary>
    /// The random name keeps a second call in the same test from overwriting the first file.
    /// </summary>
    private string Settings(string url) =>
        data.Write($"settings-{Guid.NewGuid():N}.json", PlayContent.SettingsText(Path.Combine(game.Content.Version1, "player", PlayerSettings.FileName), url, null));

    /// <summary>The length of the download's partial file (named by the file's hash), or 0.</summary>
    private long PartialLength(string hash) =>
        Directory.Exists(data.File("DLC")) ? Directory.GetFiles(data.File("DLC"), $"{hash}.*.part").Select(f => new FileInfo(f)).Where(f => f.Exists).Select(f => f.Length).DefaultIfEmpty(0).Max() : 0;
}
