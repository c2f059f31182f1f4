using System.Globalization;
using Karst.Engine;
using Karst.Engine.Logging;
using Karst.Engine.Timing;

namespace Karst;

/// <summary>
/// The download queue of the update: a list of <see cref="DownloadItem"/>s of which at most
/// <see cref="maxDownloads"/> are in flight, each success admitting the next. Failed downloads are
/// started again at once, without limit; the queue can be stopped (partial files stay) and restarted
/// (they are resumed). Progress is reported through <see cref="onUpdate"/> at most once per
/// <see cref="sampleTime"/>, and <see cref="onFinished"/> is called once every listed file is stored.
/// Driven by the engine's per-frame <c>Update</c>; everything, the callbacks included, runs on the main thread.
/// </summary>
public sealed class Downloader : Behaviour
{
    public const float BYTES_2_MB = 1f / 1048576;

    /// <summary>How many downloads run at once, and how many a (re)start hands out.</summary>
    public int maxDownloads = 3;

    private readonly List<DownloadItem> _downloads = [];
    private readonly List<DownloadItem> _tostart = [];
    private readonly List<DownloadItem> _progressing = [];

    /// <summary>Progress report: bytes fetched so far, bytes to fetch in all, and bytes per second.</summary>
    public Action<long, long, float>? onUpdate;

    /// <summary>Called once every listed download has been stored.</summary>
    public Action? onFinished;

    /// <summary>
    /// Called with a message the player can read when a (re)start finds too little free space for the
    /// remaining bytes; the queue then stays stopped. See <see cref="CheckFreeSpace"/>.
    /// </summary>
    public Action<string>? onError;

    private int _finishedIndex;
    private int _downloadIndex;
    private float _startTime;
    private float _lastTime;
    private long _lastSize;
    private bool _started;

    // True inside the frame update and while waiting items are being started, where a success only
    // queues the next download.
    private bool _busy;

    /// <summary>Least seconds between two progress reports.</summary>
    public float sampleTime = 0.5f;

    /// <summary>Free bytes on the volume of a folder; replaced by tests.</summary>
    internal Func<string, long> availableSpace = AvailableSpace;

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
    /// Queues one file. A URL already listed is ignored. A name or save path that would leave the save
    /// folder (a ".." part, a rooted name, a save path that does not end in the name), a hash that is
    /// not hexadecimal or a negative length is refused with a logged error and never written.
    /// </summary>
    public void AddDownload(string url, string filename, string savePath, string hash, long len)
    {
        if (Refusal(filename, savePath, hash, len) is { } reason)
        {
            EngineLog.Error($"Download refused: {reason} ({url})");
            return;
        }
        var item = new DownloadItem(_downloads.Count, url, filename, savePath, hash, len, OnFinished);
        if (ExitDown(url))
        {
            return;
        }
        _downloads.Add(item);
        // A fresh item's position is the length of its partial file.
        size += len - item.position;
    }

    /// <summary>Starts from the first download: transfers in flight are aborted and every listed download is fetched again (partial files are resumed).</summary>
    public void StartDownload()
    {
        Stop();
        for (var i = 0; i < _downloads.Count; i++)
        {
            if (_downloads[i].finished)
            {
                _downloads[i] = _downloads[i].Clone();
            }
        }
        _tostart.Clear();
        _finishedIndex = 0;
        _lastSize = 0;
        Restart();
    }

    /// <summary>
    /// Continues after <see cref="Stop"/>: hands out the downloads not yet stored, in list order, up to
    /// <see cref="maxDownloads"/>. Does nothing while the queue runs. When the free space is short it
    /// reports through <see cref="onError"/> and stays stopped.
    /// </summary>
    public void Restart()
    {
        if (_started)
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
        _downloadIndex = 0;
        for (var handed = 0; handed < maxDownloads && NextToHandOut() is { } next; handed++)
        {
            _tostart.Add(next);
        }
    }

    /// <summary>Aborts the running downloads and keeps their partial files; each is replaced by a fresh idle clone.</summary>
    public void Stop()
    {
        _tostart.Clear();
        foreach (var item in _progressing)
        {
            if (item.stored)
            {
                continue;
            }
            item.Dispose();
            _downloads[item.id] = item.Clone();
        }
        _progressing.Clear();
        _started = false;
    }

    /// <summary>Aborts everything and forgets every download.</summary>
    public void Clear()
    {
        _started = false;
        _finishedIndex = 0;
        _downloadIndex = 0;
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
        _downloads.Clear();
        _tostart.Clear();
    }

    /// <summary>Bytes fetched so far: every listed download's position, plus <see cref="size"/>, minus every listed download's length.</summary>
    public long GetDownloadSize()
    {
        long sum = 0;
        foreach (var item in _downloads)
        {
            sum += item.position - item.len;
        }
        return sum + size;
    }

    /// <summary>Whether a download with exactly this URL is listed.</summary>
    public bool ExitDown(string _url) => _downloads.Exists(d => d.url == _url);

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
            needs[folder] = needs.GetValueOrDefault(folder) + Math.Max(0, item.len - DownloadItem.PartialLength(item.tempPath));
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

    /// <summary>The completion callback of every item: hands its slot to the next download, and ends the queue after the last.</summary>
    public void OnFinished(DownloadItem item)
    {
        if (NextToHandOut() is { } next)
        {
            _tostart.Add(next);
        }
        _finishedIndex++;
        if (_finishedIndex == _downloads.Count)
        {
            onFinished?.Invoke();
            _started = false;
            return;
        }
        // A success that the engine reports between frames hands its slot over at once, not a frame later.
        if (_started && !_busy)
        {
            StartWaiting();
        }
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
        _busy = true;
        try
        {
            StartWaiting();
            CheckProgressing();
        }
        finally
        {
            _busy = false;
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

    /// <summary>Starts every waiting item (the limit applies when downloads are handed out).</summary>
    private void StartWaiting()
    {
        var wasBusy = _busy;
        _busy = true;
        try
        {
            while (Math.Min(maxDownloads, _tostart.Count) > 0)
            {
                var item = _tostart[0];
                item.Start();
                _tostart.Remove(item);
                _progressing.Add(item);
            }
        }
        finally
        {
            _busy = wasBusy;
        }
    }

    /// <summary>Runs each running item's per-frame check; drops the stored ones and starts the failed ones again at once.</summary>
    private void CheckProgressing()
    {
        for (var i = 0; i < _progressing.Count; i++)
        {
            var item = _progressing[i];
            item.Update();
            if (!item.finished)
            {
                continue;
            }
            if (string.IsNullOrEmpty(item.error))
            {
                _progressing.RemoveAt(i);
                i--;
            }
            else
            {
                EngineLog.Warning($"{item}: {item.error}; downloading it again");
                var fresh = item.Retry();
                _downloads[fresh.id] = fresh;
                _progressing[i] = fresh;
            }
        }
    }

    /// <summary>
    /// The next download to start, in list order: the first from <see cref="_downloadIndex"/> on that is
    /// not stored. Everything before that index has been stored or handed out, so a download that
    /// finished out of order is skipped and none is handed out twice.
    /// </summary>
    private DownloadItem? NextToHandOut()
    {
        while (_downloadIndex < _downloads.Count)
        {
            var item = _downloads[_downloadIndex++];
            if (!item.stored)
            {
                return item;
            }
        }
        return null;
    }

    /// <summary>Why a download may not be written, or null when its name, save path and hash are safe.</summary>
    private static string? Refusal(string filename, string savePath, string hash, long len)
    {
        if (len < 0)
        {
            return $"the length {len} of \"{filename}\" is negative";
        }
        if (string.IsNullOrEmpty(filename) || Path.IsPathRooted(filename) || filename.StartsWith('/') || filename.StartsWith('\\'))
        {
            return $"the name \"{filename}\" is not a relative file name";
        }
        if (LeavesFolder(filename))
        {
            return $"the name \"{filename}\" leaves the save folder";
        }
        if (string.IsNullOrEmpty(savePath) || LeavesFolder(savePath)
            || !savePath.Replace('\\', '/').EndsWith("/" + filename.Replace('\\', '/'), StringComparison.Ordinal))
        {
            return $"the save path \"{savePath}\" is not the name \"{filename}\" inside the save folder";
        }
        if (hash.Length == 0 || !hash.All(char.IsAsciiHexDigit))
        {
            return $"the hash \"{hash}\" of \"{filename}\" is not hexadecimal";
        }
        return null;
    }

    private static bool LeavesFolder(string path) => path.Split('/', '\\').Contains("..");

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
