using System.Globalization;
using System.IO.Hashing;
using Karst.Engine.Logging;
using Karst.Engine.Networking;

namespace Karst;

/// <summary>
/// One file of the download queue. It is the scripted download handler of its own request: received
/// blocks go straight into a partial file beside <see cref="savePath"/>, which is resumed with a
/// "Range" request, checked against the expected length and hash when the transfer ends, and moved
/// into place. An item serves one request: a failed item is retried through <see cref="Retry"/>,
/// which hands back a fresh clone. Everything runs on the main thread.
/// </summary>
public sealed class DownloadItem : ScriptedDownloadHandler, IDisposable
{
    public const string StartMessage = "Start Download：";
    public const string CompleteMessage = "Complete Download：";
    public const string MissingFileError = "文件不存在";
    public const string LengthError = "下载文件长度异常:";
    public const string HashError = "下载文件哈希异常:";
    public const string ShortTransferError = "unknown error: downloadedBytes < len";

    private WebRequest? _request;
    private FileStream? _stream;

    // Where the current transfer starts in the file: the length of the partial file when it was
    // sent, or 0 once a server has ignored the range and sent the whole file.
    private long _rangeStart;
    private bool _replyChecked;
    private bool _sent;

    // The hash of the partial file as it is written, when the transfer started from byte 0, so that
    // the final check need not read the file again; null for a resumed file, which is read then.
    private Crc32? _crc;

    /// <summary>Makes an idle item; <see cref="position"/> starts at the length of a partial file already there.</summary>
    public DownloadItem(int id, string url, string name, string savePath, string hash, long len, Action<DownloadItem>? completed)
    {
        ArgumentNullException.ThrowIfNull(url);
        ArgumentNullException.ThrowIfNull(name);
        ArgumentException.ThrowIfNullOrEmpty(savePath);
        ArgumentNullException.ThrowIfNull(hash);
        ArgumentOutOfRangeException.ThrowIfNegative(len);
        this.id = id;
        this.len = len;
        this.hash = hash;
        this.url = url;
        this.name = name;
        this.savePath = savePath;
        this.completed = completed;
        tempPath = MakeTempPath(savePath, hash, name);
        position = PartialLength(tempPath);
    }

    /// <summary>The item's index in the queue's list of downloads.</summary>
    public int id { get; }

    /// <summary>Null or empty while all is well; otherwise why the last attempt failed.</summary>
    public string? error { get; private set; }

    /// <summary>The expected length in bytes.</summary>
    public long len { get; }

    /// <summary>The expected content hash (8 hexadecimal digits).</summary>
    public string hash { get; }

    public string url { get; }

    /// <summary>Bytes of the file present so far: the partial file's length plus what the current transfer has received.</summary>
    public long position { get; private set; }

    /// <summary>The file's name from the version list.</summary>
    public string name { get; }

    /// <summary>Where the finished file is stored.</summary>
    public string savePath { get; }

    /// <summary>Called once, with the item, when its file has been stored; cleared after the call.</summary>
    public Action<DownloadItem>? completed { get; set; }

    /// <summary>A request is in flight (or being set up).</summary>
    public bool running { get; private set; }

    /// <summary>Disposed: stored (with an empty <see cref="error"/>) or failed (holding the error).</summary>
    public bool finished { get; private set; }

    /// <summary>The file has been checked and moved to <see cref="savePath"/>.</summary>
    public bool stored { get; private set; }

    /// <summary>
    /// The partial file, beside <see cref="savePath"/>: the expected hash followed by the file's name,
    /// so that it stays named by content while two downloads that share a hash never share a partial file.
    /// </summary>
    public string tempPath { get; }

    /// <summary>Bytes present ÷ expected length (1 for an empty file).</summary>
    public float progress => len == 0 ? 1f : (float)position / len;

    /// <summary>The partial file's path for a download: "{folder of savePath}/{hash}.{file name}.part".</summary>
    public static string MakeTempPath(string savePath, string hash, string name)
    {
        var folder = Path.GetDirectoryName(savePath);
        var fileName = Path.GetFileName(name.Replace('\\', '/'));
        return string.Format(CultureInfo.InvariantCulture, "{0}/{1}", folder, $"{hash}.{fileName}.part");
    }

    /// <summary>Length of the partial file at <paramref name="path"/>, or 0 when there is none.</summary>
    internal static long PartialLength(string path)
    {
        var info = new FileInfo(path);
        return info.Exists ? info.Length : 0;
    }

    /// <summary>
    /// Starts the download: opens the partial file (keeping what it holds) and requests the rest with a
    /// "Range" header, or, when the partial file is already complete, checks and stores it without a
    /// request. Does nothing while running.
    /// </summary>
    /// <exception cref="InvalidOperationException">The item has sent a request before: use <see cref="Retry"/>.</exception>
    public void Start()
    {
        if (running)
        {
            return;
        }
        if (_sent)
        {
            throw new InvalidOperationException("A download item serves one request: retry it through Retry(), which starts a fresh clone.");
        }
        error = null;
        running = true;
        finished = false;
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(tempPath)!);
            // Blocks of up to 64 KB arrive at a time: no buffer, so a full disk fails the write that hit it.
            _stream = new FileStream(tempPath, FileMode.OpenOrCreate, FileAccess.Write, FileShare.Read, bufferSize: 0);
            // A partial file that is no regular file (a device) holds nothing to resume.
            position = _stream.CanSeek ? _stream.Seek(0, SeekOrigin.End) : 0;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException)
        {
            Fail(e.Message);
            return;
        }
        if (position >= len)
        {
            Dispose();
            FinalCheck();
            return;
        }
        _rangeStart = position;
        _crc = position == 0 ? new Crc32() : null;
        _sent = true;
        _request = new WebRequest(url, "GET") { DownloadHandler = this };
        _request.SetRequestHeader("Range", string.Format(CultureInfo.InvariantCulture, "bytes={0}-", position));
        _request.SendWebRequest();
        EngineLog.Info(StartMessage + url);
    }

    /// <summary>
    /// The per-frame check, run by the queue while the item runs: refreshes <see cref="position"/>,
    /// takes over the request's error, and ends the item when the request is done without having
    /// delivered its whole body (a refused connection, a time-out, a transfer broken off).
    /// </summary>
    public void Update()
    {
        if (!running || _request is not { } request)
        {
            return;
        }
        position = _rangeStart + (long)request.DownloadedBytes;
        if (request.IsDone && position < len)
        {
            error = ShortTransferError;
        }
        if (request.Error is { } requestError)
        {
            error = requestError;
        }
        if (request.IsDone)
        {
            Dispose();
            FinalCheck();
        }
    }

    /// <summary>
    /// Closes the partial file (which stays on disk), aborts the request and marks the item finished.
    /// The engine does not call an aborted request's handler again.
    /// </summary>
    public void Dispose()
    {
        if (_stream is { } stream)
        {
            _stream = null;
            try
            {
                stream.Dispose();
            }
            catch (IOException)
            {
                // Nothing is buffered; a close that fails loses no written byte.
            }
        }
        _request?.Dispose();
        _request = null;
        running = false;
        finished = true;
    }

    /// <summary>Disposes this item and starts a fresh clone in its place, which the caller keeps instead.</summary>
    public DownloadItem Retry()
    {
        Dispose();
        var fresh = Clone();
        fresh.Start();
        return fresh;
    }

    /// <summary>A fresh idle item with the same id, hash, url, length, save path, completion callback and name.</summary>
    public DownloadItem Clone() => new(id, url, name, savePath, hash, len, completed);

    public override string ToString() => string.Format(CultureInfo.InvariantCulture, "{0}, size:{1}, hash:{2}", url, len, hash);

    protected override bool ReceiveData(byte[] data, int length)
    {
        if (!running || _request is not { } request || _stream is not { } stream)
        {
            return false;
        }
        if (request.Error is { } requestError)
        {
            // The server's error page is not the file.
            error = requestError;
            Dispose();
            FinalCheck();
            return true;
        }
        if (!_replyChecked)
        {
            _replyChecked = true;
            if (!AcceptReply(request, stream))
            {
                return false;
            }
        }
        try
        {
            stream.Write(data, 0, length);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException)
        {
            Fail(e.Message);
            return false;
        }
        _crc?.Append(data.AsSpan(0, length));
        position += length;
        return running;
    }

    protected override void CompleteContent()
    {
        if (!running)
        {
            return;
        }
        if (_request?.Error is { } requestError)
        {
            error = requestError;
        }
        Dispose();
        FinalCheck();
    }

    /// <summary>The announced length is not needed: the expected length comes from the version list.</summary>
    protected override void ReceiveContentLength(ulong contentLength)
    {
    }

    /// <summary>
    /// Checks the first block's reply against the range asked for. A 200 to a range request carries
    /// the whole file, so the partial file starts again from byte 0 in this same transfer; a 206 must
    /// begin where the partial file ends.
    /// </summary>
    private bool AcceptReply(WebRequest request, FileStream stream)
    {
        if (_rangeStart > 0 && request.ResponseCode == 200)
        {
            try
            {
                stream.SetLength(0);
            }
            catch (Exception e) when (e is IOException or NotSupportedException)
            {
                Fail(e.Message);
                return false;
            }
            _rangeStart = 0;
            position = 0;
            _crc = new Crc32();
            return true;
        }
        if (request.ResponseCode == 206 && RangeStart(request.GetResponseHeader("Content-Range")) is { } start && start != _rangeStart)
        {
            Fail($"Content-Range starts at {start}, not at {_rangeStart}");
            return false;
        }
        return true;
    }

    /// <summary>The hash of the partial file: the one taken while writing when it covers the whole file, otherwise read from the file.</summary>
    private string PartialHash(long fileLength)
    {
        if (_crc is { } crc && fileLength == position)
        {
            return VersionStore.FormatHash(crc.GetCurrentHashAsUInt32());
        }
        using var file = new FileStream(tempPath, FileMode.Open, FileAccess.Read, FileShare.Read);
        return VersionStore.ComputeFileHash(file);
    }

    /// <summary>The first byte of a "Content-Range: bytes first-last/total" header, or null when it has none.</summary>
    private static long? RangeStart(string? contentRange)
    {
        if (contentRange is null || !contentRange.StartsWith("bytes ", StringComparison.OrdinalIgnoreCase))
        {
            return null;
        }
        var range = contentRange.AsSpan(6);
        var dash = range.IndexOf('-');
        return dash > 0 && long.TryParse(range[..dash], NumberStyles.None, CultureInfo.InvariantCulture, out var first) ? first : null;
    }

    /// <summary>Ends the attempt with a failure of the item's own (a file that cannot be opened or written).</summary>
    private void Fail(string message)
    {
        // The final check may replace the text (a partial file that could not be made is "missing"), so the cause is logged here.
        EngineLog.Warning($"{this}: {message}");
        error = message;
        Dispose();
        FinalCheck();
    }

    /// <summary>
    /// Run after the item has been disposed: verifies the partial file and stores it, or deletes it
    /// so that the next attempt fetches the whole file again.
    /// </summary>
    private void FinalCheck()
    {
        var partial = new FileInfo(tempPath);
        if (!partial.Exists)
        {
            error = MissingFileError;
            return;
        }
        try
        {
            if (string.IsNullOrEmpty(error))
            {
                if (partial.Length != len)
                {
                    error = LengthError + partial.Length.ToString(CultureInfo.InvariantCulture);
                }
                if (VersionStore.verifyMode == VerifyMode.Hash && !VersionStore.SameHash(PartialHash(partial.Length), hash))
                {
                    error = HashError + hash;
                }
            }
            if (string.IsNullOrEmpty(error))
            {
                // Moving the partial file into place (it lies in the same folder) stores it as a copy
                // and a delete would, without room for it twice. The old file is removed first: a rename
                // over an existing file makes some file systems (ext4) flush the new file's data at
                // once, which would stall the frame.
                File.Delete(savePath);
                File.Move(tempPath, savePath, overwrite: true);
                stored = true;
                EngineLog.Info(CompleteMessage + url);
                var callback = completed;
                completed = null;
                callback?.Invoke(this);
                return;
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            error = e.Message;
        }
        try
        {
            File.Delete(tempPath);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            EngineLog.Warning($"Cannot delete the partial file {tempPath}: {e.Message}");
        }
    }
}
