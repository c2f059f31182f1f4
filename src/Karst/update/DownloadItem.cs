using System.Globalization;
using Karst.Engine.Logging;
using Karst.Engine.Networking;
using Karst.Engine.Threading;
using Karst.Engine.Timing;

namespace Karst;

/// <summary>
/// One file of the download queue. It is the download handler of its own request, and takes the
/// reply on the transfer's thread: received blocks go straight into a partial file beside
/// <see cref="savePath"/>, which is resumed with a "Range" request. When the transfer has ended, a
/// worker thread checks the file's length, hash and (when a signed manifest is in force) SHA-256 and
/// moves it into place. A request that gets no reply within the connect time-out, no byte within the
/// stall time-out, or too few bytes within the low-speed window, is aborted. A failed attempt keeps
/// its partial file unless its bytes are wrong; one whose full answer was not the listed file (a
/// stale or mixed copy on the server) says so in <see cref="wrongCopy"/>.
/// An item may fetch a smaller form of its file that the signed manifest vouches for (a compressed
/// copy, a patch from the file the device holds: <see cref="DownloadForm"/>): its bytes go to an
/// encoded partial file of their own and are decoded as they arrive (<see cref="FormDecoding"/>, set
/// up on a worker, which replays what the partial holds), and the decoded file gets the same checks.
/// A form the decoder refuses leaves nothing behind, and the queue falls back to the next form
/// (<see cref="Fallback"/>). An item serves one request: a failed item is retried through a fresh clone.
/// Threads: the transfer (<see cref="Start"/>, as the queue's slots hand it on, a form's set-up, and
/// the reply) runs on the main thread, on transfer threads or on a worker, so <see cref="running"/>,
/// <see cref="verifying"/> and <see cref="position"/> change there; the outcome (<see cref="stored"/>,
/// <see cref="error"/>, <see cref="failure"/>, <see cref="finished"/>) and the <see cref="completed"/>
/// and <see cref="refused"/> callbacks come on the main thread only, as do <see cref="Update"/> and
/// <see cref="Dispose"/>.
/// </summary>
public sealed class DownloadItem : WorkerDownloadHandler, IDisposable
{
    public const string StartMessage = "Start Download：";
    public const string CompleteMessage = "Complete Download：";
    public const string MissingFileError = "文件不存在";
    public const string LengthError = "下载文件长度异常:";
    public const string HashError = "下载文件哈希异常:";
    public const string ShortTransferError = "unknown error: downloadedBytes < len";

    /// <summary>The most bytes a form's set-up reads on the thread that starts the item (a patch's base); more is read on a worker.</summary>
    public const long InlineSetUpBytes = 256 * 1024;

    private enum State
    {
        Idle,
        Running,
        Verifying,
        Stored,
        Failed,
        Disposed,
    }

    // The callback given at creation: clones get it again, whatever has become of completed.
    private readonly Action<DownloadItem>? _onStored;

    // The forms to try, smallest first (empty: the file itself, as without forms), and the one this item fetches.
    private readonly IReadOnlyList<DownloadForm> _forms;
    private readonly int _formIndex;
    private readonly string _fileUrl;

    // Guards the transfer (state, request, file, decoding, watch, position), which the main thread,
    // the transfer's thread and a form's set-up all touch.
    private readonly Lock _lock = new();
    private volatile State _state;
    private WebRequest? _request;
    private FileStream? _stream;
    private FormDecoding? _decoding;

    // Where the current transfer starts in the file: the length of the partial file when it was
    // sent, or 0 once a server has ignored the range and sent the whole file.
    private long _rangeStart;
    private bool _sent;
    private TransferWatch? _watch;
    private long _keptBytes;
    private long _position;

    // What the signed manifest says of this file, asked on the main thread before the transfer (see Vouch).
    private bool _vouched;
    private string? _refusal;
    private ManifestFile? _expected;
    private int _manifestVersion;

    /// <summary>Makes an idle item; <see cref="position"/> starts at the length of a partial file already there.</summary>
    public DownloadItem(int id, string url, string name, string savePath, string hash, long len, Action<DownloadItem>? completed)
        : this(id, url, name, savePath, hash, len, completed, [], 0)
    {
    }

    /// <summary>
    /// An idle item that fetches form <paramref name="formIndex"/> of <paramref name="forms"/> (see
    /// <see cref="DownloadForm.Choices"/>; empty: the file itself) of the file at <paramref name="url"/>,
    /// the download base followed by "/" and <paramref name="name"/>, where its forms lie too.
    /// </summary>
    internal DownloadItem(int id, string url, string name, string savePath, string hash, long len, Action<DownloadItem>? completed, IReadOnlyList<DownloadForm> forms, int formIndex)
    {
        ArgumentNullException.ThrowIfNull(url);
        ArgumentNullException.ThrowIfNull(name);
        ArgumentException.ThrowIfNullOrEmpty(savePath);
        ArgumentNullException.ThrowIfNull(hash);
        ArgumentOutOfRangeException.ThrowIfNegative(len);
        ArgumentNullException.ThrowIfNull(forms);
        this.id = id;
        this.len = len;
        this.hash = hash;
        this.name = name;
        this.savePath = savePath;
        this.completed = completed;
        _onStored = completed;
        _forms = forms;
        _formIndex = formIndex;
        _fileUrl = url;
        var fetched = form;
        this.url = fetched?.Form is null ? url : FormUrl(url, name, fetched);
        tempPath = fetched?.Form is null ? MakeTempPath(savePath, hash, name) : FormDecoding.EncodedPathOf(savePath, hash, fetched);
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

    /// <summary>What the item fetches: the file's URL, or its form's beside it in the download base.</summary>
    public string url { get; }

    /// <summary>The form of the file this item fetches; none when it fetches the file as it is listed, without the manifest's forms.</summary>
    public DownloadForm? form => _forms.Count > 0 ? _forms[_formIndex] : null;

    /// <summary>The bytes this item fetches: its form's length, or the file's.</summary>
    public long fetchLength => form?.Length ?? len;

    /// <summary>Bytes still to be written to the disk for this item: what it fetches, and for a form its decoded file too.</summary>
    internal long bytesNeeded => Math.Max(0, fetchLength - PartialLength(tempPath)) + (form?.Form is null ? 0 : len);

    /// <summary>Bytes fetched so far: the partial file's length plus what the current transfer has received (changes on the transfer's thread).</summary>
    public long position
    {
        get => Volatile.Read(ref _position);
        private set => Volatile.Write(ref _position, value);
    }

    /// <summary>The file's name from the version list.</summary>
    public string name { get; }

    /// <summary>Where the finished file is stored.</summary>
    public string savePath { get; }

    /// <summary>Called once, with the item, when its file has been stored; cleared after the call.</summary>
    public Action<DownloadItem>? completed { get; set; }

    /// <summary>A request is in flight, or a form is being set up (changes on the transfer's thread).</summary>
    public bool running => _state == State.Running;

    /// <summary>
    /// The transfer has ended and its outcome is on its way to the main thread: a worker checks and
    /// stores the file (or throws it away), or the failure is being handed over.
    /// </summary>
    public bool verifying => _state == State.Verifying;

    /// <summary>Done: stored (with an empty <see cref="error"/>), failed (holding the error), or disposed.</summary>
    public bool finished => _state is State.Stored or State.Failed or State.Disposed;

    /// <summary>The file has been checked and moved to <see cref="savePath"/>.</summary>
    public bool stored => _state == State.Stored;

    /// <summary>How the last attempt failed; <see cref="DownloadFailure.None"/> until one has.</summary>
    public DownloadFailure failure { get; private set; }

    /// <summary>
    /// The partial file, beside <see cref="savePath"/>: the expected hash, a dot, a digest of the
    /// name and ".part", so that it stays named by content, is short whatever the name's length,
    /// and two downloads that share a hash never share a partial file. A form's is its encoded partial.
    /// </summary>
    public string tempPath { get; }

    /// <summary>Bytes fetched ÷ bytes to fetch (1 for nothing to fetch).</summary>
    public float progress => fetchLength == 0 ? 1f : (float)position / fetchLength;

    /// <summary>The time-outs of each request; the queue sets its own.</summary>
    internal DownloadTimeouts timeouts { get; set; } = DownloadTimeouts.FromSettings();

    /// <summary>The most bytes a second the transfer takes (0: as fast as they come); the queue sets its own.</summary>
    internal long bytesPerSecond { get; set; }

    /// <summary>Called, on the thread where it happened, when the transfer has ended well and the file goes to be checked on a worker: the queue hands the item's slot on.</summary>
    internal Action<DownloadItem>? transferred { get; set; }

    /// <summary>
    /// Called on the main thread when the refusal of this item's form (<see cref="DownloadFailure.Refused"/>)
    /// arrives there from a transfer's thread or a worker: the queue takes the next form at once.
    /// A refusal found on the main thread itself is left to the queue's per-frame check.
    /// </summary>
    internal Action<DownloadItem>? refused { get; set; }

    /// <summary>What vouches for stored files; <see cref="ContentTrust.Current"/> unless the queue sets another.</summary>
    internal ContentTrust? trust { get; set; }

    /// <summary>Failed attempts in a row, carried by the clones that retry them (the queue's back-off).</summary>
    internal int failures { get; set; }

    /// <summary>When a clone waiting for its retry may start, in seconds of real time.</summary>
    internal float retryAt { get; set; }

    /// <summary>True when the last failed attempt added bytes to a partial file that is kept: bytes flowed.</summary>
    internal bool madeProgress => failure == DownloadFailure.Transfer && _keptBytes > 0;

    /// <summary>True when the last attempt failed because the server's whole answer is not the listed file: another length, more bytes, or another hash.</summary>
    internal bool wrongCopy { get; private set; }

    /// <summary>Attempts in a row whose answer was a wrong copy, carried by the clones that retry them.</summary>
    internal int wrongCopies { get; set; }

    /// <summary>The partial file's path: "{folder of savePath}/{hash}.{digest of the name}.part", with "." as the folder of a bare file name.</summary>
    public static string MakeTempPath(string savePath, string hash, string name)
    {
        ArgumentNullException.ThrowIfNull(savePath);
        ArgumentNullException.ThrowIfNull(hash);
        ArgumentNullException.ThrowIfNull(name);
        var digest = VersionStore.ComputeFileHash(name);
        return string.Format(CultureInfo.InvariantCulture, "{0}/{1}.{2}{3}",
            ContentNames.FolderOf(savePath), hash.ToLowerInvariant(), digest, ContentNames.PartialSuffix);
    }

    /// <summary>Length of the partial file at <paramref name="path"/>, or 0 when there is none.</summary>
    internal static long PartialLength(string path)
    {
        var info = new FileInfo(path);
        return info.Exists ? info.Length : 0;
    }

    /// <summary>
    /// Asks what vouches for this file (the signed manifest in force) and keeps the answer for the
    /// end of the transfer; main thread, as the trust's state is the main thread's. The queue asks
    /// when it hands the item out; <see cref="Start"/> on the main thread asks itself.
    /// </summary>
    internal void Vouch()
    {
        if (_vouched)
        {
            return;
        }
        var vouching = trust ?? ContentTrust.Current;
        _refusal = vouching.Expect(name, out _expected);
        _manifestVersion = vouching.HighestAccepted;
        _vouched = true;
    }

    /// <summary>
    /// Starts the download: opens the partial file (keeping what it holds), or sets a form's decoding
    /// up, and requests the rest with a "Range" header, or, when the partial file is already complete,
    /// checks and stores it without a request. Does nothing unless idle. Main thread, or a transfer
    /// thread when the queue hands a slot on (the item has been vouched for then).
    /// </summary>
    /// <exception cref="InvalidOperationException">The item has sent a request before (retry through a clone), or it is started off the main thread before it was vouched for.</exception>
    public void Start()
    {
        if (MainThread.IsCurrent)
        {
            Vouch();
        }
        else if (!_vouched)
        {
            throw new InvalidOperationException("A download item is vouched for on the main thread before it is started elsewhere.");
        }
        bool handOn;
        lock (_lock)
        {
            if (_state != State.Idle)
            {
                return;
            }
            if (_sent)
            {
                throw new InvalidOperationException("A download item serves one request: retry it through a clone.");
            }
            _state = State.Running;
            handOn = form is { Form: not null } encoded ? PrepareForm(encoded) : Open();
        }
        if (handOn)
        {
            transferred?.Invoke(this);
        }
    }

    /// <summary>
    /// The item of the form after this one (the next smaller, else the file itself), for the queue to
    /// try when this one's form was refused; none when this item fetches the file itself.
    /// </summary>
    public DownloadItem? Fallback() => _formIndex + 1 < _forms.Count ? Clone(_formIndex + 1) : null;

    /// <summary>Opens the partial file and sends the request, under the lock; true when the attempt ended well at once (the partial file was complete).</summary>
    private bool Open()
    {
        try
        {
            Directory.CreateDirectory(ContentNames.FolderOf(tempPath));
            // Blocks of up to 64 KB arrive at a time: no buffer, so a full disk fails the write that hit it.
            _stream = new FileStream(tempPath, FileMode.OpenOrCreate, FileAccess.Write, FileShare.Read, bufferSize: 0);
            // A partial file that is no regular file (a device) holds nothing to resume.
            position = _stream.CanSeek ? _stream.Seek(0, SeekOrigin.End) : 0;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException)
        {
            return EndAttempt(e.Message, DownloadFailure.Content);
        }
        return Request();
    }

    /// <summary>Asks for the rest of the file (or form) from <see cref="position"/> on, under the lock; true when it is all there and the attempt ended well at once.</summary>
    private bool Request()
    {
        if (position >= fetchLength)
        {
            return EndAttempt(null, DownloadFailure.None);
        }
        _rangeStart = position;
        _sent = true;
        _watch = new TransferWatch(timeouts);
        _watch.Sent(Time.RealtimeSinceStartup);
        MaxBytesPerSecond = bytesPerSecond;
        _request = new WebRequest(url, "GET") { DownloadHandler = this };
        _request.SetRequestHeader("Range", string.Format(CultureInfo.InvariantCulture, "bytes={0}-", position));
        _request.SendWebRequest();
        EngineLog.Info(StartMessage + url);
        return false;
    }

    /// <summary>
    /// Sets a form's decoding up (a patch loads its base; what the encoded partial holds is replayed
    /// into a fresh decoder), then asks for the rest, under the lock. A partial or a base the decoder
    /// refuses ends the attempt as refused. Work of more than <see cref="InlineSetUpBytes"/> (a
    /// replay, a large base) runs on a worker, which sends the request itself once done; less runs
    /// here. True when the attempt ended well at once.
    /// </summary>
    private bool PrepareForm(DownloadForm encoded)
    {
        var decoding = _decoding = new FormDecoding(encoded, savePath, hash);
        if (position == 0 && (encoded.Base?.Length ?? 0) <= InlineSetUpBytes)
        {
            return Prepared(decoding, SetUp(decoding));
        }
        _ = Task.Run(() =>
        {
            var setUp = SetUp(decoding);
            bool handOn;
            lock (_lock)
            {
                handOn = Prepared(decoding, setUp);
            }
            if (handOn)
            {
                transferred?.Invoke(this);
            }
        });
        return false;
    }

    /// <summary>Runs a form's set-up: the encoded partial's length, or why it failed.</summary>
    private static FormSetUp SetUp(FormDecoding decoding)
    {
        try
        {
            return new(decoding.Prepare(), null, DownloadFailure.None);
        }
        catch (ContentDecodeException e)
        {
            return new(0, e.Message, DownloadFailure.Refused);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return new(0, e.Message, DownloadFailure.Transfer);
        }
    }

    /// <summary>The form's set-up is done, under the lock: the request goes out, unless the item was stopped meanwhile or the set-up failed.</summary>
    private bool Prepared(FormDecoding decoding, FormSetUp setUp)
    {
        if (_state != State.Running || _decoding != decoding)
        {
            decoding.Dispose();
            return false;
        }
        if (setUp.Refusal is { } refusal)
        {
            return EndAttempt(refusal, setUp.Failure);
        }
        position = setUp.Length;
        return Request();
    }

    /// <summary>
    /// The per-frame check, run by the queue on the main thread while the item runs: aborts a request
    /// past its time-outs (no reply, no data, too few bytes in the low-speed window; see
    /// <see cref="DownloadTimeouts"/>), and ends the item when the request is done without having
    /// delivered its whole body (a refused connection, a transfer broken off).
    /// </summary>
    public void Update()
    {
        if (_state != State.Running)
        {
            // Waiting in line, being checked or done: nothing to watch, and no lock to take from the transfer.
            return;
        }
        lock (_lock)
        {
            if (_state != State.Running || _request is not { } request || _watch is not { } watch)
            {
                return;
            }
            var now = Time.RealtimeSinceStartup;
            if (request.ResponseCode != 0)
            {
                watch.Reply(now);
            }
            if (request.IsDone)
            {
                EndAttempt(request.Error ?? ShortTransferError, FailureOf(request.ResponseCode));
            }
            else if (watch.Failure(now) is { } timedOut)
            {
                EndAttempt(timedOut, DownloadFailure.Transfer);
            }
        }
    }

    /// <summary>
    /// Closes the partial file (which stays on disk), aborts the request and marks the item finished;
    /// an item being checked still gets its file stored, but reports nothing. The engine does not call
    /// an aborted request's handler again. Main thread.
    /// </summary>
    public void Dispose()
    {
        lock (_lock)
        {
            EndTransfer();
            if (_state != State.Stored)
            {
                _state = State.Disposed;
            }
        }
    }

    /// <summary>
    /// Like <see cref="Dispose"/>, unless the transfer has ended already (the file is being checked or
    /// is stored): then the item is left to report its outcome, and false says so. Main thread.
    /// </summary>
    internal bool Interrupt()
    {
        lock (_lock)
        {
            if (_state is State.Verifying or State.Stored)
            {
                return false;
            }
            EndTransfer();
            _state = State.Disposed;
            return true;
        }
    }

    /// <summary>A fresh idle item with the same id, hash, url, length, save path, completion callback, name, form, time-outs, trust, bandwidth and queue callbacks.</summary>
    public DownloadItem Clone() => Clone(_formIndex);

    private DownloadItem Clone(int formIndex) => new(id, _fileUrl, name, savePath, hash, len, _onStored, _forms, formIndex)
    {
        timeouts = timeouts,
        trust = trust,
        transferred = transferred,
        refused = refused,
        bytesPerSecond = bytesPerSecond,
    };

    /// <summary>The URL of <paramref name="fetched"/> beside the file's <paramref name="fileUrl"/> ("BASE/NAME"): "BASE/" and the form's name.</summary>
    private static string FormUrl(string fileUrl, string name, DownloadForm fetched) =>
        fileUrl.EndsWith("/" + name, StringComparison.Ordinal) ? fileUrl[..^name.Length] + fetched.Name
            : throw new ArgumentException($"The URL {fileUrl} does not end in the file's name {name}, so its forms cannot be found beside it.", nameof(fileUrl));

    public override string ToString() => string.Format(CultureInfo.InvariantCulture, "{0}, size:{1}, hash:{2}", url, len, hash);

    /// <summary>The reply's status and headers, on the transfer's thread: an error status or a reply that is not the file asked for ends the attempt before a byte of it is written.</summary>
    protected override bool ReceiveReply(WebReply reply)
    {
        lock (_lock)
        {
            if (_state != State.Running || (_stream is null && _decoding is null))
            {
                return false;
            }
            _watch!.Reply(Time.RealtimeSinceStartup);
            // The server's error page is not the file.
            if ((reply.Error ?? ReplyRefusal(reply)) is { } refusal)
            {
                EndAttempt(refusal, reply.Error is null ? DownloadFailure.Transfer : FailureOf(reply.Code));
                return false;
            }
            return true;
        }
    }

    protected override bool ReceiveData(byte[] data, int length)
    {
        lock (_lock)
        {
            if (_state != State.Running || (_stream is null && _decoding is null))
            {
                return false;
            }
            if (position + length > fetchLength)
            {
                // More bytes than the file (or its form) has: whatever the server sends, it is not this file.
                wrongCopy = true;
                EndAttempt(LengthError + (position + length).ToString(CultureInfo.InvariantCulture), DownloadFailure.Content);
                return false;
            }
            try
            {
                if (_decoding is { } decoding)
                {
                    decoding.Write(data.AsSpan(0, length));
                }
                else
                {
                    _stream!.Write(data, 0, length);
                }
            }
            catch (ContentDecodeException e)
            {
                EndAttempt(e.Message, DownloadFailure.Refused);
                return false;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException)
            {
                EndAttempt(e.Message, DownloadFailure.Content);
                return false;
            }
            position += length;
            _keptBytes += length;
            _watch!.Received(Time.RealtimeSinceStartup, length);
            return true;
        }
    }

    /// <summary>The body has ended, on the transfer's thread: a whole file goes to be checked and the slot is handed on at once.</summary>
    protected override void CompleteContent()
    {
        bool handOn;
        lock (_lock)
        {
            if (_state != State.Running)
            {
                return;
            }
            // A body that ended short keeps what it brought: the next attempt asks for the rest.
            handOn = EndAttempt(position < fetchLength ? ShortTransferError : null, DownloadFailure.Transfer);
        }
        if (handOn)
        {
            transferred?.Invoke(this);
        }
    }

    /// <summary>
    /// A "Range Not Satisfiable" reply says the partial file is longer than the server's file: it
    /// cannot be resumed. A form the server does not have (404, 410: a folder published without
    /// them) is passed over for the next, as a refused one is.
    /// </summary>
    private DownloadFailure FailureOf(long responseCode) => responseCode switch
    {
        416 => DownloadFailure.Content,
        404 or 410 when form?.Form is not null => DownloadFailure.Refused,
        _ => DownloadFailure.Transfer,
    };

    /// <summary>
    /// Checks the reply against the range asked for, and says why it is not the file when it is not.
    /// A 200 to a range request carries the whole file, so the partial file starts again from byte 0
    /// in this same transfer; a 206 must begin where the partial file ends, of a file of the listed
    /// length. A 200 whose announced size is not the file's (an error page, a stale
    /// copy) is refused before a byte of it is written. A length that is not the listed one marks the
    /// answer a <see cref="wrongCopy"/>.
    /// </summary>
    private string? ReplyRefusal(WebReply reply)
    {
        var announced = long.TryParse(reply.GetHeader("Content-Length"), NumberStyles.None, CultureInfo.InvariantCulture, out var n) ? n : (long?)null;
        if (reply.Code == 206)
        {
            var (first, total) = ContentRange(reply.GetHeader("Content-Range"));
            if (first is { } start && start != _rangeStart)
            {
                return $"Content-Range starts at {start}, not at {_rangeStart}";
            }
            // A shorter range than asked for is fine: what it brings is resumed from.
            wrongCopy = total is { } whole && whole != fetchLength;
            return wrongCopy ? $"the server's file holds {total} bytes, not {fetchLength}" : null;
        }
        if (announced is { } body && body != fetchLength)
        {
            wrongCopy = true;
            return $"the server sends {body} bytes for a file of {fetchLength}";
        }
        if (_rangeStart > 0)
        {
            try
            {
                if (_decoding is { } decoding)
                {
                    decoding.Restart();
                }
                else
                {
                    _stream!.SetLength(0);
                }
            }
            catch (Exception e) when (e is IOException or NotSupportedException)
            {
                return e.Message;
            }
            _rangeStart = 0;
            position = 0;
        }
        return null;
    }

    /// <summary>The first byte and the total of a "Content-Range: bytes first-last/total" header (total none when "*" or absent).</summary>
    private static (long? First, long? Total) ContentRange(string? contentRange)
    {
        if (contentRange is null || !contentRange.StartsWith("bytes ", StringComparison.OrdinalIgnoreCase))
        {
            return (null, null);
        }
        var range = contentRange.AsSpan(6);
        var dash = range.IndexOf('-');
        var slash = range.IndexOf('/');
        long? first = dash > 0 && long.TryParse(range[..dash], NumberStyles.None, CultureInfo.InvariantCulture, out var f) ? f : null;
        long? total = slash > 0 && long.TryParse(range[(slash + 1)..], NumberStyles.None, CultureInfo.InvariantCulture, out var t) ? t : null;
        return (first, total);
    }

    private void EndTransfer()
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
        _decoding?.Dispose();
        _decoding = null;
        _request?.Dispose();
        _request = null;
    }

    /// <summary>
    /// The one way an attempt ends, under the lock, on the main thread, the transfer's or a form's
    /// set-up worker. A transfer failure keeps the partial file as it is; a content failure throws it
    /// away, and success checks and stores it, both on a worker thread whose outcome comes back to the
    /// main thread. A form's decoding ends first: a form it refuses leaves nothing behind, and the
    /// queue takes the next form. True when the transfer ended well, so that its slot goes on (the
    /// caller hands it on once out of the lock).
    /// </summary>
    private bool EndAttempt(string? failed, DownloadFailure kind)
    {
        var decoding = _decoding;
        _decoding = null;
        EndTransfer();
        if (decoding is not null && failed is null)
        {
            try
            {
                decoding.Finish();
            }
            catch (ContentDecodeException e)
            {
                (failed, kind) = (e.Message, DownloadFailure.Refused);
            }
            catch (IOException e)
            {
                (failed, kind) = (e.Message, DownloadFailure.Transfer);
            }
        }
        decoding?.Dispose();
        if (failed is not null && kind == DownloadFailure.Transfer)
        {
            Conclude(new DownloadOutcome(failed, kind));
            return false;
        }
        if (failed is not null && kind == DownloadFailure.Refused)
        {
            _keptBytes = 0;
            decoding?.Discard();
            Conclude(new DownloadOutcome(failed, kind));
            return false;
        }
        if (failed is null && _refusal is { } refusal)
        {
            // Nothing may be stored without the manifest's word; the partial file may yet pass once one is accepted.
            Conclude(new DownloadOutcome(refusal, DownloadFailure.Untrusted));
            return false;
        }
        if (failed is not null)
        {
            _keptBytes = 0;
        }
        // A form's decoded output is the file; its encoded partial goes with it, stored or thrown away.
        var check = new DownloadCheck(decoding?.OutputPath ?? tempPath, savePath, len, hash, VersionStore.verifyMode == VerifyMode.Hash, _expected, _manifestVersion)
        {
            Encoded = decoding is null ? null : tempPath,
        };
        var mainThread = MainThread.Context;
        _state = State.Verifying;
        _ = Task.Run(() =>
        {
            DownloadOutcome outcome;
            try
            {
                outcome = failed is null ? check.Store() : check.Discard(failed, kind);
            }
            catch (Exception e)
            {
                outcome = new(e.Message, DownloadFailure.Transfer);
            }
            mainThread.Post(_ => Verified(outcome), null);
        });
        return failed is null;
    }

    /// <summary>A failure known without any file work: settled at once on the main thread, handed to it from another thread.</summary>
    private void Conclude(DownloadOutcome outcome)
    {
        if (MainThread.IsCurrent)
        {
            Finish(outcome.Error!, outcome.Failure);
            return;
        }
        _state = State.Verifying;
        MainThread.Context.Post(_ => Verified(outcome), null);
    }

    /// <summary>The outcome of the attempt, on the main thread.</summary>
    private void Verified(DownloadOutcome outcome)
    {
        lock (_lock)
        {
            if (_state != State.Verifying)
            {
                // Disposed meanwhile: whatever happened to the file, the queue has forgotten this item.
                return;
            }
            if (outcome.Error is { } failed)
            {
                wrongCopy |= outcome.WrongCopy;
                Finish(failed, outcome.Failure);
            }
            else
            {
                position = fetchLength;
                _state = State.Stored;
            }
        }
        if (!stored)
        {
            if (failure == DownloadFailure.Refused)
            {
                refused?.Invoke(this);
            }
            return;
        }
        EngineLog.Info(CompleteMessage + url);
        var callback = completed;
        completed = null;
        callback?.Invoke(this);
    }

    /// <summary>Records the failure of the attempt; main thread, under the lock.</summary>
    private void Finish(string failed, DownloadFailure kind)
    {
        error = failed;
        failure = kind;
        _state = State.Failed;
        if (kind != DownloadFailure.Transfer)
        {
            position = PartialLength(tempPath);
        }
    }

    /// <summary>What a form's set-up found: the encoded partial's length, or why it failed.</summary>
    private readonly record struct FormSetUp(long Length, string? Refusal, DownloadFailure Failure);
}
