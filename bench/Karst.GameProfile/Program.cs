using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Karst.DevServer;
using Karst.Engine;
using Karst.Engine.Desktop;
using Karst.Engine.Desktop.Tests.Support;
using Karst.Engine.Hosting;
using Karst.Engine.Logging;
using Karst.Play;
using Karst.Play.Launcher;
using Karst.Player;
using Karst.StoreSdk;

namespace Karst.GameProfile;

/// <summary>
/// Profiles the real game's frames with a crowded arena: builds the content as the main job does,
/// starts the player's start scene against an update server of its own (headless on a manual clock of
/// 1/60 s frames, or with --window in a hidden 960 × 540 window under an X server it starts), plays
/// as a guest, sends 200 monsters after the ball, keeps 50 effects alive, and measures a number of
/// frames with the engine's per-phase timings and the game's own clocks of its update and path finding.
/// Frames run back to back (the game's 60 frames a second off), so the figures are what a frame costs.
/// With --tag-download the frames alternate between frames while version 2's content tag downloads
/// (its files removed before, so that it is fetched again, at the player settings' rate for tags) and
/// as many frames without, and the two are reported side by side: what a download while playing costs
/// a frame.
/// </summary>
public static class Program
{
    /// <summary>The content tag the comparison downloads: version 2's second arena.</summary>
    public const string Tag = "arena2";

    private static int monsters = 200;
    private static int effects = 50;
    private static bool unbatched;
    private static Multisampling multisampling = Multisampling.Automatic;

    public static async Task<int> Main(string[] args)
    {
        var window = args.Contains("--window");
        int Option(string name, int fallback) => args.SkipWhile(a => a != name).Skip(1).Select(a => int.Parse(a, CultureInfo.InvariantCulture)).FirstOrDefault(fallback);
        var frames = Option("--frames", 600);
        monsters = Option("--monsters", monsters);
        effects = Option("--effects", effects);
        unbatched = args.Contains("--unbatched");
        if (args.SkipWhile(a => a != "--multisampling").Skip(1).FirstOrDefault() is { } mode)
        {
            multisampling = Enum.Parse<Multisampling>(mode, ignoreCase: true);
        }
        var repository = RepositoryFolder.Find() ?? throw new InvalidOperationException("Run the profile inside the repository.");
        var content = new PlayContent(Path.Combine(repository, "out", "profile"));
        Console.WriteLine($"Building the content into {content.Folder} (each version only when it changed)...");
        content.Build(repository, TextWriter.Null, Console.Error, interactive: false);
        await using var server = await DevServerHost.StartAsync(new UpdateServer(content.ServerFolder), "http://127.0.0.1:0");
        content.ServeAt(server.Url);
        var data = Directory.CreateTempSubdirectory("karst-profile-");
        using var xvfb = window ? XvfbServer.Start() : null;
        try
        {
            var settingsFile = Path.Combine(data.FullName, "playersettings.json");
            File.WriteAllText(settingsFile, PlayContent.SettingsText(content.SettingsTemplate, server.Url, null));
            PlayerSettings.Current = PlayerSettings.Load(settingsFile);
            var paths = new AppPaths(StartScene.DataFolder, content.Package, Path.Combine(data.FullName, "data"), Path.Combine(data.FullName, "temp"));
            using EngineHost host = window ? OpenWindow(paths) : new HeadlessHost(paths);
            // Headless, the engine's own renderer builds and walks the render list, as a window's renderer would before the GPU.
            using var headlessDrawing = window ? null : new Karst.Engine.Rendering.HeadlessRenderer(host.Loop);
            Action step = host is WindowHost w ? w.Step : ((HeadlessHost)host).Step;
            TapSdkMgr.LoginPrompt = FixedLoginPrompt.Cancelling;
            StartScene.Load();
            var arena = StartGame(host, step);
            var how = host is WindowHost shown
                ? $"hidden window under Xvfb, {(shown.DrawBatched ? "batched" : "unbatched")}, multisampling {(shown.IsMultisampled ? "on" : "off")}"
                : "headless, manual clock";
            Console.WriteLine($"Playing; sending {monsters} monsters after the ball and keeping {effects} effects alive ({how}).");
            return Profile(arena, host, step, frames, window, args.Contains("--tag-download"));
        }
        finally
        {
            data.Delete(recursive: true);
        }
    }

    private static WindowHost OpenWindow(AppPaths paths)
    {
        var host = new WindowHost(new WindowOptions { Hidden = true, Width = 960, Height = 540, Audio = false, Multisampling = multisampling }, paths);
        host.Open();
        host.DrawBatched = !unbatched;
        return host;
    }

    /// <summary>Runs the update (accepting the download) until the arena plays; returns the arena script object.</summary>
    private static dynamic StartGame(EngineHost host, Action step)
    {
        var deadline = Stopwatch.StartNew();
        while (deadline.Elapsed < TimeSpan.FromMinutes(2))
        {
            // Only the updater's download question is accepted. Another dialog stays open, and if
            // it blocks the start, the deadline ends the wait.
            if (MessageBox.Current is { visible: true } dialog && dialog.Texts.Ok == UpdaterTexts.DownLoad)
            {
                dialog.OnClickOk();
            }
            // Success is tested first because Arena dereferences the script domain, which may
            // still be null before then.
            var arena = MainScript.Success ? Arena() : null;
            // The phase is compared by its name, as the script's enum type cannot be referenced
            // here.
            if (arena is not null && arena.State.ToString() == "Playing")
            {
                return arena!;
            }
            host.MainThread.WaitForWork(TimeSpan.FromMilliseconds(5));
            step();
        }
        throw new InvalidOperationException("The game did not start playing within 2 minutes.");
    }

    /// <summary>
    /// Looks the arena up by reflection; null while its type is not loaded or no arena scene has
    /// been bound.
    /// </summary>
    private static dynamic? Arena() =>
        MainScript.Appdomain!.LoadedTypes.TryGetValue("HotUpdateScripts.Game.ArenaGame", out var type)
            ? type.ReflectionType.GetProperty("Current")!.GetValue(null)
            : null;

    private static int Profile(dynamic arena, EngineHost host, Action step, int frames, bool window, bool tagDownload)
    {
        // Back to back: a paced frame would never show less than a sixtieth of a second.
        Application.TargetFrameRate = -1;
        arena.Invulnerable = true;
        arena.Crowd(monsters);
        var alive = 0;
        EffectManager.PlayOverCB ended = _ => alive--;
        var random = new Random(1);
        void KeepEffects()
        {
            while (alive < effects)
            {
                var at = new Vector3((float)(random.NextDouble() * 24) - 12, 0.6f, (float)(random.NextDouble() * 12) - 6);
                EffectManager.PlayEffect(alive % 2 == 0 ? "KillBurst" : "HitSpark", (Transform?)null, at, Quaternion.Identity, false, ended);
                alive++;
            }
        }
        // Warm: the first frames load the effects' templates and settle the crowd's paths.
        for (var i = 0; i < 120; i++)
        {
            KeepEffects();
            host.MainThread.WaitForWork(TimeSpan.FromMilliseconds(1));
            step();
        }
        var samples = new List<(double Frame, FrameTimings Timings)>();
        var downloading = new List<(double Frame, FrameTimings Timings)>();
        var downloads = new TagDownloads();
        // The ball rolls round a square, so that the crowd's goal cell keeps changing and their paths are searched again.
        KeyCode[] square = [KeyCode.D, KeyCode.W, KeyCode.A, KeyCode.S];
        TimeSpan pathBefore = arena.Herd.PathTime, updateBefore = arena.UpdateTime;
        var searchesBefore = (int)arena.Herd.PathSearches;
        var chasing = 0;
        long drawCalls = 0;
        for (var i = 0; i < frames; i++)
        {
            if (i % 45 == 0)
            {
                Input.ReleaseKey(square[(i / 45 + 3) % 4]);
                Input.PressKey(square[i / 45 % 4]);
            }
            KeepEffects();
            // With the tag: one download from its start to its end, then as many frames without it.
            var withDownload = tagDownload && downloads.Next(downloading.Count, samples.Count);
            var started = Stopwatch.GetTimestamp();
            step();
            (withDownload ? downloading : samples).Add((Stopwatch.GetElapsedTime(started).TotalMilliseconds, host.Loop.LastTimings));
            chasing = Math.Max(chasing, (int)arena.Herd.Active.Count);
            drawCalls += host is WindowHost shown ? shown.LastFrameDrawCalls : 0;
        }
        TimeSpan path = arena.Herd.PathTime - pathBefore, arenaUpdate = arena.UpdateTime - updateBefore;
        var searches = (int)arena.Herd.PathSearches - searchesBefore;
        var perFrame = window ? drawCalls / (double)frames : (double?)null;
        if (tagDownload)
        {
            Console.WriteLine(string.Format(CultureInfo.InvariantCulture, "While the tag '{0}' downloads ({1} downloads of {2} B at {3} B/s, {4:0.0} frames each):",
                Tag, downloads.Count, downloads.Bytes, PlayerSettings.Current.TagDownloadBytesPerSecond, downloading.Count / (double)Math.Max(1, downloads.Count)));
            Report(downloading, path, arenaUpdate, searches, chasing, alive, perFrame);
            Console.WriteLine("Without a download, in the blocks between:");
        }
        Report(samples, path, arenaUpdate, searches, chasing, alive, perFrame);
        if (tagDownload)
        {
            double Mean(List<(double Frame, FrameTimings Timings)> list) => list.Average(s => s.Frame);
            double P95(List<(double Frame, FrameTimings Timings)> list) => list.Select(s => s.Frame).Order().ElementAt((int)(list.Count * 0.95));
            Console.WriteLine(string.Format(CultureInfo.InvariantCulture, "A frame while the tag downloads takes {0:0.000} of one without on average, {1:0.000} at the 95th percentile.",
                Mean(downloading) / Mean(samples), P95(downloading) / P95(samples)));
        }
        return 0;
    }

    /// <summary>
    /// Downloads the content tag again and again, its files removed before each time, with as many
    /// frames without a download after each: the measured frames alternate between the two.
    /// </summary>
    private sealed class TagDownloads
    {
        private TagDownload? last;

        public int Count { get; private set; }

        public long Bytes { get; private set; }

        /// <summary>Whether the next frame is one with a download (starting one when the frames without have caught up), given the frames counted so far with it and without.</summary>
        public bool Next(int with, int without)
        {
            if (last is { IsDone: false })
            {
                return true;
            }
            if (without < with)
            {
                return false;
            }
            if (last is { Error.Length: > 0 } failed)
            {
                throw new InvalidOperationException($"The tag '{Tag}' did not download: {failed.Error}");
            }
            foreach (var file in ContentTrust.Current.Manifest?.Tag(Tag)?.Files ?? throw new InvalidOperationException($"The content has no tag '{Tag}'."))
            {
                File.Delete(Updater.SaveFolder + file);
            }
            last = ContentTags.Download(Tag, null, _ => Bytes = last!.Size);
            Count++;
            return true;
        }
    }

    /// <summary>
    /// Needs at least one sample, because the median and percentile index into the sorted frames.
    /// </summary>
    private static void Report(List<(double Frame, FrameTimings Timings)> samples, TimeSpan path, TimeSpan arenaUpdate, int searches, int chasing, int effects, double? drawCalls)
    {
        var window = drawCalls is not null;
        double Sum(Func<FrameTimings, TimeSpan> part) => samples.Sum(s => part(s.Timings).TotalMilliseconds);
        var n = samples.Count;
        var frame = samples.Sum(s => s.Frame);
        var sorted = samples.Select(s => s.Frame).Order().ToArray();
        var pathMs = path.TotalMilliseconds;
        // Path finding runs inside the arena's Update, so this sum contains it; the script code
        // line subtracts it again to avoid counting it twice.
        var behaviours = Sum(t => t.Update) + Sum(t => t.LateUpdate) + Sum(t => t.FixedUpdate);
        var physics = Sum(t => t.Physics);
        var drawing = Sum(t => t.Render);
        // Whatever the named phases do not cover, so that the printed shares add up to the whole
        // frame.
        var other = frame - behaviours - physics - drawing;
        // Turns a total over the run into a mean per frame and a share: 1200 ms of 6000 ms over
        // 600 frames prints 2.000 ms and 20.0 %.
        string Share(double ms) => string.Format(CultureInfo.InvariantCulture, "{0,7:0.000} ms {1,5:0.0} %", ms / n, 100 * ms / frame);
        Console.WriteLine(string.Format(CultureInfo.InvariantCulture, "{0} frames ({1}), {2} monsters chasing, {3} effects alive:", n, window ? "window" : "headless", chasing, effects));
        // With 600 frames these are the sorted entries 300 and 570.
        Console.WriteLine(string.Format(CultureInfo.InvariantCulture, "  frame time          {0,7:0.000} ms mean, {1:0.000} ms median, {2:0.000} ms 95th percentile", frame / n, sorted[n / 2], sorted[(int)(n * 0.95)]));
        Console.WriteLine($"  path finding        {Share(pathMs)}  ({searches / (double)n:0.0} searches a frame)");
        Console.WriteLine($"  script code         {Share(behaviours - pathMs)}  (every Update, LateUpdate and FixedUpdate but path finding; the arena's own update {arenaUpdate.TotalMilliseconds / n:0.000} ms of it with path finding)");
        Console.WriteLine($"  physics             {Share(physics)}");
        Console.WriteLine($"  drawing             {Share(drawing)}{(window ? $"  ({drawCalls:0} draw calls a frame)" : string.Empty)}");
        Console.WriteLine($"  the rest            {Share(other)}  (clocks, starts, routines, main-thread work, destroys{(window ? ", window events and audio" : string.Empty)})");
        EngineLog.Enabled = false;
    }
}
