/*
 * Walks the player's update flow into its dialogs and checks titles, texts and button labels, then
 * what the buttons lead to. A test starts an UpdateSite, publishes version 2 and creates a
 * PlayerRun on a package and a data folder; the run's Expect and Until calls then wait for a
 * dialog or a state. Failures are staged from outside the player: by a script on the site, by the
 * static reachability override, or by changed files in the package or the published folder. Tests
 * usually end at the download prompt or the hand-over, which shows that the flow recovers once the
 * cause is gone.
 */
using System.Globalization;
using Karst.Bundles;
using Karst.EndToEnd.Tests.Support;
using Karst.Engine;
using Karst.Engine.Networking;
using Microsoft.AspNetCore.Http;
using static Karst.UpdaterTexts;

namespace Karst.EndToEnd.Tests.update;

/// <summary>Every dialog of the update flow, reached through a real server and the built content, with its exact texts.</summary>
[Collection(BuiltGameCollection.Name)]
public sealed class DialogTests(BuiltGame game) : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test case, so no saved list or store
    /// carries over from one case to the next.
    /// </summary>
    private readonly TempFolder data = new();

    public void Dispose()
    {
        // The override is static, so without this a test that went offline could leave later tests
        // in the same process offline too.
        Network.OverrideReachability(null);
        data.Dispose();
    }

    /// <summary>
    /// Reachability is off from the start, so the dialog has to come before any request reaches the
    /// site. The first Yes is clicked while still offline and must bring the same dialog back; only
    /// the Yes after the network returns leads to the download prompt.
    /// </summary>
    [Fact]
    public async Task Without_network_at_start_the_version_file_waits_for_the_player_D1()
    {
        await using var site = await UpdateSite.StartAsync(UpdateSite.Dev);
        site.Publish(2, game.Version2Downloads);
        using var run = new PlayerRun(game.Content.Package, data.Path, site.Url, network: NetworkReachability.NotReachable);
        var d1 = run.ExpectDialog(Info, CheckNetwork, Yes, QuitLabel);
        Assert.Empty(site.Requests());
        d1.OnClickOk();
        run.ExpectDialog(Info, CheckNetwork, Yes, QuitLabel);

        Network.OverrideReachability(NetworkReachability.ReachableViaLocalAreaNetwork);
        // The current dialog is read afresh, since d1 has already been answered.
        PlayerRun.Dialog!.OnClickOk();
        run.ExpectDialogWhere(d => d.Texts.Ok == DownLoad);
    }

    /// <summary>
    /// Pairs a kind of broken answer with text expected in the dialog. The keys select the body in
    /// the test's switch, where "no address" has no arm of its own and takes the default one; a new
    /// key without an arm would get that same ftp answer.
    /// </summary>
    public static TheoryData<string, string> BrokenVersionFiles => new()
    {
        { "500", "HTTP/1.1 500 Internal Server Error" },
        { "html", "the version file is not the expected JSON" },
        { "no entry", "the version file has no entry for" },
        { "no address", "the version file names no http address for the downloads" },
    };

    /// <summary>
    /// Retry is clicked twice: once while the server is still broken, which must show the dialog
    /// again, and once after the repair.
    /// </summary>
    [Theory]
    [MemberData(nameof(BrokenVersionFiles))]
    public async Task A_version_file_that_fails_or_cannot_be_read_shows_D2_with_the_reason_and_Retry_succeeds_once_it_is_fixed(string broken, string reason)
    {
        await using var site = await UpdateSite.StartAsync(UpdateSite.Scripted);
        site.Publish(2, game.Version2Downloads);
        var fixedServer = false;
        site.Script = async context =>
        {
            // Returning false leaves the request to the site's normal handling, and true means the
            // script has answered it. Setting fixedServer therefore repairs the running server
            // without a restart.
            if (fixedServer || context.Request.Path != "/version.txt")
            {
                return false;
            }
            // Only "500" fails at the HTTP level. The others answer 200, so the failure has to be
            // found in the content: a body that is not JSON, an empty platform array, or an entry
            // whose address is ftp instead of http.
            var (status, body) = broken switch
            {
                "500" => (500, "oops"),
                "html" => (200, "<html><body>Welcome to our CDN</body></html>"),
                "no entry" => (200, """{"platformVersions":[]}"""),
                _ => (200, """{"platformVersions":[{"Platform":"LinuxPlayer","ResURL":"ftp://x/","ResVersion":"2"}]}"""),
            };
            context.Response.StatusCode = status;
            await context.Response.WriteAsync(body);
            return true;
        };

        using var run = new PlayerRun(game.Content.Package, data.Path, site.Url);
        // The prefix ends in a full-width colon and is compared ordinally, so an ASCII colon here
        // would not match.
        var d2 = run.ExpectDialogWhere(d => d.Texts.Content.StartsWith("Failed to get server version：", StringComparison.Ordinal));
        Assert.Equal((Info, Retry, QuitLabel), (d2.Texts.Title, d2.Texts.Ok, d2.Texts.No));
        Assert.Contains(reason, d2.Texts.Content);
        // For "500" the reason is the whole text put into the message, so the content can be
        // compared exactly; the other reasons are checked only as parts of it.
        if (broken == "500")
        {
            Assert.Equal(string.Format(CultureInfo.InvariantCulture, ServerVersionFailed, reason), d2.Texts.Content);
        }

        d2.OnClickOk();
        run.ExpectDialogWhere(d => d.Texts.Content.StartsWith("Failed to get server version：", StringComparison.Ordinal));
        // Set before the click, so that the request started by this Retry gets the real version
        // file.
        fixedServer = true;
        PlayerRun.Dialog!.OnClickOk();
        run.ExpectDialogWhere(d => d.Texts.Ok == DownLoad);
    }

    /// <summary>
    /// Takes the list through three answers, "missing", "damaged" and "fixed", within one run. The
    /// signed flag decides which check refuses the damaged list: the length in the signed manifest,
    /// or the reading of the list itself.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public async Task A_missing_server_list_shows_D4_and_a_damaged_one_D4_against_the_signed_manifest_or_D5_without_one_both_retried_until_the_server_is_fixed(bool signed)
    {
        await using var site = await UpdateSite.StartAsync(UpdateSite.Scripted);
        var folder = site.Publish(2, game.Version2Downloads);
        var answer = "missing";
        site.Script = async context =>
        {
            if (context.Request.Path != "/DLC/2/ver" || answer == "fixed")
            {
                return false;
            }
            // Only "missing" gives a 404. The damaged list comes with status 200, so the status
            // alone cannot give it away.
            context.Response.StatusCode = answer == "missing" ? 404 : 200;
            // A damaged list: a version number, a count of 5 and then far too little.
            await context.Response.Body.WriteAsync(answer == "missing" ? "not here"u8.ToArray() : [2, 0, 0, 0, 5, 0, 0, 0, 3, (byte)'a']);
            return true;
        };

        // Emptying packagePublicKey makes the unsigned case: no manifest then vouches for the
        // list's length, and the damaged bytes get as far as being read.
        using var run = new PlayerRun(game.Content.Package, data.Path, site.Url, changeSettings: signed ? null : s => s["packagePublicKey"] = "");
        run.ExpectDialog(Info, string.Format(CultureInfo.InvariantCulture, ServerVersionFailed, "HTTP/1.1 404 Not Found"), Retry, QuitLabel).OnClickOk();
        answer = "damaged";
        run.Frames(1);
        if (signed)
        {
            // Refused while it arrives, before anything reads it.
            var listLength = new FileInfo(Path.Combine(folder, "ver")).Length;
            // The expected length comes from the published file, so the text stays right when the
            // built content changes size.
            run.ExpectDialog(Info, string.Format(CultureInfo.InvariantCulture, ServerVersionFailed,
                $"the server's version list holds 10 bytes, but the signed manifest (version 2) says {listLength}"), Retry, QuitLabel);
        }
        else
        {
            run.ExpectDialog(Info, VersionFileFailed, Retry, QuitLabel);
            Assert.Contains(run.Log.Errors, e => e.Contains("The version list", StringComparison.Ordinal) && e.Contains("is refused", StringComparison.Ordinal));
        }
        // This is a first start that has not got past the list, so the mere presence of "ver"
        // would mean that the refused one was stored.
        Assert.False(File.Exists(run.Save + "ver"), "a refused list took the place of the device's");
        answer = "fixed";
        PlayerRun.Dialog!.OnClickOk();
        run.ExpectDialogWhere(d => d.Texts.Ok == DownLoad);
    }

    /// <summary>
    /// Loses the network at three points: while the version file is held, while the list is held,
    /// and after the list was asked for but before the prompt. The title and the confirm label tell
    /// the cases apart: InfoLost with Yes for a loss during a request, Info with Retry when a step
    /// finds itself offline.
    /// </summary>
    [Fact]
    public async Task Network_lost_while_the_version_file_is_fetched_D8_and_while_the_list_is_fetched_D9_then_D3_and_D7()
    {
        await using var site = await UpdateSite.StartAsync(UpdateSite.Scripted);
        site.Publish(2, game.Version2Downloads);
        // Each source holds back one answer until the test releases it, so the loss falls inside
        // the request whatever the machine's speed.
        var versionHold = new TaskCompletionSource();
        var listHold = new TaskCompletionSource();
        site.Script = async context =>
        {
            // After the wait the script returns false, so the site gives its normal answer, only
            // later.
            await (context.Request.Path.Value switch
            {
                "/version.txt" => versionHold.Task,
                "/DLC/2/ver" => listHold.Task,
                _ => Task.CompletedTask,
            });
            return false;
        };

        using var run = new PlayerRun(game.Content.Package, data.Path, site.Url);
        run.Frames(2);
        Network.OverrideReachability(NetworkReachability.NotReachable);
        run.ExpectDialog(InfoLost, CheckNetwork, Yes, QuitLabel);
        Assert.Equal(Updater.Step.GetVersion, run.Updater._step);

        // Back online: Yes asks again, and the list request waits on the server.
        // The monitor samples twice a second: let it see the network back before it goes again.
        Network.OverrideReachability(NetworkReachability.ReachableViaLocalAreaNetwork);
        run.Frames(40);
        // A completed source stays completed, so the version request started by the click below is
        // not held again.
        versionHold.SetResult();
        PlayerRun.Dialog!.OnClickOk();
        // The list request stays open on listHold, which puts the next loss in the middle of it.
        run.Until(() => run.Updater._step == Updater.Step.Versions, "the list request");
        Network.OverrideReachability(NetworkReachability.NotReachable);
        run.ExpectDialog(InfoLost, CheckNetwork, Yes, QuitLabel);

        // Yes while still offline: the list is not requested (D3).
        PlayerRun.Dialog!.OnClickOk();
        run.ExpectDialog(Info, CheckNetwork, Retry, QuitLabel);

        // Online, Retry: the list arrives after the network went again, so the prompt waits (D7); online, Retry prompts.
        Network.OverrideReachability(NetworkReachability.ReachableViaLocalAreaNetwork);
        // With the monitor left on, the next loss could be reported as another InfoLost dialog.
        // Turning it off leaves the loss to be noticed by the check made before the prompt.
        run.Updater.GetComponent<ReachabilityMonitor>()!.Enabled = false;
        PlayerRun.Dialog!.OnClickOk();
        // Lets the retry get under way while still online; going offline at once could end in the
        // previous dialog again.
        run.Frames(2);
        Network.OverrideReachability(NetworkReachability.NotReachable);
        listHold.SetResult();
        run.ExpectDialog(Info, CheckNetwork, Retry, QuitLabel);
        // The step has already moved on to Prepared, so the list was taken and only the prompt is
        // being held back.
        Assert.Equal(Updater.Step.Prepared, run.Updater._step);
        Network.OverrideReachability(NetworkReachability.ReachableViaLocalAreaNetwork);
        PlayerRun.Dialog!.OnClickOk();
        run.ExpectDialogWhere(d => d.Texts.Ok == DownLoad);
    }

    /// <summary>
    /// Follows one large file through loss, a confirm while still offline, and resumption, then
    /// checks both the request on the wire and the stored result.
    /// </summary>
    [SkippableFact]
    public async Task Network_lost_during_the_download_stops_the_queue_D10_Yes_offline_shows_D11_and_Yes_online_resumes_to_the_hand_over()
    {
        // nginx sends each file at 256 KB/s, so a 1 MB file takes four seconds.
        await using var site = await UpdateSite.StartAsync(UpdateSite.Nginx, "limit_rate 256k;");
        var folder = site.Publish(2, game.Version2Downloads);
        var big = Publishing.RandomBytes(1 << 20);
        Publishing.PutFile(folder, "big", big);

        using var run = new PlayerRun(game.Content.Package, data.Path, site.Url);
        run.ExpectDialogWhere(d => d.Texts.Ok == DownLoad).OnClickOk();
        // Waiting for a position above zero makes sure there are bytes to resume from when the
        // network goes.
        run.Until(() => run.Downloader.downloads.Any(d => d.name == "big" && d.position > 0), "the download of big");
        Network.OverrideReachability(NetworkReachability.NotReachable);

        run.ExpectDialog(Info, CheckNetwork, Yes, QuitLabel);
        Assert.False(run.Downloader.started);
        var partial = run.Downloader.downloads.Single(d => d.name == "big").tempPath;
        Assert.True(File.Exists(partial));
        // Measured once the queue has stopped, this length is the offset at which the resumed
        // request must start.
        var kept = new FileInfo(partial).Length;

        PlayerRun.Dialog!.OnClickOk();
        run.ExpectDialog(Info, CheckNetwork, Yes, QuitLabel);
        Assert.False(run.Downloader.started);

        Network.OverrideReachability(NetworkReachability.ReachableViaLocalAreaNetwork);
        PlayerRun.Dialog!.OnClickOk();
        Assert.True(run.Downloader.started);
        // The rest of the file still arrives at the limited rate, hence the larger frame limit.
        run.Until(() => run.HandedOver, "the hand-over", maxFrames: 3000);
        // With 300000 bytes kept, for example, the request must carry "bytes=300000-" and be
        // answered with 206, which rules out a fresh download from zero.
        Assert.Contains(site.Requests(), r => r.Path == "/DLC/2/big" && r.Range == $"bytes={kept}-" && r.Status == 206);
        // Opening the store comes first, because the next line looks the file up in the static
        // VersionStore.Store. The matching hash there shows that the two parts were joined
        // correctly.
        Assert.True(VersionStore.OpenResourceStore(run.Save + "res"));
        Assert.Equal(VersionStore.ComputeFileHash(big), VersionStore.Store.GetFile("big")!.hash);
    }

    /// <summary>
    /// Focus is raised by hand, and the queue's state is checked right after without running
    /// frames, so stopping and restarting must happen inside the focus event itself.
    /// </summary>
    [SkippableFact]
    public async Task Losing_focus_during_the_download_stops_it_and_regaining_it_restarts_it_only_with_the_network()
    {
        await using var site = await UpdateSite.StartAsync(UpdateSite.Nginx, "limit_rate 256k;");
        var folder = site.Publish(2, game.Version2Downloads);
        Publishing.PutFile(folder, "big", Publishing.RandomBytes(1 << 20));

        using var run = new PlayerRun(game.Content.Package, data.Path, site.Url);
        run.ExpectDialogWhere(d => d.Texts.Ok == DownLoad).OnClickOk();
        run.Until(() => run.Downloader.downloads.Any(d => d.name == "big" && d.position > 0), "the download of big");

        Application.RaiseFocus(false);
        Assert.False(run.Downloader.started);
        Application.RaiseFocus(true);
        Assert.True(run.Downloader.started);

        // Regaining focus without network leaves the queue stopped; the network dialog's confirm restarts it.
        Application.RaiseFocus(false);
        Network.OverrideReachability(NetworkReachability.NotReachable);
        Application.RaiseFocus(true);
        Assert.False(run.Downloader.started);
        run.ExpectDialog(Info, CheckNetwork, Yes, QuitLabel);
        Network.OverrideReachability(NetworkReachability.ReachableViaLocalAreaNetwork);
        PlayerRun.Dialog!.OnClickOk();
        run.Until(() => run.HandedOver, "the hand-over", maxFrames: 3000);
    }

    /// <summary>
    /// Random bytes stand in the published "manifest", so the download prompt still appears and the
    /// failure comes only after it, when the bundle manager starts.
    /// </summary>
    [Fact]
    public async Task A_bundle_manager_that_cannot_initialise_shows_D12_with_empty_labels_whose_cancel_quits()
    {
        await using var site = await UpdateSite.StartAsync(UpdateSite.Dev);
        var folder = site.Publish(2, game.Version2Downloads);
        Publishing.PutFile(folder, "manifest", Publishing.RandomBytes(300));

        using var run = new PlayerRun(game.Content.Package, data.Path, site.Url);
        run.ExpectDialogWhere(d => d.Texts.Ok == DownLoad).OnClickOk();
        var d12 = run.ExpectDialogWhere(d => d.Texts.Content.StartsWith("Error：", StringComparison.Ordinal));
        Assert.Equal((Info, string.Empty, string.Empty), (d12.Texts.Title, d12.Texts.Ok, d12.Texts.No));
        Assert.Contains("manifest", d12.Texts.Content);
        Assert.False(run.HandedOver);
        // Empty labels still show both buttons; the confirm button does nothing.
        var buttons = d12.gameObject.Transform.Find("Buttons")!;
        Assert.True(buttons.Find("Ok")!.SceneObject.ActiveInHierarchy && buttons.Find("No")!.SceneObject.ActiveInHierarchy);
        // Confirm is tried before cancel, because once IsQuitting is true it could no longer show
        // that confirm does nothing.
        d12.OnClickOk();
        Assert.False(Application.IsQuitting);
        d12.OnClickNo();
        Assert.True(Application.IsQuitting);
        Assert.Contains(run.Log.Errors, e => e.EndsWith("Quit", StringComparison.Ordinal));
    }

    /// <summary>
    /// The package first holds only "res". The missing files are added before Retry is clicked, so
    /// the same run must read the folder again to get on.
    /// </summary>
    [Fact]
    public async Task A_package_without_a_readable_version_list_names_the_file_and_retries()
    {
        await using var site = await UpdateSite.StartAsync(UpdateSite.Dev);
        site.Publish(2, game.Version2Downloads);
        using var package = new TempFolder();
        package.Write("res", File.ReadAllBytes(Path.Combine(game.Content.Package, "res")));

        // The package is a temporary folder here, so the settings are taken from the built version
        // 1 player.
        using var run = new PlayerRun(package.Path, data.Path, site.Url, settingsTemplate: PackageSettings);
        var dialog = run.ExpectDialogWhere(d => d.Texts.Content.StartsWith("Failed to read the package's version list", StringComparison.Ordinal));
        Assert.Equal((Info, Retry, QuitLabel), (dialog.Texts.Title, dialog.Texts.Ok, dialog.Texts.No));
        Assert.Contains(Path.Combine(Updater.GetBasePath(), "ver"), dialog.Texts.Content);

        package.Write("ver", File.ReadAllBytes(Path.Combine(game.Content.Package, "ver")));
        package.Write(ContentManifest.FileName, File.ReadAllBytes(Path.Combine(game.Content.Package, ContentManifest.FileName)));
        dialog.OnClickOk();
        run.ExpectDialogWhere(d => d.Texts.Ok == DownLoad);
    }

    /// <summary>
    /// Builds a package from version 1's loose files, with a list of its own that names just those
    /// files, and compares the whole sequence of progress messages.
    /// </summary>
    [Fact]
    public async Task A_package_of_loose_files_is_copied_file_by_file_showing_0_of_N_first_and_N_minus_1_of_N_last()
    {
        await using var site = await UpdateSite.StartAsync(UpdateSite.Dev);
        site.Publish(2, game.Version2Downloads);
        using var package = new TempFolder();
        var entries = VersionStore.ReadVersionList(Path.Combine(game.Version1Downloads, "ver"), false).Skip(1).ToList();
        // VersionStore is static and shared with the player's run, so it is reset after being used
        // here to read the list.
        VersionStore.Reset();
        foreach (var entry in entries)
        {
            package.Write(entry.name, File.ReadAllBytes(Path.Combine(game.Version1Downloads, entry.name)));
        }
        Publishing.WriteList(package.Path, 1, entries, packageFrom: game.Content.Package);

        using var run = new PlayerRun(package.Path, data.Path, site.Url, settingsTemplate: PackageSettings);
        run.ExpectDialogWhere(d => d.Texts.Ok == DownLoad);

        var n = entries.Count;
        // The number shown is the count of files already done: for three files the messages are
        // 0/3, 1/3 and 2/3, and 3/3 is not expected.
        Assert.Equal(Enumerable.Range(0, n).Select(i => $"Copying files：{i}/{n}"), run.Messages.Where(m => m.StartsWith("Copying", StringComparison.Ordinal)));
        Assert.All(entries, e => Assert.True(File.Exists(run.Save + e.name)));
    }

    private string PackageSettings => Path.Combine(game.Content.Version1, "player", PlayerSettings.FileName);
}
