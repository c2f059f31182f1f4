using Karst.EndToEnd.Tests.Support;
using static Karst.UpdaterTexts;

namespace Karst.EndToEnd.Tests.update;

/// <summary>The player's start against a real update server and the content builder's real output.</summary>
[Collection(BuiltGameCollection.Name)]
public sealed class FirstStartTests(BuiltGame game) : IDisposable
{
    private readonly TempFolder data = new();

    public void Dispose() => data.Dispose();

    [SkippableTheory]
    [MemberData(nameof(UpdateSite.Kinds), MemberType = typeof(UpdateSite))]
    public async Task First_start_copies_the_package_downloads_version_2_repacks_and_hands_over_and_a_second_start_asks_nothing(string kind)
    {
        await using var site = await UpdateSite.StartAsync(kind);
        site.Publish(2, game.Version2Downloads);
        var serverList = VersionStore.ReadVersionList(Path.Combine(game.Version2Downloads, "ver"), true);
        VersionStore.Reset();

        using (var run = new PlayerRun(game.Content.Package, data.Path, site.Url))
        {
            var size = run.Updater.GetComponent<Downloader>()!;
            var dialog = run.ExpectDialogWhere(d => d.Texts.Ok == DownLoad);
            Assert.Equal((Info, string.Format(System.Globalization.CultureInfo.InvariantCulture, DiscoverUpdates, Downloader.GetDisplaySize(size.size)), DownLoad, Exit), dialog.Texts);
            Assert.EndsWith(" ", dialog.Texts.Content);
            Assert.True(File.Exists(run.Save + "res"), "the package's store was copied");
            Assert.Contains(CopyingStore, run.Messages);
            // Only what version 2 changed in its start set is queued: the code's bundle, the bundles of the overlay's templates, tables and
            // the gate's texture, and the bundle manifest (the second arena's bundles come later, by tag).
            Assert.Equal(["dll", "manifest", "prefab", "textasset", "texture"], size.downloads.Select(d => d.name).Order());

            var beforeDownload = run.DrawnProgress.Count;
            dialog.OnClickOk();
            run.UntilHandedOver();

            Assert.True(MainScript.Success, string.Join("\n", run.Log.Errors));
            Assert.Equal(2, PlayerRun.LoadedCodeVersion());
            Assert.Equal("资源版本号: v1.0.0res2", run.VersionText);
            Assert.Equal(Initializing, run.ProgressText);
            // The bar runs once over the whole update: it never goes back, it is not full before the download, and full after it.
            var bars = run.DrawnProgress.Select(p => p.Bar).ToList();
            Assert.True(bars.Zip(bars.Skip(1)).All(p => p.Second >= p.First), "the progress bar went back: " + string.Join(", ", run.DrawnProgress));
            Assert.All(run.DrawnProgress.Take(beforeDownload), p => Assert.True(p.Bar < 1, $"the bar is full at \"{p.Message}\" before the download"));
            Assert.Equal(1, bars[^1]);
            // The store was repacked: every file of the server's list that the start set holds is in it, unchanged, and nothing is left loose.
            Assert.True(VersionStore.OpenResourceStore(run.Save + "res"));
            var manifest = ContentManifest.ReadUnchecked(File.ReadAllBytes(Path.Combine(game.Version2Downloads, ContentManifest.FileName)), out _)!;
            foreach (var entry in serverList.Skip(1).Where(e => manifest.InStartSet(e.name)))
            {
                var stored = VersionStore.Store.GetFile(entry.name)!;
                Assert.Equal((entry.len, entry.hash), (stored.len, stored.hash));
                Assert.False(File.Exists(run.Save + entry.name), $"{entry.name} was left loose");
            }
        }

        var before = site.Requests().Count;
        using (var second = new PlayerRun(game.Content.Package, data.Path, site.Url))
        {
            second.UntilHandedOver();
            Assert.True(MainScript.Success);
            Assert.Equal(2, PlayerRun.LoadedCodeVersion());
            Assert.DoesNotContain(second.Messages, m => m.StartsWith("Copying", StringComparison.Ordinal));
            Assert.Empty(second.DownloadsAtHandOver);
        }
        // The second start asks for the version file, the list and its signed manifest only.
        Assert.Equal(["/DLC/2/ver", "/DLC/2/ver.manifest", "/version.txt"], site.Requests().Skip(before).Select(r => r.Path).Order());
    }

    [Fact]
    public async Task Queued_files_that_are_complete_partial_files_are_stored_without_a_prompt_or_a_request()
    {
        await using var site = await UpdateSite.StartAsync(UpdateSite.Dev);
        site.Publish(2, game.Version2Downloads);
        var changed = VersionStore.ReadVersionList(Path.Combine(game.Version2Downloads, "ver"), true).Where(e => e.name is "dll" or "manifest" or "prefab" or "textasset" or "texture").ToList();
        VersionStore.Reset();
        foreach (var entry in changed)
        {
            data.Write(DownloadItem.MakeTempPath(data.File("DLC/" + entry.name), entry.hash, entry.name), File.ReadAllBytes(Path.Combine(game.Version2Downloads, entry.name)));
        }

        using var run = new PlayerRun(game.Content.Package, data.Path, site.Url);
        run.UntilHandedOver();

        Assert.Equal(["dll", "manifest", "prefab", "textasset", "texture"], run.DownloadsAtHandOver.Select(d => d.name).Order());
        Assert.All(run.DownloadsAtHandOver, d => Assert.True(d.stored));
        // The complete partial files are the cheapest to finish: no form of them is asked for either.
        Assert.DoesNotContain(site.Requests(), r => r.Path.StartsWith("/DLC/2/", StringComparison.Ordinal) && r.Path is not "/DLC/2/ver" and not "/DLC/2/ver.manifest");
        Assert.True(MainScript.Success);
        Assert.Equal(2, PlayerRun.LoadedCodeVersion());
    }

    [Fact]
    public async Task A_store_cut_short_on_disk_before_the_start_is_fetched_again_whole()
    {
        await using var site = await UpdateSite.Version2AcceptedAsync(game, data.Path);
        var store = data.File("DLC/res");
        using (var file = File.OpenWrite(store))
        {
            file.SetLength(file.Length / 2);
        }

        using var run = new PlayerRun(game.Content.Package, data.Path, site.Url);
        run.ExpectDialogWhere(d => d.Texts.Ok == DownLoad).OnClickOk();
        run.UntilHandedOver();

        Assert.Equal(["res"], run.DownloadsAtHandOver.Select(d => d.name));
        Assert.Equal(File.ReadAllBytes(Path.Combine(game.Version2Downloads, "res")), File.ReadAllBytes(store));
        Assert.True(MainScript.Success);
    }

    [Fact]
    public async Task A_store_build_without_a_local_store_downloads_only_the_store_and_opens_it_without_repacking()
    {
        await using var site = await UpdateSite.StartAsync(UpdateSite.Dev);
        site.Publish(2, game.Version2Downloads);
        // A device that holds version 2's list but lost its store: nothing is copied (its list is newer than the package's).
        Directory.CreateDirectory(data.File("DLC"));
        File.Copy(Path.Combine(game.Version2Downloads, "ver"), data.File("DLC/ver"));

        using var run = new PlayerRun(game.Content.Package, data.Path, site.Url);
        var dialog = run.ExpectDialogWhere(d => d.Texts.Ok == DownLoad);
        Assert.Equal(["res"], run.Downloader.downloads.Select(d => d.name));
        Assert.DoesNotContain(run.Messages, m => m.StartsWith("Copying", StringComparison.Ordinal));
        dialog.OnClickOk();
        run.UntilHandedOver();

        Assert.DoesNotContain(run.Log.All, m => m.Contains("repack", StringComparison.OrdinalIgnoreCase));
        Assert.Equal(File.ReadAllBytes(Path.Combine(game.Version2Downloads, "res")), File.ReadAllBytes(run.Save + "res"));
        Assert.True(MainScript.Success);
        Assert.Equal(2, PlayerRun.LoadedCodeVersion());
    }

    [Fact]
    public async Task An_older_signed_release_served_after_a_newer_one_was_accepted_is_refused_and_nothing_of_it_is_used()
    {
        await using var site = await UpdateSite.Version2AcceptedAsync(game, data.Path);
        var store = File.ReadAllBytes(data.File("DLC/res"));

        // The server goes back to version 1: genuinely signed, but older than what this device accepted.
        site.Publish(1, game.Version1Downloads);
        using var second = new PlayerRun(game.Content.Package, data.Path, site.Url);
        var refusal = second.ExpectDialogWhere(d => d.Texts.Ok == Retry);
        Assert.Equal((Info, QuitLabel), (refusal.Texts.Title, refusal.Texts.No));
        Assert.Contains("its version 1 is older than version 2, accepted before (a rollback)", refusal.Texts.Content);
        Assert.Empty(second.Downloader.downloads);
        Assert.Equal(2, VersionStore.ReadVersionNumber(data.File("DLC/ver")));
        Assert.Equal(store, File.ReadAllBytes(data.File("DLC/res")));
        Assert.False(second.HandedOver);
    }

    [Fact]
    public async Task A_server_version_below_the_package_goes_straight_to_the_game_with_the_package()
    {
        await using var site = await UpdateSite.StartAsync(UpdateSite.Dev);
        site.Publish(1, game.Version1Downloads);

        using var run = new PlayerRun(game.Version2Package, data.Path, site.Url);
        run.UntilHandedOver();

        Assert.Empty(run.DownloadsAtHandOver);
        Assert.True(MainScript.Success);
        Assert.Equal(2, PlayerRun.LoadedCodeVersion());
        // Nothing of the older server's is stored: the device's list is the package's it now holds.
        Assert.Equal(File.ReadAllBytes(Path.Combine(game.Version2Package, "ver")), File.ReadAllBytes(data.File("DLC/ver")));
    }

    [Fact]
    public async Task An_empty_server_list_goes_straight_to_the_game()
    {
        await using var site = await UpdateSite.StartAsync(UpdateSite.Dev);
        var folder = site.Publish(3, game.Version2Downloads);
        // Nothing of the server's is used, so its manifest names the package the device runs: version 1's.
        Publishing.WriteList(folder, 3, [], packageFrom: game.Content.Package);

        using var run = new PlayerRun(game.Content.Package, data.Path, site.Url);
        run.UntilHandedOver();

        Assert.Empty(run.DownloadsAtHandOver);
        Assert.True(MainScript.Success);
        Assert.Equal(1, PlayerRun.LoadedCodeVersion());
    }
}
