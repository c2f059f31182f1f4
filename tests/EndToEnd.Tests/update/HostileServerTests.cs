/*
 * Runs the player's update against a site whose script sends wrong, stalled, dripping or endless
 * answers, and checks the dialogs, the logged retries and the files left on the device. A script
 * returns true when it has answered a request itself and false to leave it to the site, so one
 * file can misbehave while the rest is served normally. Flags and counters captured by the scripts
 * switch the fault off, either from the test before Retry is clicked or after the first answer.
 * The helpers at the end produce the slow and endless answers and hold on until the player drops
 * the connection.
 */
using System.Diagnostics;
using System.Globalization;
using System.Text.Json.Nodes;
using Karst.EndToEnd.Tests.Support;
using Microsoft.AspNetCore.Http;
using Xunit.Abstractions;
using static Karst.UpdaterTexts;

namespace Karst.EndToEnd.Tests.update;

/// <summary>
/// The update flow against a server that answers wrongly, slowly or without end, through the
/// player's start scene and a real socket server; what the device keeps is checked byte for byte.
/// </summary>
[Collection(BuiltGameCollection.Name)]
public sealed class HostileServerTests(BuiltGame game, ITestOutputHelper output) : IDisposable
{
    /// <summary>Short time-outs for these runs, so that a stall shows within seconds.</summary>
    private const double Timeout = 2;

    private readonly TempFolder data = new();

    public void Dispose() => data.Dispose();

    /// <summary>
    /// Passed as changeSettings, this cuts the waits to two seconds. The low-speed limit asks for
    /// 1000 bytes per window, while Drip brings about 10, so a dripping answer trips that limit and
    /// not the stall time-out, as its gaps are only 0.2 s.
    /// </summary>
    private static void ShortTimeouts(JsonObject settings)
    {
        settings["downloadConnectTimeout"] = Timeout;
        settings["downloadStallTimeout"] = Timeout;
        settings["downloadLowSpeedBytes"] = 1000;
        settings["downloadLowSpeedWindow"] = Timeout;
    }

    /// <summary>
    /// Without a key no signed manifest vouches for the server's list, so the list reaches the
    /// later checks on its content.
    /// </summary>
    private static void Unsigned(JsonObject settings) => settings["packagePublicKey"] = "";

    /// <summary>
    /// The trailing slash lets file names be appended directly, as in Save + "ver".
    /// </summary>
    private string Save => data.File("DLC/");

    /// <summary>The partial files in the save folder.</summary>
    private string[] Partials() => Directory.Exists(Save) ? Directory.GetFiles(Save, "*.part") : [];

    /// <summary>
    /// The same eight bytes end differently. With a signed manifest their length gives them away
    /// and the player stops at a dialog; without one they are read as a list of version 0, which
    /// asks for no update.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public async Task A_server_list_of_eight_zero_bytes_is_never_stored_and_the_player_starts_on_what_it_has(bool signed)
    {
        await using var site = await UpdateSite.StartAsync(UpdateSite.Scripted);
        site.Publish(2, game.Version2Downloads);
        site.Script = async context =>
        {
            if (context.Request.Path != "/DLC/2/ver")
            {
                return false;
            }
            await context.Response.Body.WriteAsync(new byte[8]);
            return true;
        };

        using var run = new PlayerRun(game.Content.Package, data.Path, site.Url, changeSettings: signed ? null : Unsigned);
        if (signed)
        {
            // The signed manifest vouches for another list: refused while it arrives.
            var dialog = run.ExpectDialogWhere(d => d.Texts.Content.StartsWith("Failed to get server version：", StringComparison.Ordinal));
            Assert.Contains("the server's version list holds 8 bytes, but the signed manifest (version 2) says", dialog.Texts.Content);
            Assert.False(File.Exists(Save + "ver"), "the refused list was stored");
            Assert.False(run.HandedOver);
        }
        else
        {
            // Version 0 is below the package's 1: the game starts on the package, whose list the device now holds.
            run.UntilHandedOver();
            Assert.Empty(run.DownloadsAtHandOver);
            Assert.Equal(File.ReadAllBytes(Path.Combine(game.Content.Package, "ver")), File.ReadAllBytes(Save + "ver"));
        }
        // Holds for both cases: the package's store was copied whole, and the server's bad list
        // did not touch it.
        Assert.Equal(File.ReadAllBytes(Path.Combine(game.Content.Package, "res")), File.ReadAllBytes(Save + "res"));
        Assert.Empty(Partials());
    }

    /// <summary>
    /// The version file gets its headers but no body on every attempt, until the test turns the
    /// stalling off. The player must use up its own attempts before it shows the dialog.
    /// </summary>
    [Fact]
    public async Task A_version_file_whose_every_answer_stalls_shows_D2_after_four_attempts_and_Retry_succeeds_once_it_answers()
    {
        await using var site = await UpdateSite.StartAsync(UpdateSite.Scripted);
        site.Publish(2, game.Version2Downloads);
        var stalling = true;
        var stalled = 0;
        site.Script = async context =>
        {
            if (!stalling || context.Request.Path != "/version.txt")
            {
                return false;
            }
            // Counted as it arrives: the site logs a request once its answer ends, which for a stalled
            // one is when the player's abort reaches the server, after the player may have gone on.
            Interlocked.Increment(ref stalled);
            await HeadersThenSilence(context);
            return true;
        };

        using var run = new PlayerRun(game.Content.Package, data.Path, site.Url, changeSettings: ShortTimeouts);
        var d2 = run.ExpectDialog(Info, string.Format(CultureInfo.InvariantCulture, ServerVersionFailed, $"no data received for {Timeout} s"), Retry, QuitLabel);
        // The counter is raised on the server's threads and read on the test's, hence the
        // interlocked and volatile access.
        Assert.Equal(UpdateRequest.Attempts, Volatile.Read(ref stalled));
        // One warning fewer than attempts: a failure that is followed by another try is logged,
        // while the last one is told in the dialog.
        Assert.Equal(UpdateRequest.Attempts - 1, run.Log.Warnings.Count(w => w.Contains("the version file: no data received", StringComparison.Ordinal)));

        // Cleared before the click, so the request that Retry starts gets the published version
        // file.
        stalling = false;
        d2.OnClickOk();
        run.ExpectDialogWhere(d => d.Texts.Ok == DownLoad);
    }

    /// <summary>
    /// Pairs a way of being slow with the reason expected in the log. The test looks only at
    /// whether the key starts with "headers"; any other key gets the dripping answer.
    /// </summary>
    public static TheoryData<string, string> SlowLists => new()
    {
        { "headers, then silence", $"no data received for {Timeout} s" },
        { "a byte at a time", $"fewer than the 1000 a transfer must bring" },
    };

    [Theory]
    [MemberData(nameof(SlowLists))]
    public async Task A_server_list_that_stalls_or_drips_is_given_up_after_its_time_out_and_fetched_again(string how, string reason)
    {
        await using var site = await UpdateSite.StartAsync(UpdateSite.Scripted);
        var folder = site.Publish(2, game.Version2Downloads);
        var list = File.ReadAllBytes(Path.Combine(folder, "ver"));
        var answered = 0;
        var clock = new Stopwatch();
        site.Script = async context =>
        {
            // The path is tested first, so only requests for the list are counted. The first one
            // raises the counter to 1 and is answered slowly; the second raises it to 2 and gets
            // the real list.
            if (context.Request.Path != "/DLC/2/ver" || Interlocked.Increment(ref answered) > 1)
            {
                return false;
            }
            clock.Start();
            await (how.StartsWith("headers", StringComparison.Ordinal) ? HeadersThenSilence(context) : Drip(context, list));
            return true;
        };

        using var run = new PlayerRun(game.Content.Package, data.Path, site.Url, changeSettings: ShortTimeouts);
        // No button is clicked before the prompt, so the second request has to come from the
        // player's own retry.
        run.ExpectDialogWhere(d => d.Texts.Ok == DownLoad);
        output.WriteLine($"{how}: recovered {clock.Elapsed.TotalSeconds:0.00} s after the first request for the list (time-outs of {Timeout} s)");

        Assert.Equal(2, answered);
        Assert.Contains(run.Log.Warnings, w => w.Contains("the server's version list: ", StringComparison.Ordinal) && w.Contains(reason, StringComparison.Ordinal) && w.Contains("attempt 1 failed", StringComparison.Ordinal));
        // The saved list equals the published one byte for byte, so nothing of the slow first
        // answer was mixed into it.
        Assert.Equal(list, File.ReadAllBytes(Save + "ver"));
    }

    /// <summary>
    /// Pairs an endless file with the start of its refusal. The first two limits are constants and
    /// can be written out; the list's limit depends on the published file, so the test checks that
    /// number separately.
    /// </summary>
    public static TheoryData<string, string> EndlessFiles => new()
    {
        { "/version.txt", $"the version file is longer than the {NetVersion.MaxFileBytes} bytes it may have" },
        { "/DLC/2/ver.manifest", $"the content manifest is longer than the {ContentManifest.MaxFileBytes} bytes it may have" },
        { "/DLC/2/ver", "the server's version list is longer than the " },
    };

    /// <summary>
    /// Checks that the transfer is cut off at its limit, is not retried, and leaves neither a list
    /// nor a partial file behind.
    /// </summary>
    [Theory]
    [MemberData(nameof(EndlessFiles))]
    public async Task An_endless_file_is_refused_once_it_passes_its_limit_and_nothing_of_it_is_kept(string path, string refusal)
    {
        await using var site = await UpdateSite.StartAsync(UpdateSite.Scripted);
        var folder = site.Publish(2, game.Version2Downloads);
        site.Script = async context =>
        {
            if (context.Request.Path != path)
            {
                return false;
            }
            await Endless(context);
            return true;
        };

        using var run = new PlayerRun(game.Content.Package, data.Path, site.Url);
        var dialog = run.ExpectDialogWhere(d => d.Texts.Content.Contains(refusal, StringComparison.Ordinal));
        Assert.Equal((Info, Retry, QuitLabel), (dialog.Texts.Title, dialog.Texts.Ok, dialog.Texts.No));
        if (path.EndsWith("/ver", StringComparison.Ordinal))
        {
            // Refused at the length the signed manifest vouches for.
            Assert.Contains($"longer than the {new FileInfo(Path.Combine(folder, "ver")).Length} bytes the signed manifest (version 2) says", dialog.Texts.Content);
        }
        // A refused request is not tried again.
        run.Until(() => site.Requests().Any(r => r.Path == path), "the end of the refused request");
        // The site logs a request only when its answer ends, so the wait above comes first; these
        // frames then give an unwanted retry time to show up before the count.
        run.Frames(30);
        Assert.Single(site.Requests(), r => r.Path == path);
        Assert.False(File.Exists(Save + "ver"));
        Assert.Empty(Partials());
    }

    /// <summary>
    /// Holds the parser in a hook and runs frames meanwhile. Two things prove the point: the hook's
    /// thread differs from the test's, and the frame count still advances by ten.
    /// </summary>
    [Fact]
    public async Task A_server_list_is_parsed_off_the_main_thread_which_keeps_running_frames_meanwhile()
    {
        await using var site = await UpdateSite.StartAsync(UpdateSite.Dev);
        site.Publish(2, game.Version2Downloads);
        using var parsing = new ManualResetEventSlim();
        using var release = new ManualResetEventSlim();
        // Written before the event is set, so the test reads the final value once it has seen the
        // event.
        var parsedOn = -1;
        // The hook is called with the path being parsed, on the thread that parses it, which is
        // what lets it record and block that thread.
        VersionStore.Parsing = path =>
        {
            if (!path.EndsWith(Updater.ServerListSuffix, StringComparison.Ordinal))
            {
                // The package's list, read by the copy step.
                return;
            }
            parsedOn = Environment.CurrentManagedThreadId;
            parsing.Set();
            // Held until the test has seen frames run; on the main thread, this would hold them too.
            release.Wait(TimeSpan.FromSeconds(5));
        };
        try
        {
            using var run = new PlayerRun(game.Content.Package, data.Path, site.Url);
            // Nothing is awaited after this, so the test stays on this thread, the one that runs
            // the frames.
            var main = Environment.CurrentManagedThreadId;
            run.Until(() => parsing.IsSet, "the list's parse");
            var frame = Karst.Engine.Timing.Time.FrameCount;
            run.Frames(10);
            // Released only after the ten frames, so the parse was still held during them as long
            // as they took less than the hook's five seconds.
            release.Set();

            Assert.NotEqual(main, parsedOn);
            Assert.Equal(frame + 10, Karst.Engine.Timing.Time.FrameCount);
            run.ExpectDialogWhere(d => d.Texts.Ok == DownLoad);
        }
        finally
        {
            // The hook is static and uses events that are disposed when the method ends, so a
            // later parse must not find it still set.
            VersionStore.Parsing = null;
        }
    }

    /// <summary>
    /// The wrong copy is complete and answered normally, so no time-out or broken transfer is
    /// involved; the player has to notice that the content is not what its list names.
    /// </summary>
    [Fact]
    public async Task A_bundle_the_server_answers_with_another_copy_every_time_is_named_to_the_player_and_Retry_takes_the_right_one()
    {
        await using var site = await UpdateSite.StartAsync(UpdateSite.Scripted);
        var folder = site.Publish(2, game.Version2Downloads);
        var stale = Publishing.RandomBytes(5000);
        var wrong = true;
        site.Script = async context =>
        {
            if (!wrong || context.Request.Path != "/DLC/2/prefab")
            {
                return false;
            }
            // A stale cache: a whole, well-formed answer of another length.
            context.Response.ContentLength = stale.Length;
            await context.Response.Body.WriteAsync(stale);
            return true;
        };

        using var run = new PlayerRun(game.Content.Package, data.Path, site.Url, changeSettings: ShortTimeouts);
        run.ExpectDialogWhere(d => d.Texts.Ok == DownLoad).OnClickOk();
        var told = run.ExpectDialog(Info, string.Format(CultureInfo.InvariantCulture, Downloader.WrongCopyMessage, "prefab"), Retry, QuitLabel);
        // Three requests are made before the player is told. After that the queue stays stopped
        // until Retry is clicked.
        Assert.Equal(3, site.Requests().Count(r => r.Path == "/DLC/2/prefab"));
        Assert.False(run.Downloader.started);

        // Cleared before Retry, so that the next request gets the published bundle.
        wrong = false;
        told.OnClickOk();
        run.UntilHandedOver();
        Assert.Equal(File.ReadAllBytes(Path.Combine(folder, "prefab")), Stored("prefab"));
    }

    /// <summary>
    /// Only the first answer for the bundle drips. The player must drop it by itself, keep what
    /// arrived, and ask a second time for just the remainder.
    /// </summary>
    [Fact]
    public async Task A_bundle_that_drips_is_aborted_by_the_low_speed_limit_and_resumed_from_the_bytes_it_brought()
    {
        await using var site = await UpdateSite.StartAsync(UpdateSite.Scripted);
        var folder = site.Publish(2, game.Version2Downloads);
        var bundle = File.ReadAllBytes(Path.Combine(folder, "textasset"));
        var answered = 0;
        site.Script = async context =>
        {
            // The counter moves only for this bundle, so its first request drips and the later
            // ones are served normally.
            if (context.Request.Path != "/DLC/2/textasset" || Interlocked.Increment(ref answered) > 1)
            {
                return false;
            }
            await Drip(context, bundle);
            return true;
        };

        using var run = new PlayerRun(game.Content.Package, data.Path, site.Url, changeSettings: ShortTimeouts);
        run.ExpectDialogWhere(d => d.Texts.Ok == DownLoad).OnClickOk();
        run.UntilHandedOver();

        Assert.Contains(run.Log.Warnings, w => w.StartsWith("textasset: only ", StringComparison.Ordinal) && w.Contains("fewer than the 1000 a transfer must bring", StringComparison.Ordinal));
        // A request from the beginning carries "bytes=0-", so this picks out the one that resumed
        // and fails if there are none or several.
        var resumed = Assert.Single(site.Requests(), r => r.Path == "/DLC/2/textasset" && r.Range != "bytes=0-");
        Assert.Equal(206, resumed.Status);
        // The slice drops "bytes=" in front and the dash at the end: "bytes=10-" gives 10. A value
        // above zero means the dripped bytes were kept.
        Assert.True(long.Parse(resumed.Range!["bytes=".Length..^1], CultureInfo.InvariantCulture) > 0, resumed.Range);
        // The whole bundle must match, which would fail if the resumed part had been joined at the
        // wrong offset.
        Assert.Equal(bundle, Stored("textasset"));
    }

    private byte[] Stored(string name) => DeviceFiles.Held(Save, name);

    /// <summary>Answers with a reply's headers and no byte of the body, and holds the connection until the player gives up.</summary>
    private static async Task HeadersThenSilence(HttpContext context)
    {
        // Announces 1000 bytes that never come, so the reply stays unfinished. The flush is what
        // sends the headers; without it the player would not have seen a reply begin.
        context.Response.ContentLength = 1000;
        await context.Response.Body.FlushAsync();
        try
        {
            // Ends only when the request is aborted. The full name is needed because this class
            // has a Timeout constant of its own.
            await Task.Delay(System.Threading.Timeout.Infinite, context.RequestAborted);
        }
        catch (OperationCanceledException)
        {
            // The player gave up.
        }
    }

    /// <summary>Sends <paramref name="body"/> a byte every 0.2 s: it never stalls, but brings 10 bytes in 2 s.</summary>
    private static async Task Drip(HttpContext context, byte[] body)
    {
        // The true length is announced, so the player sees a correct answer that is merely slow,
        // and the bytes it received are a valid start of the file.
        context.Response.ContentLength = body.Length;
        try
        {
            foreach (var b in body)
            {
                await context.Response.Body.WriteAsync(new[] { b }, context.RequestAborted);
                // Without a flush after each byte, the bytes could gather in a buffer and arrive
                // together, and the drip would be lost.
                await context.Response.Body.FlushAsync(context.RequestAborted);
                await Task.Delay(200, context.RequestAborted);
            }
        }
        catch (OperationCanceledException)
        {
            // The player gave up.
        }
    }

    /// <summary>A reply without a length whose body never ends, until the player gives up.</summary>
    internal static async Task Endless(HttpContext context)
    {
        // One block is reused for every write, so the server's own memory does not grow with the
        // amount sent. EndlessServerMemoryTests uses this method as well.
        var block = new byte[64 * 1024];
        try
        {
            // The loop has no exit of its own: it ends when a write throws, either because the
            // request was cancelled or because the connection broke.
            while (true)
            {
                await context.Response.Body.WriteAsync(block, context.RequestAborted);
            }
        }
        catch (Exception e) when (e is OperationCanceledException or IOException)
        {
            // The player gave up.
        }
    }
}
