/*
 * Runs the download queue against real file servers, with each test repeated per kind from
 * UpdateServers.Kinds. Files are written to the servers' common root, fetched through the address
 * that Get returns for the kind, and compared with the original once stored. The kind is part of
 * each file name, so one server's run does not meet the files or request records of another.
 */
using Karst.Tests.Support;

namespace Karst.Tests.update;

/// <summary>The download queue against real file servers: the development server's update server and nginx.</summary>
public sealed class DownloaderServerTests(UpdateServers servers) : IClassFixture<UpdateServers>
{
    [SkippableTheory]
    [MemberData(nameof(UpdateServers.Kinds), MemberType = typeof(UpdateServers))]
    public void Five_downloads_run_at_most_three_at_a_time_and_each_finished_transfer_admits_the_next(string kind)
    {
        var (baseUrl, _) = servers.Get(kind);
        using var rig = new DownloadRig();
        // The sizes climb from 300,000 to 328,000 bytes, so the transfers are not all alike and
        // need not end in the order they were added.
        var files = Enumerable.Range(0, 5)
            .Select(i => TestContent.Make($"five-{kind}-{i}.bin", 300_000 + (i * 7_000)).WriteTo(servers.Root))
            .ToArray();
        foreach (var file in files)
        {
            rig.Add($"{baseUrl}/{file.Name}", file);
        }
        Assert.Equal(files.Sum(f => f.Length), rig.Downloader.size);

        rig.Downloader.StartDownload();
        var mostRunning = 0;
        rig.RunUntil(() =>
        {
            // Beyond the first three, each start takes the slot of a transfer that has ended (its file
            // is being checked off the frame, or is stored). Transfers end and start on their own
            // threads: the starts are counted first, so that none is counted without its ended transfer.
            var starts = rig.Starts.Count;
            mostRunning = Math.Max(mostRunning, rig.Downloader.downloads.Count(d => d.running));
            var ended = rig.Downloader.downloads.Count(d => d.verifying || d.stored);
            Assert.True(starts <= 3 + ended, $"{starts} starts after only {ended} transfers ended");
            return rig.Finished > 0;
        }, "the queue's finish");
        // The extra frames give a finish reported twice the chance to show before the count is
        // checked.
        rig.Host.Step(5);

        Assert.True(mostRunning <= 3, $"{mostRunning} transfers ran at once");
        Assert.Equal(1, rig.Finished);
        // Both sides are sorted because the order of completion is not fixed; a file completed
        // twice or not at all would still make the lists differ.
        Assert.Equal(files.Select(f => $"{baseUrl}/{f.Name}").Order(), rig.Completes.Order());
        Assert.All(files, rig.AssertStored);
        Assert.Equal(rig.Downloader.size, rig.Downloader.GetDownloadSize());
    }

    [SkippableTheory]
    [MemberData(nameof(UpdateServers.Kinds), MemberType = typeof(UpdateServers))]
    public void A_partial_file_is_resumed_with_a_range_request_for_the_rest(string kind)
    {
        var (baseUrl, requests) = servers.Get(kind);
        using var rig = new DownloadRig();
        var file = TestContent.Make($"partial-{kind}.bin", 1000).WriteTo(servers.Root);
        rig.WritePartial(file, 400);

        rig.Add($"{baseUrl}/{file.Name}", file);
        // size counts what is left to fetch, not the file's length: 1000 bytes less the 400 on
        // disk.
        Assert.Equal(600, rig.Downloader.size);
        rig.Downloader.StartDownload();
        rig.RunUntilFinished();

        Assert.Equal(["bytes=400-"], requests.RangesFor("/" + file.Name, 1));
        rig.AssertStored(file);
        Assert.Equal(600, rig.Downloader.GetDownloadSize());
    }

    [SkippableTheory]
    [MemberData(nameof(UpdateServers.Kinds), MemberType = typeof(UpdateServers))]
    public void A_complete_partial_file_with_a_wrong_hash_is_deleted_and_fetched_again_from_zero(string kind)
    {
        var (baseUrl, requests) = servers.Get(kind);
        using var rig = new DownloadRig();
        var file = TestContent.Make($"corrupt-{kind}.bin", 5000).WriteTo(servers.Root);
        var corrupt = file.Bytes.ToArray();
        // One flipped bit leaves the length at 5000, so the partial file looks complete and only
        // its hash gives it away.
        corrupt[1234] ^= 0x40;
        File.WriteAllBytes(rig.TempPath(file), corrupt);

        rig.Add($"{baseUrl}/{file.Name}", file);
        // Nothing seems left to fetch, hence 0. The file is checked locally first, fails and is
        // deleted, and the first request to reach the server starts from byte 0.
        Assert.Equal(0, rig.Downloader.size);
        rig.Downloader.StartDownload();
        rig.RunUntilFinished();

        Assert.Equal(["bytes=0-"], requests.RangesFor("/" + file.Name, 1));
        Assert.Contains(rig.Log.Warnings, w => w.Contains(DownloadItem.HashError + file.Hash));
        rig.AssertStored(file);
    }
}
