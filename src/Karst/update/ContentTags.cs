using System.Globalization;
using Karst.Bundles;
using Karst.Engine;

namespace Karst;

/// <summary>
/// Content by tag while the game plays. The signed manifest's tags name bundles that the start-up
/// flow does not fetch (unless the device holds the tag already); at the hand-over the bundle
/// manager learns which of them are not on the device, so that loading one of their addresses fails
/// with a note saying which tag to download. <see cref="Download"/> fetches a tag's missing files in
/// the background, through a download queue of its own with one slot and a cap on its bandwidth
/// (<see cref="PlayerSettings.TagDownloadBytesPerSecond"/>), so that the game's own requests stay
/// responsive; each file gets the queue's checks (length, CRC-32 and the manifest's SHA-256) and
/// stays loose in the save folder, where it wins over the store, until the next start's repack packs
/// it in (a repack now would replace the store that open bundles read from). Tags download one after
/// another; their partial files survive a restart, and the next download of the tag resumes them.
/// Lives on a scene object kept across scenes, made at the first download. Main thread.
/// </summary>
public sealed class ContentTags : Behaviour
{
    /// <summary>What the bundle manager says of an address whose tag is not on the device yet; {0} is the tag.</summary>
    public const string NotDownloadedNote = "of the tag '{0}', not downloaded yet: call ContentTags.Download(\"{0}\", …) first";

    /// <summary>Seconds between two progress reports of a tag download.</summary>
    public const float ReportInterval = 0.1f;

    private static ContentTags? instance;
    private static ContentManifest? manifest;
    private static IReadOnlyDictionary<string, FileEntry> listed = new Dictionary<string, FileEntry>();
    private static string saveFolder = string.Empty;

    // Downloads asked for and not ended, by tag: the running one first, then those waiting, in order.
    private readonly Dictionary<string, TagDownload> active = new(StringComparer.Ordinal);
    private readonly Queue<TagDownload> waiting = new();
    private TagDownload? running;
    private List<string> runningFiles = [];

    /// <summary>The tags of the content version in force, by name; empty before the hand-over and without a signed manifest.</summary>
    public static IReadOnlyList<string> Tags => manifest is null ? [] : [.. manifest.Tags.Select(t => t.Name)];

    /// <summary>
    /// Fetches the files of <paramref name="tag"/> that are not on the device, in the background:
    /// <paramref name="progress"/> gets the fraction fetched (0 to 1) as it grows, and
    /// <paramref name="done"/> once the error text, empty when every file is stored. A tag the content
    /// version in force does not name ends at once with the reason; so does a tag that is on the device
    /// already (with no error). A second call for a tag whose download has not ended joins it: the same
    /// handle, and both callbacks are called. Main thread.
    /// </summary>
    public static TagDownload Download(string tag, Action<float>? progress = null, Action<string>? done = null)
    {
        ArgumentNullException.ThrowIfNull(tag);
        if (instance is null || !IsAlive(instance))
        {
            var owner = new SceneObject(nameof(ContentTags));
            KeepAcrossScenes(owner);
            var queue = owner.AddComponent<Downloader>();
            queue.maxDownloads = 1;
            queue.sampleTime = ReportInterval;
            instance = owner.AddComponent<ContentTags>();
        }
        return instance.ToDownload(tag, progress, done);
    }

    /// <summary>Whether every file of <paramref name="tag"/> is on the device, current; false for a tag the content version does not name.</summary>
    public static bool IsOnDevice(string tag) => manifest?.Tag(tag) is { } found && MissingFiles(found).Count == 0;

    /// <summary>
    /// Takes the content version the update handed over to: its signed manifest (none when the checks
    /// are off: then nothing is tagged) and its version list by name, and tells the bundle manager
    /// which tagged bundles are not on the device. Called by the update flow before the hand-over. Main thread.
    /// </summary>
    public static void Prepare(ContentManifest? inForce, IReadOnlyDictionary<string, FileEntry> list, string folder)
    {
        ArgumentNullException.ThrowIfNull(list);
        ArgumentException.ThrowIfNullOrEmpty(folder);
        manifest = inForce;
        listed = list;
        saveFolder = folder;
        var missing = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var tag in inForce?.Tags ?? [])
        {
            foreach (var file in MissingFiles(tag))
            {
                missing.TryAdd(file, string.Format(CultureInfo.InvariantCulture, NotDownloadedNote, tag.Name));
            }
        }
        BundleManager.Instance.SetNotOnDevice(missing);
        if (missing.Count > 0)
        {
            Log.Print($"Not on this device yet, fetched by tag: {string.Join(", ", missing.Keys)}.");
        }
    }

    /// <summary>
    /// The tags of <paramref name="inForce"/> that the device holds in some version: every file the tag
    /// names lies loose in <paramref name="folder"/>, or is in the open store or the package's list,
    /// whatever its bytes. The start-up flow keeps those current like the start set. Any thread while
    /// nothing else uses the version store.
    /// </summary>
    internal static HashSet<string> HeldTags(ContentManifest inForce, string folder) =>
        [.. inForce.Tags.Where(t => t.Files.All(f => VersionStore.Store.GetFile(f) is not null || VersionStore.BuiltinVersions.ContainsKey(f) || File.Exists(folder + f))).Select(t => t.Name)];

    private static List<string> MissingFiles(ContentTag tag) =>
        [.. tag.Files.Where(f => !listed.TryGetValue(f, out var entry) || VersionStore.NeedsDownload(saveFolder + f, entry.len, entry.hash))];

    private TagDownload ToDownload(string tag, Action<float>? progress, Action<string>? done)
    {
        if (active.TryGetValue(tag, out var joined))
        {
            joined.Join(progress, done);
            return joined;
        }
        var download = new TagDownload(tag);
        download.Join(progress, done);
        if (manifest?.Tag(tag) is not { } found)
        {
            var version = manifest?.Version ?? VersionStore.ReadVersionNumber(saveFolder + VersionStore.VersionListFileName);
            var refusal = string.Format(CultureInfo.InvariantCulture, "no tag '{0}' in content version {1}", tag, version);
            Log.PrintError($"ContentTags.Download: {refusal}.");
            download.End(refusal);
            return download;
        }
        if (found.Files.FirstOrDefault(f => !listed.ContainsKey(f)) is { } unlisted)
        {
            download.End($"the tag '{tag}' names '{unlisted}', which the version list does not");
            return download;
        }
        active[tag] = download;
        waiting.Enqueue(download);
        StartNext();
        return download;
    }

    /// <summary>
    /// Starts the next waiting tag unless one runs: a tag whose files are all there by now ends at
    /// once; otherwise the forms of its files are chosen on a worker (the files the device holds in an
    /// earlier version are hashed to find their patches) and then queued.
    /// </summary>
    private void StartNext()
    {
        while (running is null && waiting.TryDequeue(out var next))
        {
            var files = MissingFiles(manifest!.Tag(next.Tag)!);
            if (files.Count == 0)
            {
                Ended(next, string.Empty);
                continue;
            }
            running = next;
            runningFiles = files;
            var inForce = manifest;
            var folder = saveFolder;
            var mainThread = Engine.Threading.MainThread.Context;
            _ = Task.Run(() =>
            {
                try
                {
                    var forms = files.ToDictionary(f => f, f => Updater.FormsOf(inForce.File(f), folder));
                    mainThread.Post(_ => Queue(next, forms), null);
                }
                catch (Exception e)
                {
                    mainThread.Post(_ => Failed(next, $"the forms of its files could not be chosen: {e.Message}"), null);
                }
            });
            return;
        }
    }

    /// <summary>Queues the running tag's files in their forms and starts the queue.</summary>
    private void Queue(TagDownload next, Dictionary<string, IReadOnlyList<DownloadForm>> forms)
    {
        if (running != next || !IsAlive(this))
        {
            return;
        }
        var queue = GetComponent<Downloader>()!;
        queue.Clear();
        queue.maxBytesPerSecond = PlayerSettings.Current.TagDownloadBytesPerSecond;
        foreach (var (name, choices) in forms)
        {
            var entry = listed[name];
            queue.AddDownload(Updater.DownloadURL(name), name, saveFolder + name, entry.hash, entry.len, choices);
        }
        if (queue.downloads.Count != forms.Count)
        {
            running = null;
            Ended(next, $"the files of the tag '{next.Tag}' cannot be downloaded (see the log)");
            return;
        }
        queue.onUpdate = (position, size, _) => next.Report(position, size);
        queue.onFinished = () => Finished(next);
        queue.onError = error => Failed(next, error);
        next.Report(0, queue.size);
        Log.Print(string.Format(CultureInfo.InvariantCulture, "Downloading the tag '{0}': {1} files, {2}.", next.Tag, forms.Count, Downloader.GetDisplaySize(queue.size)));
        queue.StartDownload();
    }

    private void Finished(TagDownload download)
    {
        foreach (var name in runningFiles)
        {
            BundleManager.Instance.Arrived(name);
        }
        Log.Print($"The tag '{download.Tag}' is stored: {string.Join(", ", runningFiles)}.");
        running = null;
        Ended(download, string.Empty);
    }

    private void Failed(TagDownload download, string error)
    {
        if (running != download)
        {
            return;
        }
        Log.PrintError($"The download of the tag '{download.Tag}' stopped: {error}");
        GetComponent<Downloader>()!.Stop();
        running = null;
        Ended(download, error);
    }

    /// <summary>The next waiting tag starts in the frame after one ends, outside the queue's own callbacks.</summary>
    private void Update() => StartNext();

    /// <summary>Forgets the download, then ends it: its callbacks may ask for the tag again.</summary>
    private void Ended(TagDownload download, string error)
    {
        active.Remove(download.Tag);
        download.End(error);
    }
}
