/*
 * Checks the queue's own rules against small test endpoints that can ignore ranges, hold a
 * transfer half way or refuse a connection. A test adds files through a DownloadRig and then
 * either steps the rig's frames or deliberately leaves them standing. That split matters because
 * transfers end and start one another on their own threads, while storing a file and finishing the
 * queue happen on the main thread, within a frame. Paths under "/whole/" send the entire file
 * whatever range was asked for; those under "/held/" pause until Release is called for the file's
 * name. The endpoints are shared, so file names must not be reused between tests.
 */
using Karst.Tests.Support;

namespace Karst.Tests.update;

/// <summary>The download queue's rules: resumption, stop and restart, retries, refusals and the display texts.</summary>
[Collection(TestEndpointsCollection.Name)]
public sealed class DownloaderTests(TestEndpoints server)
{
    [Fact]
    public void A_server_that_ignores_the_range_restarts_the_partial_file_in_the_same_transfer()
    {
        using var rig = new DownloadRig();
        var file = TestContent.Make("ignores-range.bin", 1000).WriteTo(server.Root);
        rig.WritePartial(file, 400);
        var url = $"{server.BaseUrl}/whole/{file.Name}";

        rig.Add(url, file);
        rig.Downloader.StartDownload();
        rig.RunUntilFinished();

        Assert.Equal(["bytes=400-"], server.Requests.RangesFor($"/whole/{file.Name}", 1));
        // A single start shows that the queue accepted the full reply on the spot and wrote it
        // from byte 0, instead of giving up the attempt and asking again.
        Assert.Equal([url], rig.Starts);
        rig.AssertStored(file);
    }

    [Fact]
    public void Stop_keeps_the_partial_files_and_restart_resumes_them_with_range_headers()
    {
        using var rig = new DownloadRig();
        var files = Enumerable.Range(0, 3).Select(i => TestContent.Make($"stop-{i}.bin", 100_000).WriteTo(server.Root)).ToArray();
        foreach (var file in files)
        {
            // HoldAt sets the point where the server pauses. Stopping at a known 40,000 bytes
            // makes the partial lengths and the later ranges exact instead of dependent on timing.
            server.HoldAt(file.Name, 40_000);
            rig.Add($"{server.BaseUrl}/held/{file.Name}", file);
        }
        rig.Downloader.StartDownload();
        rig.RunUntil(() => rig.Downloader.downloads.All(d => d.position == 40_000), "the first 40,000 bytes of each file");

        rig.Downloader.Stop();
        Assert.False(rig.Downloader.started);
        Assert.All(rig.Downloader.downloads, d => Assert.False(d.running || d.finished));
        Assert.All(files, f => Assert.Equal(40_000, new FileInfo(rig.TempPath(f)).Length));
        // Bytes on disk still count after a stop: three files at 40,000 each.
        Assert.Equal(120_000, rig.Downloader.GetDownloadSize());

        foreach (var file in files)
        {
            // Released before the restart, so that the resumed requests run through to the end
            // instead of pausing again.
            server.Release(file.Name);
        }
        rig.Downloader.Restart();
        rig.RunUntilFinished();

        Assert.All(files, f => Assert.Equal(["bytes=0-", "bytes=40000-"], server.Requests.RangesFor($"/held/{f.Name}", 2)));
        Assert.All(files, rig.AssertStored);
        Assert.Equal(1, rig.Finished);
    }

    [Fact]
    public void A_queue_of_small_files_is_fetched_without_frames_as_each_transfer_that_ends_starts_the_next()
    {
        using var rig = new DownloadRig();
        var files = Enumerable.Range(0, 12).Select(i => TestContent.Make($"small-{i}.bin", 20_000).WriteTo(server.Root)).ToArray();
        foreach (var file in files)
        {
            rig.Add($"{server.BaseUrl}/whole/{file.Name}", file);
        }
        rig.Downloader.StartDownload();
        rig.Host.Step();

        // From the first frame's three starts on, no frame runs: every transfer has to end and start the next by itself.
        Assert.True(SpinWait.SpinUntil(() => rig.Downloader.downloads.All(d => d.verifying), TimeSpan.FromSeconds(20)),
            $"without frames only {rig.Starts.Count} of {files.Length} transfers started");
        Assert.Equal(files.Length, rig.Starts.Count);
        // All twelve transfers have ended, yet nothing is finished: without a frame the downloads
        // stay at verifying, because storing them needs the main thread.
        Assert.Equal(0, rig.Finished);

        // What the flow sees (each file stored, the finish) comes on the main thread.
        rig.RunUntilFinished();
        Assert.All(files, rig.AssertStored);
        Assert.Equal(1, rig.Finished);
    }

    [Fact]
    public void Three_transfers_run_at_once_and_each_one_that_ends_starts_exactly_one_more_at_once()
    {
        using var rig = new DownloadRig();
        var files = Enumerable.Range(0, 5).Select(i => TestContent.Make($"slots-{i}.bin", 40_000).WriteTo(server.Root)).ToArray();
        foreach (var file in files)
        {
            rig.Add($"{server.BaseUrl}/held/{file.Name}", file);
        }
        // Waits on real time without stepping a frame, so whatever changes meanwhile was done by
        // the transfer threads. No HoldAt was called, so "/held/" pauses at half of the 40,000
        // bytes.
        bool Holding(int count) => SpinWait.SpinUntil(
            () => rig.Downloader.downloads.Count(d => d.running && d.position == 20_000) == count, TimeSpan.FromSeconds(20));

        rig.Downloader.StartDownload();
        rig.Host.Step();
        Assert.True(Holding(3), "three transfers half way");
        Assert.Equal(3, rig.Starts.Count);

        // Without a frame, the end of the second transfer starts the fourth, and nothing else.
        server.Release(files[1].Name);
        Assert.True(SpinWait.SpinUntil(() => rig.Downloader.downloads[3].position == 20_000, TimeSpan.FromSeconds(20)), "the fourth transfer half way");
        // The second download has ended but cannot go further than verifying while no frame runs.
        // Its slot is free all the same, which is why three transfers are running again after four
        // starts.
        Assert.True(rig.Downloader.downloads[1].verifying);
        Assert.Equal(3, rig.Downloader.downloads.Count(d => d.running));
        Assert.Equal(4, rig.Starts.Count);

        foreach (var file in files)
        {
            server.Release(file.Name);
        }
        rig.RunUntilFinished();
        Assert.Equal(5, rig.Starts.Count);
        Assert.All(files, rig.AssertStored);
    }

    /// <summary>
    /// The case guarded against is a queue that remembers only how far it got. Files 2 and 3 are
    /// done while 0 and 1 are not, so a restart by position would either skip the first two or
    /// store the others again.
    /// </summary>
    [Fact]
    public void After_out_of_order_finishes_a_restart_stores_every_download_exactly_once()
    {
        using var rig = new DownloadRig();
        var files = Enumerable.Range(0, 5).Select(i => TestContent.Make($"order-{i}.bin", 50_000).WriteTo(server.Root)).ToArray();
        string Url(int i) => $"{server.BaseUrl}/held/{files[i].Name}";
        for (var i = 0; i < files.Length; i++)
        {
            rig.Add(Url(i), files[i]);
        }
        rig.Downloader.StartDownload();

        // Downloads 2 and 3 finish first, while 0 and 1 hang; the queue has moved on to 4.
        server.Release(files[2].Name);
        rig.RunUntil(() => rig.Completes.Count == 1, "the third download");
        server.Release(files[3].Name);
        // File 4 is held at half of 50,000 bytes when the queue stops, so the restart meets all
        // three states at once: stored, held early in the list, and held at its end.
        rig.RunUntil(() => rig.Completes.Count == 2 && rig.Downloader.downloads[4].position == 25_000, "the fourth download and half of the fifth");
        rig.Downloader.Stop();

        rig.Downloader.Restart();
        foreach (var file in files)
        {
            server.Release(file.Name);
        }
        rig.RunUntilFinished();
        rig.Host.Step(5);

        // The comparison covers both rounds together, so a file stored before the stop and
        // completed again after it would make the list longer than five.
        Assert.Equal(Enumerable.Range(0, 5).Select(Url).Order(), rig.Completes.Order());
        Assert.Equal(1, rig.Finished);
        Assert.All(files, rig.AssertStored);
    }

    /// <summary>
    /// Nothing answers at this address, so no bytes ever arrive to reset the count of failures and
    /// the waits keep growing up to the fourth start.
    /// </summary>
    [Fact]
    public void An_unreachable_server_is_retried_after_longer_and_longer_waits_until_the_queue_is_stopped()
    {
        using var rig = new DownloadRig();
        rig.Host.FrameDelta = 0.05;
        rig.Downloader.retryDelay = 0.1f;
        var file = TestContent.Make("unreachable.bin", 1000);
        rig.Add(RefusedUrl(), file);

        rig.Downloader.StartDownload();
        rig.RunUntil(() => rig.Starts.Count >= 4, "four attempts");
        rig.Downloader.Stop();
        var attempts = rig.Starts.Count;
        var frames = Karst.Engine.Timing.Time.FrameCount;
        rig.Host.Step(10);

        // Three waits of at least 0.05, 0.1 and 0.2 s: no attempt per frame.
        Assert.True(frames >= 7, $"four attempts took only {frames} frames");
        // Ten more frames passed after Stop; a retry still pending from before it would have added
        // a start.
        Assert.Equal(attempts, rig.Starts.Count);
        Assert.Contains(rig.Log.Warnings, w => w.Contains("Cannot connect to destination host") && w.Contains("attempt 3 failed"));
        Assert.Equal(0, rig.Finished);
        Assert.False(File.Exists(rig.SavePath(file.Name)));
    }

    [Fact]
    public void A_file_whose_bytes_do_not_match_the_listed_hash_is_deleted_and_fetched_again_after_longer_waits()
    {
        using var rig = new DownloadRig();
        rig.Downloader.retryDelay = 0.05f;
        var file = TestContent.Make("mismatch.bin", 3000).WriteTo(server.Root);
        // Reversing the bytes keeps the length at 3000 and changes the hash, so each transfer
        // looks complete and fails only in the final check.
        var listed = new TestContent(file.Name, [.. file.Bytes.Reverse()]);
        rig.Add($"{server.BaseUrl}/whole/{file.Name}", listed);

        rig.Downloader.StartDownload();
        // The third start means that two attempts have failed in full. Stopping here also comes
        // before the third wrong copy, at which the queue would give up by itself.
        rig.RunUntil(() => rig.Starts.Count >= 3, "three attempts");
        rig.Downloader.Stop();

        // The bytes came whole each time, but wrong: that never counts as progress.
        Assert.Contains(rig.Log.Warnings, w => w.Contains(DownloadItem.HashError + listed.Hash) && w.Contains("attempt 2 failed"));
        // Each request starts from 0, because a complete file with the wrong hash is deleted and
        // not resumed.
        Assert.All(server.Requests.RangesFor($"/whole/{file.Name}", 2), range => Assert.Equal("bytes=0-", range));
        Assert.False(File.Exists(rig.SavePath(file.Name)));
        Assert.Equal(0, rig.Finished);
    }

    [Fact]
    public void A_second_round_fetches_only_what_is_not_stored_and_each_round_finishes_once()
    {
        using var rig = new DownloadRig();
        var first = TestContent.Make("round-1.bin", 2000).WriteTo(server.Root);
        var second = TestContent.Make("round-2.bin", 3000).WriteTo(server.Root);
        rig.Add($"{server.BaseUrl}/whole/{first.Name}", first);
        rig.Downloader.StartDownload();
        rig.RunUntilFinished();

        rig.Add($"{server.BaseUrl}/whole/{second.Name}", second);
        rig.Downloader.StartDownload();
        rig.RunUntil(() => rig.Finished == 2, "the second round's finish");
        // A start with everything already stored still counts as a round: it finishes once more,
        // which makes 3, but opens no transfer, so the list of starts stays at two.
        rig.Downloader.StartDownload();
        rig.Host.Step(5);

        Assert.Equal(3, rig.Finished);
        Assert.False(rig.Downloader.started);
        Assert.Equal([$"{server.BaseUrl}/whole/{first.Name}", $"{server.BaseUrl}/whole/{second.Name}"], rig.Starts);
        rig.AssertStored(first);
        rig.AssertStored(second);
    }

    [Fact]
    public void A_complete_partial_file_is_checked_and_stored_off_the_frame_without_a_request()
    {
        using var rig = new DownloadRig();
        var file = TestContent.Make("complete.bin", 300_000);
        // The partial file already has its full length, so there is nothing to fetch and only the
        // check and the storing remain.
        rig.WritePartial(file, file.Bytes.Length);
        var item = new DownloadItem(0, "http://127.0.0.1:9/complete.bin", file.Name, rig.SavePath(file.Name), file.Hash, file.Length, null)
        {
            trust = rig.Downloader.trust,
        };

        item.Start();
        // Read straight after Start and before any frame: a check made inside Start would already
        // be over by now and verifying would be false.
        Assert.True(item.verifying, "the check ran on the main thread, inside Start");
        rig.RunUntil(() => item.stored, "the file's check");

        rig.AssertStored(file);
        Assert.Empty(rig.Starts);
    }

    /// <summary>
    /// A partial file survives only when its name matches a download in the version list.
    /// "0a0b0c0d.resumed.bin.part" contains a listed name but is not that download's partial file,
    /// so it goes; "bundle.bin" is not in the list and stays, since the cleaning removes just the
    /// update's own leftovers.
    /// </summary>
    [Fact]
    public void Leftovers_are_removed_and_the_partial_files_of_listed_downloads_are_kept()
    {
        using var rig = new DownloadRig();
        var file = TestContent.Make("resumed.bin", 1000).WriteTo(server.Root);
        rig.WritePartial(file, 400);
        server.Release(file.Name);
        rig.Add($"{server.BaseUrl}/held/{file.Name}", file);
        VersionStore.WriteVersionList(rig.SavePath("ver"), 2, [new FileEntry { name = "res", len = 3, hash = "00000000" }, new FileEntry { name = file.Name, len = file.Length, hash = file.Hash }]);
        string[] leftovers = ["deadbeef.0badf00d.part", "0a0b0c0d.resumed.bin.part", "res.repack", "ver.manifest.new"];
        string[] kept = ["ver", "res", "ver.manifest", "bundle.bin", Path.GetFileName(rig.TempPath(file))];
        // The first and last kept names are left out because the version list and the partial file
        // exist already; writing over them would destroy what the test needs.
        foreach (var name in leftovers.Concat(kept.Skip(1).SkipLast(1)))
        {
            File.WriteAllText(rig.SavePath(name), name);
        }

        Assert.Equal(leftovers.Length, ContentCache.RemoveLeftovers(rig.SaveFolder).Count);
        // A second pass finds nothing to do, and a folder that does not exist gives an empty
        // result instead of an exception.
        Assert.Empty(ContentCache.RemoveLeftovers(rig.SaveFolder));
        Assert.Empty(ContentCache.RemoveLeftovers(Path.Combine(rig.SaveFolder, "missing")));

        Assert.Equal(kept.Order(StringComparer.Ordinal), Directory.EnumerateFiles(rig.SaveFolder).Select(Path.GetFileName).Order(StringComparer.Ordinal));
        rig.Downloader.StartDownload();
        rig.RunUntilFinished();
        // The request proves that the partial file kept its 400 bytes as well as its name.
        Assert.Equal(["bytes=400-"], server.Requests.RangesFor($"/held/{file.Name}", 1));
        rig.AssertStored(file);
    }

    [Fact]
    public void A_shortage_of_free_space_is_reported_and_the_queue_stays_stopped()
    {
        using var rig = new DownloadRig();
        var file = TestContent.Make("space.bin", 1000).WriteTo(server.Root);
        rig.WritePartial(file, 400);
        rig.Add($"{server.BaseUrl}/whole/{file.Name}", file);
        var reported = new List<string>();
        rig.Downloader.onError = reported.Add;

        // The update needs 1000 less the 400 bytes on disk, so 600. One byte less than that is
        // refused, and exactly 600 below is enough.
        rig.Downloader.availableSpace = _ => 599;
        rig.Downloader.StartDownload();
        rig.Host.Step(3);

        var expected = "Not enough storage space: the update needs 600.00B more, 599.00B is free";
        // Three frames ran, yet the message came once: the queue stays stopped after a shortage
        // and does not ask again on each frame.
        Assert.Equal([expected], reported);
        Assert.Equal(expected, rig.Downloader.CheckFreeSpace());
        Assert.Contains(expected, rig.Log.Errors);
        Assert.False(rig.Downloader.started);
        Assert.Empty(rig.Starts);

        rig.Downloader.availableSpace = _ => 600;
        rig.Downloader.StartDownload();
        rig.RunUntilFinished();
        rig.AssertStored(file);
        Assert.Single(reported);
    }

    [SkippableFact]
    public void A_failed_write_fails_the_attempt_cleanly_and_the_download_is_retried()
    {
        Skip.IfNot(File.Exists("/dev/full"), "needs /dev/full, whose writes fail as on a full disk");
        using var rig = new DownloadRig();
        var file = TestContent.Make("disk-full.bin", 200_000).WriteTo(server.Root);
        // The partial file is a link to a device whose writes fail with "No space left on device",
        // which reaches the error path without filling a disk.
        File.CreateSymbolicLink(rig.TempPath(file), "/dev/full");

        rig.Add($"{server.BaseUrl}/whole/{file.Name}", file);
        rig.Downloader.StartDownload();
        rig.RunUntilFinished();

        Assert.Contains(rig.Log.Warnings, w => w.Contains("No space left on device"));
        Assert.DoesNotContain(rig.Log.Errors, e => e.Contains("Download handler"));
        // The first attempt fails on the write and the second one succeeds, so the link cannot
        // still be in the way: the retry writes to an ordinary file.
        Assert.Equal(2, rig.Starts.Count);
        rig.AssertStored(file);
        Assert.False(File.Exists(rig.TempPath(file)));
    }

    /// <summary>
    /// The rows fall into four groups: names that climb out of the folder or are rooted; plain
    /// names whose save path lies elsewhere; hashes that are not eight hex digits, one being a path
    /// and one having seven; and names the update uses itself, such as "ver" or anything ending in
    /// ".part".
    /// </summary>
    [Theory]
    [InlineData("../escape.bin", "DLC/../escape.bin", "cbf43926")]
    [InlineData("sub/../../escape.bin", "DLC/sub/../../escape.bin", "cbf43926")]
    [InlineData("/tmp/escape.bin", "/tmp/escape.bin", "cbf43926")]
    [InlineData("escape.bin", "DLC/../other/escape.bin", "cbf43926")]
    [InlineData("escape.bin", "elsewhere.bin", "cbf43926")]
    [InlineData("escape.bin", "DLC/escape.bin", "../../x")]
    [InlineData("escape.bin", "DLC/escape.bin", "cbf4392")]
    [InlineData("ver", "DLC/ver", "cbf43926")]
    [InlineData("ver.tmp", "DLC/ver.tmp", "cbf43926")]
    [InlineData("escape.part", "DLC/escape.part", "cbf43926")]
    public void Names_and_paths_that_leave_the_save_folder_or_take_the_updates_own_files_are_refused_and_never_written(string name, string savePath, string hash)
    {
        using var rig = new DownloadRig();
        var root = Path.GetDirectoryName(rig.SaveFolder)!;
        // Save paths in the rows are relative to the parent of the save folder, apart from the
        // rooted one, which is taken as it stands.
        var fullSavePath = Path.IsPathRooted(savePath) ? savePath : Path.Combine(root, savePath);

        rig.Downloader.AddDownload($"{server.BaseUrl}/whole/{name}", name, fullSavePath, hash, 1000);
        rig.Downloader.StartDownload();
        rig.Host.Step(3);

        // The refusal comes when the download is added, so nothing is listed, and the start that
        // follows finds no work.
        Assert.Empty(rig.Downloader.downloads);
        Assert.Contains(rig.Log.Errors, e => e.StartsWith("Download refused:"));
        Assert.Empty(rig.Starts);
        // GetFullPath resolves the ".." parts, so the place checked is where a write would really
        // have landed.
        Assert.False(File.Exists(Path.GetFullPath(fullSavePath)));
        Assert.DoesNotContain(Directory.GetFiles(root, "*", SearchOption.AllDirectories), f => f.Contains("escape") || f.EndsWith(".part"));
    }

    [Fact]
    public void A_url_added_twice_is_listed_and_counted_once_and_an_empty_queue_never_finishes()
    {
        using var rig = new DownloadRig();
        rig.Downloader.StartDownload();
        rig.Host.Step(3);
        // With nothing ever added, the queue stays started and reports no finish. This differs
        // from a queue whose files are all stored, which does finish on a start.
        Assert.True(rig.Downloader.started);
        Assert.Equal(0, rig.Finished);

        var file = TestContent.Make("twice.bin", 1000);
        rig.Add("http://127.0.0.1:1/twice.bin", file);
        rig.Add("http://127.0.0.1:1/twice.bin", file);
        Assert.Single(rig.Downloader.downloads);
        // The second add changes neither the list nor the total, which would otherwise be 2000. No
        // frame runs after the adds, so the address is not contacted.
        Assert.Equal(1000, rig.Downloader.size);
    }

    [Fact]
    public void Progress_is_reported_at_most_once_per_sample_time_and_the_speeds_add_up_to_the_bytes()
    {
        using var rig = new DownloadRig();
        var file = TestContent.Make("progress.bin", 100_000).WriteTo(server.Root);
        server.HoldAt(file.Name, 30_000);
        rig.Add($"{server.BaseUrl}/held/{file.Name}", file);
        var reports = new List<(long Position, long Size, float Speed, double At)>();
        // Declared ahead of the callback, which captures the variable itself and so sees the value
        // set just before the start.
        var start = 0.0;
        rig.Downloader.onUpdate = (position, size, speed) => reports.Add((position, size, speed, rig.Host.Clock.Now.TotalSeconds - start));

        start = rig.Host.Clock.Now.TotalSeconds;
        rig.Downloader.StartDownload();
        rig.RunUntil(() => rig.Downloader.position == 30_000, "the first 30,000 bytes");
        // The server holds the transfer at 30,000 bytes, so no more data arrives in these frames
        // and the last report must show a speed of 0.
        rig.Host.Step(70);
        var elapsed = rig.Host.Clock.Now.TotalSeconds - start;
        rig.Downloader.Stop();

        // The number of whole sample times in the elapsed time is the upper limit. If 2.3 s passed
        // with a sample time of 0.5 s, that would be 4, and 3 or 4 reports would do, as each may
        // come a little late.
        var most = (int)Math.Floor(elapsed / rig.Downloader.sampleTime);
        Assert.InRange(reports.Count, most - 1, most);
        var intervals = reports.Select((r, i) => r.At - (i == 0 ? 0 : reports[i - 1].At)).ToList();
        Assert.All(intervals, t => Assert.True(t >= rig.Downloader.sampleTime - 1e-4, $"a report came {t} s after the last"));
        Assert.All(reports, r => Assert.Equal(100_000, r.Size));
        Assert.Equal((30_000, 0f), (reports[^1].Position, reports[^1].Speed));
        // Speed times interval gives the bytes of one report. Their sum has to come back to
        // 30,000, so no bytes are lost or counted twice between samples; the tolerance covers
        // float rounding.
        Assert.Equal(30_000, reports.Zip(intervals).Sum(p => p.First.Speed * p.Second), tolerance: 1.0);
    }

    /// <summary>
    /// Kilobytes are whole numbers, with the rest cut off: 1535 bytes show as 1.00KB and not
    /// 1.50KB. Megabytes keep their fraction, as 1.50MB shows, and are the largest unit, so 5 GB
    /// reads 5120.00MB. A negative size is shown as it is.
    /// </summary>
    [Theory]
    [InlineData(0L, "0.00B")]
    [InlineData(-7L, "-7.00B")]
    [InlineData(1023L, "1023.00B")]
    [InlineData(1024L, "1.00KB")]
    [InlineData(1535L, "1.00KB")]
    [InlineData(1048575L, "1023.00KB")]
    [InlineData(1048576L, "1.00MB")]
    [InlineData(1572864L, "1.50MB")]
    [InlineData(5L * 1024 * 1048576, "5120.00MB")]
    public void Display_size(long bytes, string expected) => Assert.Equal(expected, Downloader.GetDisplaySize(bytes));

    /// <summary>
    /// Speeds keep the fraction in kilobytes too, and a negative one shows as zero. The unit is
    /// chosen before rounding: 1048575 is just under a megabyte, stays in KB and rounds up to
    /// 1024.00KB/s.
    /// </summary>
    [Theory]
    [InlineData(-5f, "0.00B/s")]
    [InlineData(0f, "0.00B/s")]
    [InlineData(1023.5f, "1023.50B/s")]
    [InlineData(1536f, "1.50KB/s")]
    [InlineData(1048575f, "1024.00KB/s")]
    [InlineData(1048576f, "1.00MB/s")]
    [InlineData(3670016f, "3.50MB/s")]
    public void Display_speed(float bytesPerSecond, string expected) => Assert.Equal(expected, Downloader.GetDisplaySpeed(bytesPerSecond));

    private static string RefusedUrl() => RefusedAddress.Url("unreachable.bin");
}
