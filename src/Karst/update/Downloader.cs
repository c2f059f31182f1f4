using System.Globalization;
using Karst.Engine;
using Karst.Engine.Logging;
using Karst.Engine.Timing;

namespace Karst;

/// <summary>
/// The download queue of the update: a list of <see cref="DownloadItem"/>s of which at most
/// <see cref="maxDownloads"/> are in flight, each success admitting the next. A failed download is
/// tried again without limit, after a back-off that starts at <see cref="retryDelay"/>, doubles with
/// each failure in a row up to <see cref="maxRetryDelay"/> (with jitter, so that many players do not
/// retry in step) and starts over once bytes flow again; each failure is logged once with the file
/// and the reason. A file the signed manifest does not vouch for is never stored, and a file whose
/// every answer is another copy than the listed one (<see cref="maxWrongCopies"/> in a row: a stale
/// cache or a mixed release on the server) is not tried for ever: the queue reports either through
/// <see cref="onError"/>, in words for the player, and stops. The queue can be stopped (partial files stay) and
/// restarted (they are resumed). Progress is reported through <see cref="onUpdate"/> at most once per
/// <see cref="sampleTime"/>, and <see cref="onFinished"/> is called once per round, when every listed
/// file is stored. Driven by the engine's per-frame <c>Update</c> on the main thread, where the
/// bookkeeping, the retries and every callback run; the transfers themselves are not paced by
/// frames: a transfer that ends well hands its slot to the next download at once, on its own thread
/// (see <see cref="TransferSlots"/>), and each finished file is checked and moved on a worker.
/// </summary>
public sealed class Downloader : Behaviour
{
    public const float BYTES_2_MB = 1f / 1048576;

    /// <summary>What the player is told when the server keeps answering a file with another copy than the listed one; {0} is the file's name.</summary>
    public const string WrongCopyMessage =
        "The update server's copy of \"{0}\" does not match this release. The server may be in the middle of publishing an update: please try again later.";

    /// <summary>How many downloads run at once, and how many a (re)start hands out.</summary>
    public int maxDownloads = 3;

    private readonly List<DownloadItem> _downloads = [];

    // The URLs of _downloads, so that a list of many thousand files is queued in linear time.
    private readonly HashSet<string> _urls = new(StringComparer.Ordinal);

    // Downloads handed out and not yet stored: waiting for a slot, running, being checked, or failed
    // and waiting out their back-off.
    private readonly List<DownloadItem> _progressing = [];

    // The retries of failed downloads that wait out their back-off (also in _progressing).
    private readonly List<DownloadItem> _backingOff = [];

    private readonly TransferSlots _slots = new();

    /// <summary>Progress report: bytes fetched so far, bytes to fetch in all, and bytes per second.</summary>
    public Action<long, long, float>? onUpdate;

    /// <summary>Called once every listed download has been stored.</summary>
    public Action? onFinished;

    /// <summary>
    /// Called with a message the player can read when the queue cannot go on by itself, and has
    /// stopped: a (re)start finds too little free space for the remaining bytes (see
    /// <see cref="CheckFreeSpace"/>), a finished file is not what the signed manifest vouches for
    /// (or there is no manifest), or the server's answers for a file were another copy than the
    /// listed one <see cref="maxWrongCopies"/> times in a row (<see cref="WrongCopyMessage"/>).
    /// <see cref="Restart"/> tries again.
    /// </summary>
    public Action<string>? onError;

    /// <summary>Seconds of real time before the first retry of a failed download; each failure in a row doubles it.</summary>
    public float retryDelay = 0.5f;

    /// <summary>The longest wait between two attempts unless set, in seconds.</summary>
    public const float DefaultMaxRetryDelay = 30f;

    /// <summary>The longest wait between two attempts of a download, in seconds.</summary>
    public float maxRetryDelay = DefaultMaxRetryDelay;

    /// <summary>Answers in a row that are another copy of a file (another length or hash) before the queue stops and says so.</summary>
    public int maxWrongCopies = 3;

    /// <summary>
    /// Seconds a request may wait for the server's reply, and may go without a byte, before it is
    /// aborted and tried again; taken from the player settings at creation (0 turns one off).
    /// </summary>
    public DownloadTimeouts timeouts = DownloadTimeouts.FromSettings();

    /// <summary>What vouches for stored files; <see cref="ContentTrust.Current"/> unless set.</summary>
    public ContentTrust? trust;

    /// <summary>The most bytes a second each transfer takes (0: as fast as they come): a queue that runs beside the game keeps to a share of the link.</summary>
    public long maxBytesPerSecond;

    private int _finishedIndex;
    private float _startTime;
    private float _lastTime;
    private long _lastSize;
    private bool _started;

    // True once onFinished has been called for the downloads of this round (until the next StartDownload).
    private bool _roundFinished;

    /// <summary>Least seconds between two progress reports.</summary>
    public float sampleTime = 0.5f;

    /// <summary>Free bytes on the volume of a folder; replaced by tests.</summary>
    internal Func<string, long> availableSpace = AvailableSpace;

    /// <summary>The jitter of the back-off; tests give it a seed.</summary>
    internal Random random = Random.Shared;

    /// <summary>Every download of this update, in the order they were added.</summary>
    public IReadOnlyList<DownloadItem> downloads => _downloads;

    /// <summary>Bytes still to be fetched when the downloads were added (partial files excluded).</summary>
    public long size { get; private set; }

    /// <summary>Bytes fetched so far, as of the last frame update (see <see cref="GetDownloadSize"/>).</summary>
    public long position { get; private set; }

    /// <summary>The last measured speed in bytes per second.</summary>
    public float speed { get; private set; }

    /// <summary>True while the queue runs.</summary>
    public bool started => _started;

    /// <summary>
    /// Queues one file. A URL already listed is ignored (before anything is read from the disk). A name
    /// that is no content file name (a folder part, one of the update's own files but the store "res"
    /// itself; see <see cref="ContentNames"/>), a save path that is not that name inside its folder, a
    /// hash that is not 8 hexadecimal digits or a negative length is refused with a logged error and
    /// never written.
    /// </summary>
    public void AddDownload(string url, string filename, string savePath, string hash, long len) => AddDownload(url, filename, savePath, hash, len, []);

    /// <summary>
    /// Queues one file as <see cref="AddDownload(string, string, string, string, long)"/> does, to be
    /// fetched in the first of <paramref name="forms"/> (<see cref="DownloadForm.Choices"/>: a patch,
    /// the compressed copy, the file itself; they lie beside <paramref name="url"/> in the download
    /// base) that needs the fewest bytes, partial files counted, falling back to the next when the
    /// decoder refuses one. The queue's <see cref="size"/> counts the bytes of the chosen forms.
    /// Empty forms fetch the file itself.
    /// </summary>
    public void AddDownload(string url, string filename, string savePath, string hash, long len, IReadOnlyList<DownloadForm> forms)
    {
        ArgumentNullException.ThrowIfNull(url);
        ArgumentNullException.ThrowIfNull(forms);
        if (ExitDown(url))
        {
            return;
        }
        if (Refusal(filename, savePath, hash, len) is { } reason)
        {
            EngineLog.Error($"Download refused: {reason} ({url})");
            return;
        }
        var item = new DownloadItem(_downloads.Count, url, filename, savePath, hash, len, OnFinished, DownloadForm.ByBytesLeft(forms, savePath, hash), 0)
        {
            timeouts = timeouts,
            trust = trust,
            transferred = OnTransferred,
            refused = OnRefused,
            bytesPerSecond = maxBytesPerSecond,
        };
        _downloads.Add(item);
        _urls.Add(url);
        // A fresh item's position is the length of its partial file.
        size += item.fetchLength - item.position;
        if (_started)
        {
            HandOut(item);
        }
    }

    /// <summary>
    /// Starts a round from the first download: transfers in flight are stopped (their partial files
    /// are resumed) and every listed download not yet stored is fetched; <see cref="onFinished"/> is
    /// called once when all are stored (in the next frame when they already are).
    /// </summary>
    public void StartDownload()
    {
        Stop();
        for (var i = 0; i < _downloads.Count; i++)
        {
            if (_downloads[i] is { finished: true, stored: false } failed)
            {
                _downloads[i] = NextForm(failed) ?? failed.Clone();
            }
        }
        _finishedIndex = 0;
        _lastSize = 0;
        _roundFinished = false;
        Restart();
    }

    /// <summary>
    /// Continues after <see cref="Stop"/>: hands out the downloads not yet stored, in list order; the
    /// next frame update starts the first <see cref="maxDownloads"/>, and each transfer that ends well
    /// starts the next. Does nothing while the queue runs or once the round has finished. When the
    /// free space is short it reports through <see cref="onError"/> and stays stopped.
    /// </summary>
    public void Restart()
    {
        if (_started || _roundFinished)
        {
            return;
        }
        if (CheckFreeSpace() is { } shortage)
        {
            EngineLog.Error(shortage);
            onError?.Invoke(shortage);
            return;
        }
        _startTime = Time.RealtimeSinceStartup;
        _lastTime = 0;
        _started = true;
        _finishedIndex = _downloads.Count(d => d.stored);
        _slots.Count = Math.Max(0, maxDownloads);
        // Files still being checked from before a stop are in _progressing already.
        var checking = _progressing.ToHashSet();
        foreach (var item in _downloads)
        {
            if (!item.stored && !checking.Contains(item))
            {
                HandOut(item);
            }
        }
    }

    /// <summary>
    /// Aborts the running downloads and keeps their partial files; each is replaced by a fresh idle
    /// clone, which a restart starts at once. A file already being checked is left to be stored.
    /// </summary>
    public void Stop()
    {
        // First, so that no transfer that ends now starts another.
        _slots.Clear();
        foreach (var item in _progressing)
        {
            if (item.Interrupt())
            {
                _downloads[item.id] = item.Clone();
            }
        }
        _progressing.RemoveAll(item => !item.verifying);
        _backingOff.Clear();
        _started = false;
    }

    /// <summary>Aborts everything and forgets every download.</summary>
    public void Clear()
    {
        _started = false;
        _slots.Clear();
        _finishedIndex = 0;
        _startTime = 0;
        _lastTime = 0;
        _lastSize = 0;
        size = 0;
        position = 0;
        foreach (var item in _progressing)
        {
            item.Dispose();
        }
        _progressing.Clear();
        _backingOff.Clear();
        _downloads.Clear();
        _urls.Clear();
    }

    /// <summary>Bytes fetched so far: every listed download's position, plus <see cref="size"/>, minus the bytes every listed download fetches.</summary>
    public long GetDownloadSize()
    {
        long sum = 0;
        foreach (var item in _downloads)
        {
            sum += item.position - item.fetchLength;
        }
        return sum + size;
    }

    /// <summary>Whether a download with exactly this URL is listed.</summary>
    public bool ExitDown(string _url) => _urls.Contains(_url);

    /// <summary>
    /// Null when the volumes of the save folders have room for the bytes that the downloads not yet
    /// stored still need; otherwise a message for the player naming what is needed and what is free.
    /// </summary>
    public string? CheckFreeSpace()
    {
        var needs = new Dictionary<string, long>(StringComparer.Ordinal);
        foreach (var item in _downloads)
        {
            if (item.stored)
            {
                continue;
            }
            var folder = Path.GetDirectoryName(Path.GetFullPath(item.savePath))!;
            needs[folder] = needs.GetValueOrDefault(folder) + item.bytesNeeded;
        }
        foreach (var (folder, need) in needs)
        {
            var free = availableSpace(folder);
            if (need > free)
            {
                return string.Format(CultureInfo.InvariantCulture,
                    "Not enough storage space: the update needs {0} more, {1} is free", GetDisplaySize(need), GetDisplaySize(free));
            }
        }
        return null;
    }

    /// <summary>The completion callback of every item (main thread): counts it, and ends the round after the last.</summary>
    public void OnFinished(DownloadItem item)
    {
        ArgumentNullException.ThrowIfNull(item);
        _finishedIndex++;
        if (_finishedIndex >= _downloads.Count)
        {
            FinishRound();
        }
    }

    /// <summary>
    /// Called, on the thread where it happened, when an item's transfer has ended well and its file
    /// goes to be checked: the check runs on a worker and holds no slot, so the next download starts
    /// at once, without waiting for a frame.
    /// </summary>
    private void OnTransferred(DownloadItem item) => _slots.Release(item);

    /// <summary>
    /// Called on the main thread when the refusal of an item's form arrives from its transfer: the
    /// next form takes over at once, unless the queue was stopped meanwhile (a restart's check falls
    /// back then).
    /// </summary>
    private void OnRefused(DownloadItem item)
    {
        if (_started && _progressing.IndexOf(item) is >= 0 and var index)
        {
            FallBack(index);
        }
    }

    /// <summary>Hands a download out: it waits in line for a slot (main thread, which is where the item asks what vouches for it).</summary>
    private void HandOut(DownloadItem item)
    {
        item.Vouch();
        _progressing.Add(item);
        _slots.Enqueue(item);
    }

    /// <summary>
    /// A size as text: "{0:f2}MB" from 1 MB on, whole kilobytes as "{0:f2}KB" from 1 KB on, otherwise
    /// bytes as "{0:f2}B" (invariant culture).
    /// </summary>
    public static string GetDisplaySize(long downloadSize)
    {
        if (downloadSize >= 1048576)
        {
            return string.Format(CultureInfo.InvariantCulture, "{0:f2}MB", downloadSize * BYTES_2_MB);
        }
        if (downloadSize >= 1024)
        {
            return string.Format(CultureInfo.InvariantCulture, "{0:f2}KB", downloadSize / 1024);
        }
        return string.Format(CultureInfo.InvariantCulture, "{0:f2}B", downloadSize);
    }

    /// <summary>A speed as text: "{0:f2}MB/s", "{0:f2}KB/s" or "{0:f2}B/s" (never negative; invariant culture).</summary>
    public static string GetDisplaySpeed(float downloadSpeed)
    {
        if (downloadSpeed >= 1048576)
        {
            return string.Format(CultureInfo.InvariantCulture, "{0:f2}MB/s", downloadSpeed / 1048576);
        }
        if (downloadSpeed >= 1024)
        {
            return string.Format(CultureInfo.InvariantCulture, "{0:f2}KB/s", downloadSpeed / 1024);
        }
        return string.Format(CultureInfo.InvariantCulture, "{0:f2}B/s", Math.Max(downloadSpeed, 0));
    }

    private void Awake() => Clear();

    private void OnDestroy() => Clear();

    private void Update()
    {
        if (!_started)
        {
            return;
        }
        // Downloads handed out since the last frame start here; after that, each transfer that ends starts the next.
        _slots.Fill();
        CheckProgressing();
        if (!_started)
        {
            return;
        }
        if (_downloads.Count > 0 && _finishedIndex >= _downloads.Count)
        {
            // A round started with every download already stored.
            FinishRound();
            return;
        }
        position = GetDownloadSize();
        var elapsed = Time.RealtimeSinceStartup - _startTime;
        if (elapsed - _lastTime < sampleTime)
        {
            return;
        }
        speed = (position - _lastSize) / (elapsed - _lastTime);
        onUpdate?.Invoke(position, size, speed);
        _lastTime = elapsed;
        _lastSize = position;
    }

    /// <summary>
    /// Runs each item's per-frame check; drops the stored ones, puts the next form in the place of a
    /// refused one (see <see cref="FallBack"/>) and a clone of each other failed one in its place to
    /// wait out its back-off (taking over its slot, when it held one), and starts the clones whose
    /// wait is over. A file the signed manifest does not vouch for, or one the server keeps answering
    /// with another copy, stops the queue and is reported.
    /// </summary>
    private void CheckProgressing()
    {
        var now = Time.RealtimeSinceStartup;
        for (var i = 0; i < _progressing.Count; i++)
        {
            var item = _progressing[i];
            item.Update();
            if (item.stored || !item.finished || FallBack(i))
            {
                continue;
            }
            if (item.failure == DownloadFailure.Untrusted)
            {
                var refusal = $"The download '{item.name}' is refused: {item.error}.";
                GiveUp(refusal, refusal);
                return;
            }
            if (WrongCopiesInARow(item) >= maxWrongCopies)
            {
                GiveUp(string.Format(CultureInfo.InvariantCulture, "{0}: the server's last {1} answers were another copy than the listed one (the last: {2}); the queue stops ({3})",
                    item.name, maxWrongCopies, item.error, item.url), string.Format(CultureInfo.InvariantCulture, WrongCopyMessage, item.name));
                return;
            }
            var fresh = Retry(item, now);
            _progressing[i] = _downloads[item.id] = fresh;
            _slots.Pass(item, fresh);
            _backingOff.Add(fresh);
        }
        _progressing.RemoveAll(item => item.stored);
        StartRetries(now);
    }

    /// <summary>
    /// Starts the retries whose back-off is over: in the slot their failed download held, or, when it
    /// had given it up already (its transfer had ended well and the file's check failed), at the
    /// front of the line.
    /// </summary>
    private void StartRetries(float now)
    {
        for (var i = 0; i < _backingOff.Count; i++)
        {
            var retry = _backingOff[i];
            if (now < retry.retryAt)
            {
                continue;
            }
            _backingOff.RemoveAt(i--);
            if (_slots.Holds(retry))
            {
                retry.Start();
            }
            else
            {
                _slots.Rejoin(retry);
            }
        }
    }

    /// <summary>
    /// Puts the file's next form in the place of <c>_progressing[index]</c> when the decoder refused
    /// its form (an altered or cut form on the server, a base that is not the patch's), or the server
    /// has none; false when it is no such failure. The next form takes over the refused one's slot, as
    /// a retry does, and starts at once, as nothing is wrong with the link; when that held no slot,
    /// it goes to the front of the line. <see cref="size"/> grows by what the new form fetches beyond
    /// the old. Main thread.
    /// </summary>
    private bool FallBack(int index)
    {
        var refused = _progressing[index];
        if (NextForm(refused) is not { } next)
        {
            return false;
        }
        next.Vouch();
        _progressing[index] = _downloads[next.id] = next;
        if (_slots.Pass(refused, next))
        {
            next.Start();
        }
        else
        {
            _slots.Rejoin(next);
        }
        return true;
    }

    /// <summary>
    /// The file's next form when the decoder refused <paramref name="refused"/>'s form or the server has
    /// none, else null; <see cref="size"/> grows by what the new form fetches beyond the old, so that
    /// the progress keeps counting what is still to come.
    /// </summary>
    private DownloadItem? NextForm(DownloadItem refused)
    {
        if (refused.failure != DownloadFailure.Refused || refused.Fallback() is not { } next)
        {
            return null;
        }
        EngineLog.Warning($"{refused.name}: {refused.form!.Kind} is refused ({refused.error}); fetching {next.form!.Kind} instead ({next.url})");
        size += next.fetchLength - refused.fetchLength;
        return next;
    }

    /// <summary>Stops the queue for good (until a restart) and tells the player why.</summary>
    private void GiveUp(string logged, string told)
    {
        EngineLog.Error(logged);
        Stop();
        onError?.Invoke(told);
    }

    /// <summary>Answers in a row that were another copy of the file, this failed attempt included; bytes that flowed start the count over.</summary>
    private static int WrongCopiesInARow(DownloadItem failed) =>
        failed.wrongCopy ? failed.wrongCopies + 1 : failed.madeProgress ? 0 : failed.wrongCopies;

    /// <summary>
    /// A clone of a failed item that waits out the back-off before it starts (see
    /// <see cref="RetryDelay"/>); an attempt that added bytes to the partial file starts the count over.
    /// </summary>
    private DownloadItem Retry(DownloadItem failed, float now)
    {
        var failures = failed.madeProgress ? 1 : failed.failures + 1;
        var delay = RetryDelay(failures, retryDelay, maxRetryDelay, random);
        EngineLog.Warning(string.Format(CultureInfo.InvariantCulture, "{0}: {1}; attempt {2} failed, trying again in {3:0.0} s ({4})",
            failed.name, failed.error, failures, delay, failed.url));
        var fresh = failed.Clone();
        fresh.Vouch();
        fresh.failures = failures;
        fresh.wrongCopies = WrongCopiesInARow(failed);
        fresh.retryAt = now + (float)delay;
        return fresh;
    }

    /// <summary>
    /// The wait before the next attempt after <paramref name="failures"/> failures in a row:
    /// <paramref name="first"/> doubled for each failure after the first, at most
    /// <paramref name="longest"/>, then between half and all of that at random, so that many players
    /// do not retry in step.
    /// </summary>
    internal static double RetryDelay(int failures, float first, float longest, Random random)
    {
        var delay = Math.Min(longest, first * Math.Pow(2, Math.Min(failures - 1, 30)));
        return delay * (0.5 + (0.5 * random.NextDouble()));
    }

    private void FinishRound()
    {
        // Set first: the callback may start the next round.
        _started = false;
        _roundFinished = true;
        onFinished?.Invoke();
    }

    /// <summary>Why a download may not be written, or null when its name, save path, hash and length are sound.</summary>
    private static string? Refusal(string filename, string savePath, string hash, long len)
    {
        if (len < 0)
        {
            return $"the length {len} of \"{filename}\" is negative";
        }
        if (ContentNames.SavePathRefusal(savePath, filename, storeAllowed: true) is { } refusal)
        {
            return refusal;
        }
        return VersionStore.IsHashText(hash) ? null : $"the hash \"{hash}\" of \"{filename}\" is not 8 hexadecimal digits";
    }

    private static long AvailableSpace(string folder)
    {
        try
        {
            // The save folder may not exist yet: its nearest existing parent is on the same volume.
            var existing = folder;
            while (!Directory.Exists(existing) && Path.GetDirectoryName(existing) is { } parent)
            {
                existing = parent;
            }
            return new DriveInfo(existing).AvailableFreeSpace;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException)
        {
            // The volume cannot be asked: let the downloads find out.
            return long.MaxValue;
        }
    }
}
