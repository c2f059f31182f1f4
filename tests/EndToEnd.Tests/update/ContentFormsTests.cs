using System.Globalization;
using Karst.ContentBuilder.Report;
using Karst.EndToEnd.Tests.Support;
using static Karst.UpdaterTexts;

namespace Karst.EndToEnd.Tests.update;

/// <summary>
/// The real player taking version 2 from nginx in its smallest vouched forms: patches from the
/// package's version 1, the compressed copy where the device holds another base, a patch cut off by
/// a kill and resumed, and forms altered on the server refused for the next. Bytes served come from
/// nginx's log.
/// </summary>
[Collection(BuiltGameCollection.Name)]
public sealed class ContentFormsTests(BuiltGame game) : IDisposable
{
    private readonly TempFolder data = new();

    public void Dispose() => data.Dispose();

    private string Save => data.File("DLC");

    /// <summary>What version 2's build report says a player on version 1 fetches at start, beside the every-start files.</summary>
    private IReadOnlyList<ReportDownload> ReportedForms() =>
        [.. BuildReport.Read(Path.Combine(game.Content.Version2, BuildReport.FileName))!.Against.Single(a => a.Version == 1).Start!.Where(d => d.Form != PlayerDownload.Check)];

    private static async Task<UpdateSite> NginxAsync(BuiltGame game, string directives = "")
    {
        var site = await UpdateSite.StartAsync(UpdateSite.Nginx, directives);
        site.Publish(2, game.Version2Downloads, forms: true);
        return site;
    }

    /// <summary>The content files the player stored match the server's: the store's entries are the listed ones, and no loose file or partial is left.</summary>
    private void AssertStoredAsListed()
    {
        var listed = VersionStore.ReadVersionListEntries(Path.Combine(game.Version2Downloads, "ver")).Skip(1).ToDictionary(e => e.name);
        var store = new ResourceStore();
        Assert.True(store.Load(Path.Combine(Save, "res")));
        var stored = store.files.ToDictionary(f => f.name);
        Assert.All(listed.Values.Where(e => !e.name.EndsWith(".arena2", StringComparison.Ordinal)), e => Assert.Equal((e.len, e.hash), (stored[e.name].len, stored[e.name].hash)));
        var bytes = File.ReadAllBytes(Path.Combine(Save, "res"));
        Assert.All(store.files, f => Assert.Equal(f.hash, VersionStore.ComputeFileHash(bytes[(int)f.offset..(int)(f.offset + f.len)])));
        Assert.Empty(Directory.EnumerateFiles(Save, "*.part"));
    }

    [SkippableFact]
    public async Task Version_1_takes_version_2_as_patches_and_the_prompt_and_nginx_count_the_bytes_the_report_says()
    {
        await using var site = await NginxAsync(game);
        var forms = ReportedForms();
        Assert.Contains(forms, d => d.Form.StartsWith("patch from version 1", StringComparison.Ordinal));

        using (var run = new PlayerRun(game.Content.Package, data.Path, site.Url))
        {
            var prompt = run.ExpectDialogWhere(d => d.Texts.Ok == DownLoad);
            Assert.Equal(string.Format(CultureInfo.InvariantCulture, DiscoverUpdates, Downloader.GetDisplaySize(forms.Sum(d => d.Bytes))), prompt.Texts.Content);
            prompt.OnClickOk();
            run.UntilHandedOver();
            Assert.True(MainScript.Success, string.Join("\n", run.Log.Errors));
            Assert.Equal(2, PlayerRun.LoadedCodeVersion());
        }

        var served = site.Requests().Where(r => r.Path.StartsWith("/DLC/2/", StringComparison.Ordinal) && r.Path is not "/DLC/2/ver" and not "/DLC/2/ver.manifest").ToList();
        Assert.Equal(forms.Select(d => "/DLC/2/" + d.Path).Order(StringComparer.Ordinal), served.Select(r => r.Path).Order(StringComparer.Ordinal));
        Assert.Equal(forms.Sum(d => d.Bytes), site.ServedBytes(served.Select(r => r.Path).ToHashSet(StringComparer.Ordinal)));
        AssertStoredAsListed();
    }

    [SkippableFact]
    public async Task A_device_whose_file_is_no_patchs_base_takes_the_compressed_copy()
    {
        await using var site = await NginxAsync(game);
        // A loose copy of the table bundle that no version ever held: it wins over the store, so it is the base the device holds.
        Directory.CreateDirectory(Save);
        File.WriteAllBytes(Path.Combine(Save, "textasset"), Publishing.RandomBytes(3000));

        using (var run = new PlayerRun(game.Content.Package, data.Path, site.Url))
        {
            run.ExpectDialogWhere(d => d.Texts.Ok == DownLoad).OnClickOk();
            run.UntilHandedOver();
            Assert.True(MainScript.Success, string.Join("\n", run.Log.Errors));
        }

        var paths = site.Requests().Select(r => r.Path).ToList();
        Assert.Contains("/DLC/2/zstd/textasset.zst", paths);
        Assert.DoesNotContain(paths, p => p.StartsWith("/DLC/2/zstd/textasset.from-", StringComparison.Ordinal) || p == "/DLC/2/textasset");
        AssertStoredAsListed();
    }

    public static TheoryData<string, string, string> Alterations => new()
    {
        // Which form is altered on the server, and the requests after it: the next form.
        { "the patch", "/DLC/2/zstd/dll.from-", "/DLC/2/zstd/dll.zst" },
        { "the compressed copy", "/DLC/2/zstd/dll.zst", "/DLC/2/dll" },
    };

    [SkippableTheory]
    [MemberData(nameof(Alterations))]
    public async Task A_form_altered_on_the_server_is_refused_nothing_of_it_is_stored_and_the_next_form_is_fetched(string altered, string refusedPath, string then)
    {
        await using var site = await NginxAsync(game);
        var zstd = Path.Combine(site.Root, "DLC", "2", ContentForms.Folder);
        if (altered == "the compressed copy")
        {
            // No patch: the device holds a dll no patch starts from.
            Directory.CreateDirectory(Save);
            File.WriteAllBytes(Path.Combine(Save, "dll"), Publishing.RandomBytes(2000));
        }
        var form = Directory.GetFiles(zstd).Single(f => ("/DLC/2/zstd/" + Path.GetFileName(f)).StartsWith(refusedPath, StringComparison.Ordinal));
        var bytes = File.ReadAllBytes(form);
        bytes[bytes.Length / 2] ^= 0x20;
        File.WriteAllBytes(form, bytes);

        using (var run = new PlayerRun(game.Content.Package, data.Path, site.Url))
        {
            run.ExpectDialogWhere(d => d.Texts.Ok == DownLoad).OnClickOk();
            run.UntilHandedOver();
            Assert.True(MainScript.Success, string.Join("\n", run.Log.Errors));
            Assert.Contains(run.Log.Warnings, w => w.StartsWith("dll: ", StringComparison.Ordinal) && w.Contains("is refused", StringComparison.Ordinal) && w.Contains("SHA-256", StringComparison.Ordinal));
        }

        var paths = site.Requests().Select(r => r.Path).ToList();
        var refused = paths.FindIndex(p => p.StartsWith(refusedPath, StringComparison.Ordinal));
        Assert.True(refused >= 0);
        Assert.Contains(then, paths.Skip(refused + 1));
        AssertStoredAsListed();
    }

    [SkippableFact]
    public async Task A_player_killed_in_the_middle_of_a_patch_resumes_it_at_the_next_start_and_ends_byte_identical()
    {
        // The code's patch is the largest; nginx sends forms slowly, so that the kill falls inside it.
        await using var site = await NginxAsync(game, "location /DLC/2/zstd/ { limit_rate 8k; }");
        var settings = data.Write("settings.json", Play.PlayContent.SettingsText(game.Content.SettingsTemplate, site.Url, null));
        string[] player = ["--headless", "--accept-download", "--frames", "20000", "--package", game.Content.Package, "--settings", settings, "--data", data.Path];
        var patchFile = Directory.GetFiles(Path.Combine(site.Root, "DLC", "2", ContentForms.Folder), "dll.from-*.zst").Single();
        var patch = Path.GetFileName(patchFile);
        // The patch's own encoded partial, named after its SHA-256: the first start's copy of the package's store is a partial file too.
        var partialEnding = "." + ContentManifest.Sha256Hex(File.ReadAllBytes(patchFile))[..ContentForms.BaseDigits] + ContentNames.PartialSuffix;
        long PatchPartial() => Directory.Exists(Save) && Directory.EnumerateFiles(Save, "*" + partialEnding).FirstOrDefault() is { } partial && new FileInfo(partial) is { Exists: true } info ? info.Length : 0;

        using (var first = new ChildPlayer(player))
        {
            first.WaitUntil(() => PatchPartial() > 16 * 1024, "a patch partly downloaded", seconds: 90);
            first.Kill();
        }
        var kept = PatchPartial();
        Assert.InRange(kept, 16 * 1024 + 1, new FileInfo(patchFile).Length - 1);
        using (var second = new ChildPlayer(player))
        {
            second.WaitUntil(() => second.Output.Contains("Handed over after", StringComparison.Ordinal), "the hand-over", seconds: 120);
            Assert.Contains("content version 2, hot-fix assembly loaded.", second.Output);
        }

        var ranges = site.Requests().Where(r => r.Path == "/DLC/2/zstd/" + patch).Select(r => r.Range).ToList();
        Assert.Equal(["bytes=0-", $"bytes={kept}-"], ranges);
        AssertStoredAsListed();
    }
}
