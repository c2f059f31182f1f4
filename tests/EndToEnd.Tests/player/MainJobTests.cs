/*
 * Drives PlayCommand in the test's own process, from a full run down to the refusal of bad
 * arguments. The full run is judged by its exit code, its printed lines and the files the player
 * leaves in the data folder. A second test starts PlayServices without a player and joins its
 * realtime server with a client built from the settings text a run would get.
 */
using Karst.EndToEnd.Tests.Support;
using Karst.Play;

namespace Karst.EndToEnd.Tests.player;

/// <summary>The main job's command: the content kept when unchanged, the embedded update server, the player run on it.</summary>
[Collection(BuiltGameCollection.Name)]
public sealed class MainJobTests(BuiltGame game) : IDisposable
{
    private readonly TempFolder data = new();

    public void Dispose() => data.Dispose();

    [Fact]
    public async Task The_main_job_keeps_unchanged_builds_serves_version_2_and_the_player_updates_to_it()
    {
        var output = new StringWriter();
        var error = new StringWriter();

        // Arguments before "--" belong to the command and those after it to the player. The
        // fixture's content folder is named as the output, so both versions are found already
        // built.
        var code = await PlayCommand.RunAsync(
            ["--out", game.Content.Folder, "--", "--headless", "--accept-download", "--frames", "400", "--data", data.Path], output, error);

        Assert.True(code == 0, $"{output}\n{error}");
        Assert.Contains("Content version 1 in", output.ToString());
        Assert.Equal(2, output.ToString().Split('\n').Count(l => l.Contains("is up to date: nothing changed since it was built.", StringComparison.Ordinal)));
        Assert.Matches(@"Update server: serving .* at http://127\.0\.0\.1:\d+/", output.ToString());
        Assert.Matches(@"Realtime server: the arena's scoreboard at https://127\.0\.0\.1:\d+/socket\.io/", output.ToString());
        // The player stored version 2: its list, and its store holding the overlay's tables.
        Assert.Equal(2, VersionStore.ReadVersionNumber(data.File("DLC/ver")));
        var store = new ResourceStore();
        Assert.True(store.Load(data.File("DLC/res")));
        var table = VersionStore.ReadVersionList(Path.Combine(game.Version2Downloads, "ver"), true).Single(e => e.name == "textasset");
        VersionStore.Reset();
        // The hash in the published list must match the entry in the player's store, so a store
        // still holding version 1's tables fails wherever the two versions differ.
        Assert.Equal(table.hash, store.GetFile("textasset")!.hash);
    }

    [Fact]
    public async Task The_player_settings_of_a_run_lead_the_realtime_client_to_its_stand_in_over_wss_with_the_pin()
    {
        await using var services = await PlayServices.StartAsync(PlayerSettings.Load(game.Content.SettingsTemplate));
        var file = data.Write("settings.json", PlayContent.SettingsText(game.Content.SettingsTemplate, "http://127.0.0.1:9", services));
        var settings = PlayerSettings.Load(file);
        // The status handler runs on the socket's thread. Without this option the rest of the
        // test, disposal of the client included, could run on that thread inside TrySetResult.
        var joined = new TaskCompletionSource<SocketIOStatus>(TaskCreationOptions.RunContinuationsAsynchronously);

        Assert.Equal(services.RealtimeUrl, settings.RealtimeServerUrl);
        using var client = new SocketIOClient(settings.RealtimeServerUrl, new SocketIOOptions
        {
            Namespace = "/arena",
            Auth = new { token = services.Store.Sessions.Issue(DevServer.SessionTokens.Session, "玩家", TimeSpan.FromHours(1)) },
            TrustedCertificates = settings.TrustedCertificates,
            CallbackThread = SocketCallbackThread.SocketThread,
        });
        client.StatusChanged += status =>
        {
            // Reconnecting ends the wait too, so a refused connection fails the state check below
            // at once instead of after 20 seconds. Either state may come again, which TrySetResult
            // tolerates where SetResult would throw.
            if (status.State is SocketIOState.Connected or SocketIOState.Reconnecting)
            {
                joined.TrySetResult(status);
            }
        };
        client.Connect();

        Assert.Equal(SocketIOState.Connected, (await joined.Task.WaitAsync(TimeSpan.FromSeconds(20))).State);
    }

    [Theory]
    [InlineData(new[] { "--server", "ftp://example" }, "--server needs an http:// or https:// address")]
    [InlineData(new[] { "--frames", "5" }, "Unknown option '--frames'; player options go after \"--\".")]
    [InlineData(new[] { "--out" }, "--out needs a value.")]
    [InlineData(new[] { "--dev", "--server", "http://127.0.0.1:8080" }, "--dev runs the game from game/ without an update server; leave out --server.")]
    public async Task A_bad_command_line_is_refused_before_anything_is_built(string[] args, string message)
    {
        var error = new StringWriter();
        // Code 2 marks a refused command line. The same "--frames" passes in the full run because
        // it stands after "--" there.
        Assert.Equal(2, await PlayCommand.RunAsync(args, TextWriter.Null, error));
        Assert.Contains(message, error.ToString());
    }
}
