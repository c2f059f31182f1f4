/*
 * Drives the download queue through planned server faults and checks which ranges it asks for,
 * when it waits and when it gives up. A test writes a file to the server's root, hands the server
 * a list of faults for that name, and runs the rig until the queue finishes or reports. The server
 * uses up one fault per request and then serves the file properly, which is why a plan of two
 * faults leads to three requests. Plans have to be set before the queue starts, and file names
 * differ between cases because the server's plans and request records go by name.
 */
using Karst.Tests.Support;

namespace Karst.Tests.update;

/// <summary>
/// The download queue against a server that misbehaves: broken transfers, stalls, wrong replies and
/// errors in a row. The rig runs the clock only while the network waits for it, so every time-out
/// and back-off below falls on the same frame however loaded the machine is.
/// </summary>
[Collection(FaultServerCollection.Name)]
public sealed class DownloadFaultTests(FaultServer server)
{
    private const int Length = 100_000;

    /// <summary>A rig whose time-outs and back-off are short enough for a test: frames of 50 ms, connect 0.6 s, stall 1 s, retries after 0.05 to 0.4 s.</summary>
    private DownloadRig Rig()
    {
        var rig = new DownloadRig(server);
        rig.Host.FrameDelta = 0.05;
        rig.Downloader.timeouts = new DownloadTimeouts(Connect: 0.6, Stall: 1.0);
        rig.Downloader.retryDelay = 0.05f;
        rig.Downloader.maxRetryDelay = 0.4f;
        // A fixed seed makes the jitter of the back-off the same on each run, so a failing wait
        // can be reproduced.
        rig.Downloader.random = new Random(5);
        return rig;
    }

    private TestContent File(string name, int length = Length) => TestContent.Make(name, length).WriteTo(server.Root);

    /// <summary>
    /// A row holds a label, the faults in order, the Range header of each expected request, and
    /// text that a warning must contain. A reply that brings no usable bytes leaves the offset
    /// alone: after a cut at 40,000, an HTML page or a 503 is followed by "bytes=40000-" once more.
    /// </summary>
    public static TheoryData<string, Fault[], string[], string> BrokenTransfers => new()
    {
        { "cut mid-body", [new Fault.Drop(40_000)], ["bytes=0-", "bytes=40000-"], "Failed to receive data" },
        { "a short body", [new Fault.Short(30_000)], ["bytes=0-", "bytes=30000-"], DownloadItem.ShortTransferError },
        { "headers, then silence", [new Fault.Silence(10)], ["bytes=0-", "bytes=10-"], "no data received for 1 s" },
        { "no reply at all", [new Fault.NoReply()], ["bytes=0-", "bytes=0-"], "no reply from the server within 0.6 s" },
        { "an HTML page with 200 after a cut", [new Fault.Drop(40_000), new Fault.Html()], ["bytes=0-", "bytes=40000-", "bytes=40000-"], $"the server sends {FaultServer.HtmlPage.Length} bytes for a file of {Length}" },
        { "a wrong Content-Range after a cut", [new Fault.Drop(40_000), new Fault.WrongRange(100)], ["bytes=0-", "bytes=40000-", "bytes=40000-"], "Content-Range starts at 40100, not at 40000" },
        { "a server error after a cut", [new Fault.Drop(40_000), new Fault.Status(503)], ["bytes=0-", "bytes=40000-", "bytes=40000-"], "503" },
    };

    [Theory]
    [MemberData(nameof(BrokenTransfers))]
    public void A_broken_transfer_keeps_the_bytes_it_brought_and_the_retry_resumes_from_them(string what, Fault[] faults, string[] ranges, string reason)
    {
        using var rig = Rig();
        // Only the label's letters and digits go into the name, which removes spaces and commas
        // and still gives each row its own file and request record.
        var file = File($"broken-{string.Concat(what.Where(char.IsAsciiLetterOrDigit))}.bin");
        server.Plan(file.Name, faults);

        rig.Add(server.Url(file.Name), file);
        rig.Downloader.StartDownload();
        rig.RunUntilFinished();

        // The ranges are the real proof of resumption. A client that began again from zero would
        // store the right file too, but would ask for "bytes=0-" twice.
        Assert.Equal(ranges, server.Requests.RangesFor(FaultServer.PathOf(file.Name), ranges.Length));
        rig.AssertStored(file);
        Assert.True(rig.Log.Warnings.Any(w => w.Contains(reason) && w.Contains(file.Name)), $"{what}: no warning naming the file and \"{reason}\"");
    }

    /// <summary>
    /// The flag picks the limit being tested: without a reply the connect time-out of 0.6 s
    /// applies, and after a reply with 10 bytes the stall time-out of 1 s does.
    /// </summary>
    [Theory]
    [InlineData(false, 0.6)]
    [InlineData(true, 1.0)]
    public void A_request_without_a_reply_or_without_data_is_aborted_once_its_time_out_has_passed(bool replies, double timeout)
    {
        using var rig = Rig();
        var file = File($"timeout-{replies}.bin");
        server.Plan(file.Name, replies ? new Fault.Silence(10) : new Fault.NoReply());
        rig.Add(server.Url(file.Name), file);

        var started = rig.Host.Clock.Now.TotalSeconds;
        rig.Downloader.StartDownload();
        rig.RunUntil(() => rig.Log.Warnings.Any(w => w.Contains("attempt 1 failed")), "the abort");
        var aborted = rig.Host.Clock.Now.TotalSeconds - started;
        rig.RunUntilFinished();

        // The request goes out in the first frame; from then on the clock runs only while the server
        // holds it, and the abort comes in the frame the time-out has passed (a frame later when the
        // engine's single-precision clock rounds the difference down).
        Assert.InRange(aborted, timeout + rig.Host.FrameDelta, timeout + (2 * rig.Host.FrameDelta) + 1e-6);
        rig.AssertStored(file);
    }

    [Fact]
    public void A_slow_transfer_that_keeps_bringing_bytes_is_never_aborted()
    {
        using var rig = Rig();
        rig.Host.FrameDelta = 0.1;
        rig.Downloader.timeouts = new DownloadTimeouts(Connect: 2, Stall: 2);
        var file = File("slow.bin", 3000);
        // 3000 bytes in pieces of 100 make 30 pieces, 1.5 s apart. Each gap stays below the 2 s
        // stall limit while the whole transfer lasts many times longer, so a limit on total time
        // would show up as a second request.
        server.Plan(file.Name, new Fault.Trickle(100, 1.5));
        rig.Add(server.Url(file.Name), file);

        var started = rig.Host.Clock.Now.TotalSeconds;
        rig.Downloader.StartDownload();
        rig.RunUntilFinished();

        Assert.True(rig.Host.Clock.Now.TotalSeconds - started > 2 * rig.Downloader.timeouts.Stall, "the transfer took less than the stall time-out, so it shows nothing");
        Assert.Equal(["bytes=0-"], server.Requests.RangesFor(FaultServer.PathOf(file.Name), 1));
        rig.AssertStored(file);
    }

    [Fact]
    public void Failures_in_a_row_back_off_doubling_with_jitter_and_bytes_that_flow_start_the_count_over()
    {
        using var rig = Rig();
        rig.Host.FrameDelta = 0.02;
        rig.Downloader.retryDelay = 0.1f;
        var file = File("backoff.bin");
        // Four 404s raise the count of failures to 4. The drop brings 5000 bytes first, so its
        // failure counts as 1 again, and the 500 after it, which brings none, as 2.
        server.Plan(file.Name, new Fault.Status(404), new Fault.Status(404), new Fault.Status(404), new Fault.Status(404), new Fault.Drop(5000), new Fault.Status(500));
        rig.Add(server.Url(file.Name), file);

        // Clock times of each logged failure and of each start, seen frame by frame.
        var failures = new List<double>();
        var starts = new List<double>();
        var log = rig.Log;
        rig.Downloader.StartDownload();
        rig.RunUntil(() =>
        {
            var now = rig.Host.Clock.Now.TotalSeconds;
            // Several events may show up in one frame, so the loop adds entries until the lists
            // agree, all with the same time. A recorded time can therefore be late by up to one
            // frame of 0.02 s.
            while (failures.Count < log.Warnings.Count(w => w.Contains("failed, trying again")))
            {
                failures.Add(now);
            }
            while (starts.Count < rig.Starts.Count)
            {
                starts.Add(now);
            }
            return rig.Finished > 0;
        }, "the queue's finish");

        var attempts = log.Warnings.Where(w => w.Contains("failed, trying again")).ToList();
        Assert.Equal(6, attempts.Count);
        Assert.All(attempts, w => Assert.StartsWith(file.Name + ": ", w));
        // The attempt number is cut out of the warning's text, so rewording "attempt N" in the log
        // breaks this test.
        Assert.Equal([1, 2, 3, 4, 1, 2], attempts.Select(w => int.Parse(w.Split("attempt ")[1].Split(' ')[0])));
        Assert.Contains("HTTP/1.1 404 Not Found", attempts[0]);
        // Each wait is between half and all of 0.1 s doubled per failure in a row, at most 0.4 s.
        double[] delays = [0.1, 0.2, 0.4, 0.4, 0.1, 0.2];
        for (var k = 0; k < 6; k++)
        {
            // starts[0] is the first request, so the wait after failure k ends at starts[k + 1].
            // The margin of 0.021 s is one frame plus rounding: the first wait may measure from
            // 0.029 to 0.121 s, and the fourth, held at the 0.4 s cap, from 0.179 to 0.421 s.
            Assert.InRange(starts[k + 1] - failures[k], (delays[k] / 2) - 0.021, delays[k] + 0.021);
        }
        Assert.Equal(["bytes=0-", "bytes=0-", "bytes=0-", "bytes=0-", "bytes=0-", "bytes=5000-", "bytes=5000-"], server.Requests.RangesFor(FaultServer.PathOf(file.Name), 7));
        rig.AssertStored(file);
    }

    [Fact]
    public void A_name_of_245_characters_downloads_with_a_partial_file_name_that_fits()
    {
        using var rig = Rig();
        // 241 letters and ".bin" make 245 characters, which leaves little room under the 255 that
        // common file systems allow for a name.
        var file = File(new string('n', 241) + ".bin", 5000);
        // The cut forces a second attempt, so the short partial name is not only written but also
        // found again, at 2000 bytes.
        server.Plan(file.Name, new Fault.Drop(2000));

        rig.Add(server.Url(file.Name), file);
        Assert.True(Path.GetFileName(rig.TempPath(file)).Length <= 30);
        rig.Downloader.StartDownload();
        rig.RunUntilFinished();

        Assert.Equal(["bytes=0-", "bytes=2000-"], server.Requests.RangesFor(FaultServer.PathOf(file.Name), 2));
        rig.AssertStored(file);
    }

    /// <summary>
    /// The number is how many bytes lie in the partial file beforehand. The two copies of another
    /// length are recognised by their size, 99,000 or 101,000 against 100,000; the copy of equal
    /// length gives itself away only through its hash.
    /// </summary>
    public static TheoryData<string, int, Fault, string> WrongCopies => new()
    {
        { "a shorter copy", 0, new Fault.OtherCopy(Length - 1000), $"the server's file holds {Length - 1000} bytes, not {Length}" },
        { "a longer copy sent whole for a resumed range", 40_000, new Fault.OtherCopy(Length + 1000, Whole: true), $"the server sends {Length + 1000} bytes for a file of {Length}" },
        { "a copy of the same length with other bytes", 0, new Fault.OtherCopy(Length), DownloadItem.HashError },
    };

    [Theory]
    [MemberData(nameof(WrongCopies))]
    public void A_file_whose_every_answer_is_another_copy_stops_the_queue_after_three_and_tells_the_player_which_file(string what, int partial, Fault copy, string reason)
    {
        using var rig = Rig();
        var file = File($"copy-{string.Concat(what.Where(char.IsAsciiLetterOrDigit))}.bin");
        // A second, healthy file shares the queue, to show that it is still stored although the
        // queue stops over the bad one.
        var other = File($"other-{file.Name}", 3000);
        if (partial > 0)
        {
            rig.WritePartial(file, partial);
        }
        // Exactly three wrong copies are planned. A fourth request would get the right file, so
        // the count of three served replies below proves that the queue stopped by itself, and
        // Restart then succeeds.
        server.Plan(file.Name, copy, copy, copy);
        var told = new List<string>();
        rig.Downloader.onError = told.Add;
        rig.Add(server.Url(other.Name), other);
        rig.Add(server.Url(file.Name), file);

        rig.Downloader.StartDownload();
        rig.RunUntil(() => told.Count > 0, "the message to the player");

        Assert.Equal([string.Format(System.Globalization.CultureInfo.InvariantCulture, Downloader.WrongCopyMessage, file.Name)], told);
        Assert.Contains(file.Name, told[0]);
        Assert.False(rig.Downloader.started);
        Assert.Equal(3, server.Served(file.Name).Count);
        Assert.Contains(rig.Log.Errors, e => e.Contains(reason) && e.Contains(file.Name));
        // The full name is needed because this class has its own method called File, which hides
        // System.IO.File.
        Assert.False(System.IO.File.Exists(rig.SavePath(file.Name)));
        rig.AssertStored(other);

        // Retry, once the server holds the right copy: the queue starts over and stores it.
        rig.Downloader.Restart();
        rig.RunUntilFinished();
        rig.AssertStored(file);
        Assert.Single(told);
    }

    [Fact]
    public void A_drip_that_never_stalls_is_aborted_by_the_low_speed_limit_and_resumed_from_what_it_brought()
    {
        using var rig = Rig();
        // The gaps of 0.5 s in the plan stay under the stall limit of 1 s, so only the low-speed
        // rule, 100 bytes in each 4 s, can end this transfer.
        rig.Downloader.timeouts = new DownloadTimeouts(Connect: 0.6, Stall: 1.0, LowSpeedBytes: 100, LowSpeedWindow: 4);
        var file = File("drip.bin", 5000);
        // A byte every 0.5 s never stalls the transfer, but brings 8 bytes in each window of 4 s.
        server.Plan(file.Name, new Fault.Trickle(1, 0.5));
        rig.Add(server.Url(file.Name), file);

        rig.Downloader.StartDownload();
        rig.RunUntilFinished();

        var warning = Assert.Single(rig.Log.Warnings, w => w.Contains("attempt 1 failed"));
        Assert.Contains("only 8 bytes received in 4 s, fewer than the 100 a transfer must bring", warning);
        Assert.Equal(["bytes=0-", "bytes=8-"], server.Requests.RangesFor(FaultServer.PathOf(file.Name), 2));
        rig.AssertStored(file);
    }
}
