using System.Globalization;
using System.Text.Json.Nodes;
using Karst.ContentBuilder.Report;
using Karst.EndToEnd.Tests.Support;
using static Karst.UpdaterTexts;

namespace Karst.EndToEnd.Tests.release;

/// <summary>Versions published with the publish commands and served by nginx, taken by players: what the reports say a player downloads, and a rollback.</summary>
[Collection(PublishedVersionsCollection.Name)]
public sealed class PublishingTests(PublishedVersions versions) : IDisposable
{
    private readonly TempFolder data = new();

    public void Dispose() => data.Dispose();

    [SkippableTheory]
    [InlineData(1)]
    [InlineData(2)]
    public void A_player_on_an_earlier_version_downloads_from_nginx_what_version_3s_report_says(int from)
    {
        Skip.If(versions.Nginx is null, NginxServer.MissingMessage);
        var nginx = versions.Nginx!;
        var against = versions.ReportOf(3).Against.Single(a => a.Version == from);
        var before = nginx.Requests().Count;

        // A player that takes none of the manifest's forms and tags, as one built before them.
        UpdatedTo(3, versions.PackageOf(from), nginx.BaseUrl, s => s["contentDelivery"] = false).Dispose();

        var served = nginx.Requests().Skip(before).ToList();
        // The folder offers compressed copies and patches, vouched for by version 3's manifest; a player that knows none of them
        // (today's update flow) accepts the manifest all the same and fetches the listed files themselves.
        var manifest = ContentManifest.ReadUnchecked(File.ReadAllBytes(Path.Combine(versions.Site, "DLC", "3", ContentManifest.FileName)), out _)!;
        Assert.All(manifest.Files, f => Assert.True(File.Exists(Path.Combine(versions.Site, "DLC", "3", ContentForms.NameOf(f, f.Compressed!)))));
        Assert.Contains(manifest.Files, f => f.Patches.Count > 0);
        Assert.DoesNotContain(served, r => r.Path.Contains("/" + ContentForms.Folder + "/", StringComparison.Ordinal));
        // Each file is fetched whole, once (the queue asks from byte 0, which nginx answers with 206).
        Assert.All(served, r => Assert.True(r.Status is 200 or 206 && r.Range is null or "bytes=0-", $"{r.Path} {r.Range} {r.Status}"));
        Assert.Equal(against.Downloads.Select(d => d.Name == "version.txt" ? "/version.txt" : "/DLC/3/" + d.Name).Order(StringComparer.Ordinal), served.Select(r => r.Path).Order(StringComparer.Ordinal));
        Assert.Equal(against.DownloadBytes, served.Sum(r => r.Bytes));
        // The bundles fetched are those of the files the report names as added or changed, and the bundle manifest when files came or went:
        // version 3 changed no code, so a player on 2 does not fetch the code's bundle again.
        var changed = against.Added!.Concat(against.Changed!).ToHashSet();
        var expected = versions.ReportOf(3).Files.Where(f => changed.Contains(f.Address)).Select(f => f.Bundle)
            .Concat(against.Added!.Count + against.Removed!.Count > 0 ? ["manifest"] : []);
        Assert.Equal(expected.Distinct().Order(StringComparer.Ordinal), against.Downloads.Where(d => d.Form == PlayerDownload.Whole).Select(d => d.Name).Order(StringComparer.Ordinal));
        Assert.Equal(from == 1, against.Downloads.Any(d => d.Name == "dll"));
    }

    [SkippableTheory]
    [InlineData(1)]
    [InlineData(2)]
    public void A_player_on_an_earlier_version_takes_version_3_in_the_smallest_forms_its_report_names_and_nginx_sends_those_bytes(int from)
    {
        Skip.If(versions.Nginx is null, NginxServer.MissingMessage);
        var nginx = versions.Nginx!;
        var against = versions.ReportOf(3).Against.Single(a => a.Version == from);
        var before = nginx.Requests().Count;

        using (var run = new PlayerRun(versions.PackageOf(from), data.Path, nginx.BaseUrl))
        {
            run.ExpectDialogWhere(d => d.Texts.Ok == DownLoad).OnClickOk();
            run.UntilHandedOver();
            Assert.True(MainScript.Success, string.Join("\n", run.Log.Errors));
            Assert.Equal("资源版本号: v1.0.0res3", run.VersionText);
        }

        // Version 1 skips version 2: its files are patched from version 1's where a patch from them is kept (the K highest versions), else compressed.
        var served = nginx.Requests().Skip(before).ToList();
        Assert.Equal(against.Start!.Select(d => d.Name == "version.txt" ? "/version.txt" : "/DLC/3/" + d.Path).Order(StringComparer.Ordinal), served.Select(r => r.Path).Order(StringComparer.Ordinal));
        Assert.Equal(against.StartBytes, served.Sum(r => r.Bytes));
        Assert.Contains(against.Start!, d => d.Form == PlayerDownload.PatchFrom(from));
    }

    [SkippableFact]
    public async Task The_folder_serves_the_version_file_to_be_asked_again_each_time_and_every_published_file_to_be_kept_for_ever()
    {
        Skip.If(versions.Nginx is null, NginxServer.MissingMessage);
        using var client = new HttpClient { BaseAddress = new Uri(versions.Nginx!.BaseUrl) };

        using var versionFile = await client.GetAsync(new Uri("/version.txt", UriKind.Relative));
        using var bundle = await client.GetAsync(new Uri("/DLC/2/dll", UriKind.Relative));
        using var record = await client.GetAsync(new Uri("/releases/2.release.json", UriKind.Relative));

        Assert.Equal("no-cache", versionFile.Headers.CacheControl?.ToString());
        Assert.Equal("public, max-age=31536000, immutable", bundle.Headers.CacheControl?.ToString());
        Assert.Equal(System.Net.HttpStatusCode.NotFound, record.StatusCode);
    }

    [SkippableFact]
    public void A_rebuilt_version_is_refused_and_a_rollback_to_version_2_reaches_a_player_on_3_as_version_4_which_plays()
    {
        Skip.If(NginxServer.Executable is null, NginxServer.MissingMessage);
        using var siteFolder = new TempFolder();
        using var rebuilt = new TempFolder();
        using var nginx = NginxServer.Start(siteFolder.Path, PublishedVersions.CacheHeaders);
        var site = siteFolder.Path;
        Publish(["publish", versions.BuildOf(1), "--site", site, "--promote", "--server-url", nginx.BaseUrl]);
        Publish(["publish", versions.BuildOf(2), "--site", site, "--server-url", nginx.BaseUrl]);
        Publish(["publish", versions.BuildOf(3), "--site", site, "--promote", "--server-url", nginx.BaseUrl]);

        // A player of version 1's package updates to 3, the live version.
        UpdatedTo(3, versions.PackageOf(1), nginx.BaseUrl).Dispose();

        // Version 3 built again makes other bytes: publishing it under the same number is refused, and nothing changes.
        versions.Build(3, ["--overlay", Path.Combine(Repository.Root, "game", "Versions", "2"), "--overlay", Path.Combine(Repository.Root, "game", "Versions", "3"), "--define", "CONTENT_V2"],
            rebuilt.File("v3"));
        var published = Snapshot(site);
        var (refused, said) = PublishedVersions.Command(["publish", rebuilt.File("v3"), "--site", site]);
        Assert.Equal(1, refused);
        Assert.Contains("Version 3 is already published in", said);
        Assert.Contains("with other bytes (", said);
        Assert.Contains("Build the change as version 4 and publish that.", said);
        Assert.Equal(published, Snapshot(site));

        // Version 2 is below the live 3: promoting it is refused; a rollback republishes its content as version 4, signed afresh.
        Assert.Equal(1, PublishedVersions.Command(["promote", "2", "--site", site]).Code);
        var rollback = Publish(["rollback", "2", "--site", site]);
        Assert.Contains("Players on version 3 take version 4 (version 2's content) on their next start", rollback);
        foreach (var bundle in VersionStore.ReadVersionListEntries(Path.Combine(site, "DLC", "2", "ver")).Select(e => e.name))
        {
            Assert.Equal(File.ReadAllBytes(Path.Combine(site, "DLC", "2", bundle)), File.ReadAllBytes(Path.Combine(site, "DLC", "4", bundle)));
        }
        // Version 4 is patched from the versions published before it: a player on 3 gets version 2's tables back as a patch from its own.
        var version4 = ContentManifest.ReadUnchecked(File.ReadAllBytes(Path.Combine(site, "DLC", "4", ContentManifest.FileName)), out _)!;
        var held = ContentManifest.Sha256Hex(File.ReadAllBytes(Path.Combine(site, "DLC", "3", "textasset")));
        Assert.True(File.Exists(Path.Combine(site, "DLC", "4", ContentForms.PatchName("textasset", version4.File("textasset")!.PatchFrom(held)!.Base!))));

        // The player, now on 3, takes version 4: version 2's tables come back (no Imp), and the game plays.
        using (UpdatedTo(4, versions.PackageOf(1), nginx.BaseUrl))
        {
            Assert.Equal(2, PlayerRun.LoadedCodeVersion());
        }
        Assert.Equal(4, VersionStore.ReadVersionNumber(data.File("DLC/ver")));
        Assert.True(VersionStore.OpenResourceStore(data.File("DLC/res")));
        var stored = VersionStore.Store.GetFile("textasset")!;
        var version2 = VersionStore.ReadVersionListEntries(Path.Combine(site, "DLC", "2", "ver")).Single(e => e.name == "textasset");
        Assert.Equal((version2.len, version2.hash), (stored.len, stored.hash));
        VersionStore.Reset();
    }

    /// <summary>A player of <paramref name="package"/> on <paramref name="serverUrl"/> (its settings changed by <paramref name="changeSettings"/>) that accepted the download and handed over on content <paramref name="version"/>, still running for more checks.</summary>
    private PlayerRun UpdatedTo(int version, string package, string serverUrl, Action<JsonObject>? changeSettings = null)
    {
        var run = new PlayerRun(package, data.Path, serverUrl, changeSettings: changeSettings);
        try
        {
            run.ExpectDialogWhere(d => d.Texts.Ok == DownLoad).OnClickOk();
            run.UntilHandedOver();
            Assert.True(MainScript.Success, string.Join("\n", run.Log.Errors));
            Assert.Equal($"资源版本号: v1.0.0res{version}", run.VersionText);
            return run;
        }
        catch
        {
            run.Dispose();
            throw;
        }
    }

    private static string Publish(string[] args)
    {
        var (code, output) = PublishedVersions.Command(args);
        Assert.True(code == 0, output);
        return output;
    }

    /// <summary>Every file of a folder with its bytes' length and CRC, by path.</summary>
    private static string Snapshot(string folder) => string.Join("\n", Directory.EnumerateFiles(folder, "*", SearchOption.AllDirectories)
        .Order(StringComparer.Ordinal)
        .Select(f => $"{Path.GetRelativePath(folder, f)} {new FileInfo(f).Length.ToString(CultureInfo.InvariantCulture)} {VersionStore.ComputeFileHash(File.ReadAllBytes(f))}"));
}
