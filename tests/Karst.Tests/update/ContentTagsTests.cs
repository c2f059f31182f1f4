/*
 * Checks ContentTags.Download against a local server: an unknown tag, two callers sharing a
 * download, and a download resumed from a partial file. The constructor puts two files on the
 * server and one in the save folder, signs and verifies a manifest that tags them, and hands it to
 * ContentTags.Prepare. It also sets static state such as Updater.DownloadBase and
 * ContentTrust.Current, so this must be done before a test asks for a tag. The tests then step the
 * host through the rig until the download is done, and read the server's log to see what was
 * requested.
 */
using System.Security.Cryptography;
using Karst.Tests.Support;

namespace Karst.Tests.update;

/// <summary>Content by tag: the files a tag names fetched while the game runs, against the development server.</summary>
public sealed class ContentTagsTests : IClassFixture<UpdateServers>, IDisposable
{
    private readonly DownloadRig rig = new();
    private readonly ECDsa key = ECDsa.Create(ECCurve.NamedCurves.nistP256);
    private readonly TestContent floor;
    private readonly TestContent pillar;
    private readonly RequestLog requests;

    /// <summary>A release of version 3 whose tag "arena2" names two files that are not on the device, and whose tag "empty-handed" names one that is.</summary>
    public ContentTagsTests(UpdateServers servers)
    {
        TestSettings.Install();
        // The server is shared by the tests of the class, so each gets a folder with a unique
        // name. That also keeps its request paths apart in the shared log.
        var folder = Path.Combine(servers.Root, Guid.NewGuid().ToString("N"));
        floor = TestContent.Make("texture.arena2", 200_000).WriteTo(folder);
        pillar = TestContent.Make("prefab.arena2", 90_000).WriteTo(folder);
        var start = TestContent.Make("prefab", 5_000).WriteTo(rig.SaveFolder);
        var (baseUrl, log) = servers.Get(UpdateServers.Dev);
        requests = log;
        Updater.DownloadBase = $"{baseUrl}/{Path.GetFileName(folder)}";
        TestContent[] files = [start, floor, pillar];
        var manifest = new ContentManifest(3, DateTimeOffset.UtcNow.AddDays(30), ContentManifest.Describe("ver", []), ContentManifest.Describe(MainScript.PackagePath, [1]),
            [.. files.Select(f => ContentManifest.Describe(f.Name, f.Bytes))], [new ContentTag("arena2", [floor.Name, pillar.Name]), new ContentTag("empty-handed", [start.Name])]);
        var trust = new ContentTrust(TestSigning.PublicKey(key), rig.SaveFolder);
        // The manifest is signed with this test's own key and must be accepted before the trust
        // becomes the current one.
        Assert.True(trust.Verify(TestSigning.Manifest(manifest, key), "the test", ManifestOrigin.Package).Accepted);
        ContentTrust.Current = trust;
        ContentTags.Prepare(manifest, files.ToDictionary(f => f.Name, f => new FileEntry { name = f.Name, len = f.Length, hash = f.Hash }), rig.SaveFolder + "/");
    }

    public void Dispose()
    {
        rig.Dispose();
        key.Dispose();
        VersionStore.Reset();
    }

    /// <summary>
    /// "Arena2" differs from the existing tag in case alone, so tag names are matched with case.
    /// </summary>
    [Theory]
    [InlineData("arena3")]
    [InlineData("Arena2")]
    public void A_tag_the_content_version_does_not_name_ends_at_once_with_the_reason(string tag)
    {
        var said = new List<string>();

        var download = ContentTags.Download(tag, null, said.Add);

        // No frame has been stepped: both the result and the callback must come from within the
        // call itself.
        Assert.True(download.IsDone);
        Assert.Equal([$"no tag '{tag}' in content version 3"], said);
        Assert.Equal(said[0], download.Error);
    }

    [Fact]
    public void A_second_download_of_a_running_tag_joins_it_one_file_at_a_time_both_are_told_and_the_files_stay_loose()
    {
        var first = new List<string>();
        var second = new List<string>();
        var progress = new List<float>();
        var mostRunning = 0;

        var download = ContentTags.Download("arena2", progress.Add, first.Add);
        // The second caller gets the same download object, yet its own callback must still be
        // heard.
        Assert.Same(download, ContentTags.Download("arena2", null, second.Add));
        Assert.False(ContentTags.IsOnDevice("arena2"));
        rig.RunUntil(() =>
        {
            // Sampled each time the condition is polled, to record the highest number of downloads
            // running at once.
            mostRunning = Math.Max(mostRunning, Karst.Engine.EngineObject.FindFirst<ContentTags>()!.GetComponent<Downloader>()!.downloads.Count(d => d.running));
            return download.IsDone;
        }, "the tag's download");

        Assert.Equal([""], first);
        Assert.Equal([""], second);
        Assert.Equal(1, mostRunning);
        Assert.Equal(1f, progress[^1]);
        // Equal to its own sorted copy, so progress never went back, not even when one file ended
        // and the next began.
        Assert.Equal(progress.Order(), progress);
        Assert.Equal(floor.Bytes, File.ReadAllBytes(rig.SavePath(floor.Name)));
        Assert.Equal(pillar.Bytes, File.ReadAllBytes(rig.SavePath(pillar.Name)));
        Assert.True(ContentTags.IsOnDevice("arena2"));

        // Once on the device, a tag ends at once without a request.
        var again = ContentTags.Download("arena2");
        Assert.True(again.IsDone && again.Error.Length == 0 && again != download);
        Assert.True(ContentTags.Download("empty-handed").IsDone);
        // A few more frames give an unwanted request the chance to be sent before the log is read.
        rig.Host.Step(3);
        // One request for the file covers the joined download and the repeat.
        Assert.Single(requests.RangesFor($"/{Path.GetFileName(Updater.DownloadBase)}/{floor.Name}", 1));
    }

    [Fact]
    public void A_tag_download_cut_off_by_a_restart_resumes_from_its_partial_files()
    {
        rig.WritePartial(floor, 150_000);

        var download = ContentTags.Download("arena2");
        // The size is not known until the files have been queued, so the check has to wait for it.
        rig.RunUntil(() => download.Size > 0, "the tag's files queued");
        // Only the missing bytes count: 200,000 - 150,000 + 90,000 = 140,000.
        Assert.Equal(floor.Length - 150_000 + pillar.Length, download.Size);
        rig.RunUntil(() => download.IsDone, "the tag's download");

        Assert.Equal("", download.Error);
        // The one request for this file starts at the first byte the partial lacks.
        Assert.Equal(["bytes=150000-"], requests.RangesFor($"/{Path.GetFileName(Updater.DownloadBase)}/{floor.Name}", 1));
        rig.AssertStored(floor);
    }
}
