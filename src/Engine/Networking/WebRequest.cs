using System.Text;
using Karst.Engine.Logging;
using Karst.Engine.Threading;

namespace Karst.Engine.Networking;

/// <summary>
/// One HTTP(S) request, or a read of a "file://" URL, whose reply body goes to a
/// <see cref="Networking.DownloadHandler"/>. Set it up and send it on one thread, usually the main
/// thread (a worker may send one whose owner then hands it to the main thread under a lock); the
/// transfer runs on the thread pool, and everything it reports — <see cref="ResponseCode"/>, headers,
/// <see cref="Error"/>, <see cref="Result"/>, <see cref="IsDone"/> and the operation's completion — is
/// set on the main thread while the frame loop pumps <see cref="MainThread.Context"/>, so main-thread
/// code always sees a consistent state. A request is sent once.
/// </summary>
public sealed class WebRequest : IDisposable
{
    private enum State
    {
        Created,
        Running,
        Done,
    }

    private static readonly IReadOnlyDictionary<string, string> NoHeaders = new Dictionary<string, string>();

    private readonly List<KeyValuePair<string, string>> requestHeaders = [];
    private IReadOnlyDictionary<string, string> responseHeaders = NoHeaders;
    private DownloadHandler? downloadHandler;
    private int timeout;
    private State state;
    private bool disposed;
    private volatile bool aborted;
    private bool finishing;
    private string? handlerFailure;
    private long downloaded;
    private ulong? contentLength;
    private int progressPosted;
    private CancellationTokenSource? cancel;
    private MainThreadContext? mainThread;
    private WebRequestOperation? operation;

    /// <summary>Makes a request with no download handler (the reply body is not read).</summary>
    /// <param name="url">An absolute "http://", "https://" or "file://" URL.</param>
    /// <param name="method">The HTTP method, such as "GET" or "POST"; "file://" URLs take only "GET".</param>
    public WebRequest(string url, string method)
    {
        ArgumentNullException.ThrowIfNull(url);
        ArgumentException.ThrowIfNullOrEmpty(method);
        Url = url;
        Method = method;
    }

    /// <summary>A GET whose reply is kept in a <see cref="DownloadHandlerBuffer"/>.</summary>
    public static WebRequest Get(string url) => new(url, "GET") { DownloadHandler = new DownloadHandlerBuffer() };

    /// <summary>A POST of <paramref name="body"/> encoded as UTF-8; the reply is kept in a <see cref="DownloadHandlerBuffer"/>.</summary>
    public static WebRequest Post(string url, string body, string contentType)
    {
        ArgumentNullException.ThrowIfNull(body);
        return Post(url, Encoding.UTF8.GetBytes(body), contentType);
    }

    /// <summary>A POST of <paramref name="body"/>; the reply is kept in a <see cref="DownloadHandlerBuffer"/>.</summary>
    public static WebRequest Post(string url, byte[] body, string contentType)
    {
        ArgumentNullException.ThrowIfNull(body);
        ArgumentException.ThrowIfNullOrEmpty(contentType);
        return new WebRequest(url, "POST")
        {
            UploadBody = body,
            ContentType = contentType,
            DownloadHandler = new DownloadHandlerBuffer(),
        };
    }

    public string Url { get; }

    public string Method { get; }

    /// <summary>Receives the reply body; null discards it. Set before sending.</summary>
    public DownloadHandler? DownloadHandler
    {
        get => downloadHandler;
        set
        {
            ThrowIfSent();
            downloadHandler = value;
        }
    }

    /// <summary>Seconds the whole request may take before it fails with "Request timeout"; 0 means no limit. Set before sending.</summary>
    public int Timeout
    {
        get => timeout;
        set
        {
            ThrowIfSent();
            ArgumentOutOfRangeException.ThrowIfNegative(value);
            timeout = value;
        }
    }

    /// <summary>The reply's status code: 0 until the reply's headers have arrived or when there was no reply; 200 for a file read.</summary>
    public long ResponseCode { get; private set; }

    /// <summary>The reply's headers (names compare without case; repeated headers joined with ", "); empty until they arrive.</summary>
    public IReadOnlyDictionary<string, string> ResponseHeaders => responseHeaders;

    /// <summary>InProgress until the request is done, then how it ended.</summary>
    public WebRequestResult Result { get; private set; }

    /// <summary>
    /// Null while all is well. For an HTTP error status a text such as "HTTP/1.1 404 Not Found", set as
    /// soon as the reply's headers arrive; otherwise set when the request is done: "Cannot connect to
    /// destination host", "Cannot resolve destination host", "Failed to receive data", "Request timeout",
    /// "Request aborted", "Cannot find the file" (a missing file), or the failure's own message.
    /// </summary>
    public string? Error { get; private set; }

    /// <summary>True once the request has ended, whatever the result.</summary>
    public bool IsDone => state == State.Done;

    /// <summary>Bytes of the reply body handed to the download handler so far; final once done. Any thread.</summary>
    public ulong DownloadedBytes => (ulong)Interlocked.Read(ref downloaded);

    /// <summary>Fraction of the announced body received: 0 while the length is unknown, 1 once done.</summary>
    public float DownloadProgress => state == State.Done ? 1f
        : contentLength is > 0 and var length ? (float)Math.Min(1.0, (double)DownloadedBytes / length)
        : 0f;

    internal byte[]? UploadBody { get; private init; }

    internal string? ContentType { get; private init; }

    internal IReadOnlyList<KeyValuePair<string, string>> RequestHeaders => requestHeaders;

    /// <summary>
    /// Sets a request header before sending, replacing an earlier value of the same name (for example
    /// "Range" with "bytes=400-"). Content headers such as "Content-Type" apply only to a request with a body.
    /// </summary>
    public void SetRequestHeader(string name, string value)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        ArgumentNullException.ThrowIfNull(value);
        ThrowIfSent();
        if (!name.All(IsTokenChar))
        {
            throw new ArgumentException($"\"{name}\" is not a valid header name.", nameof(name));
        }
        if (value.AsSpan().IndexOfAny('\r', '\n') >= 0)
        {
            throw new ArgumentException("A header value cannot hold a line break.", nameof(value));
        }
        requestHeaders.RemoveAll(h => string.Equals(h.Key, name, StringComparison.OrdinalIgnoreCase));
        requestHeaders.Add(new(name, value));
    }

    /// <summary>A header of the reply, or null when it has none (names compare without case).</summary>
    public string? GetResponseHeader(string name) => responseHeaders.GetValueOrDefault(name);

    /// <summary>
    /// Starts the transfer, on any thread once a <see cref="MainThread"/> is installed. The
    /// returned operation completes on the main thread once <see cref="Result"/> and
    /// <see cref="Error"/> are set and the download handler has finished.
    /// </summary>
    /// <exception cref="InvalidOperationException">The request was sent before, or no main thread is installed.</exception>
    public WebRequestOperation SendWebRequest()
    {
        ObjectDisposedException.ThrowIf(disposed, this);
        ThrowIfSent();
        mainThread = MainThread.Context;
        downloadHandler?.Attach(this);
        operation = new WebRequestOperation(this);
        cancel = new CancellationTokenSource();
        if (timeout > 0)
        {
            cancel.CancelAfter(TimeSpan.FromSeconds(timeout));
        }
        state = State.Running;
        var handler = downloadHandler;
        var token = cancel.Token;
        // On the pool's shared queue: a request sent from a pool thread (a transfer handing its slot on)
        // starts on an idle worker at once, not behind the rest of the sender's work.
        ThreadPool.QueueUserWorkItem(_ => _ = WebTransfer.RunAsync(this, handler, token), (object?)null, preferLocal: false);
        return operation;
    }

    /// <summary>
    /// Stops a running request; it then completes (on the main thread) with "Request aborted", its
    /// download handler is not called again, and a file target keeps its old content. Does nothing
    /// when the request is not running. Safe from any thread.
    /// </summary>
    public void Abort()
    {
        if (state != State.Running || finishing)
        {
            return;
        }
        aborted = true;
        CancelTransfer();
    }

    /// <summary>Aborts the request if it is running. Calling it again does nothing.</summary>
    public void Dispose()
    {
        if (disposed)
        {
            return;
        }
        disposed = true;
        Abort();
    }

    internal void PostToMainThread(Action action) => mainThread!.Post(static a => ((Action)a!)(), action);

    /// <summary>Counts body bytes taken by the handler on the worker, and refreshes progress at the next pump.</summary>
    internal void CountReceived(int count)
    {
        Interlocked.Add(ref downloaded, count);
        if (Interlocked.Exchange(ref progressPosted, 1) == 0)
        {
            PostToMainThread(() =>
            {
                Volatile.Write(ref progressPosted, 0);
                UpdateProgress();
            });
        }
    }

    /// <summary>Hands one block to a scripted handler (main thread), unless the request has stopped.</summary>
    internal void DeliverBlock(ScriptedDownloadHandler handler, byte[] block, int length)
    {
        if (!TakesData)
        {
            return;
        }
        Interlocked.Add(ref downloaded, length);
        bool goOn;
        try
        {
            goOn = handler.Deliver(block, length);
        }
        catch (Exception e)
        {
            FailInHandler(e);
            return;
        }
        UpdateProgress();
        if (!goOn)
        {
            Abort();
        }
    }

    internal void PostReplyStarted(long code, IReadOnlyDictionary<string, string> headers, string? error, ulong? length) =>
        PostToMainThread(() =>
        {
            if (!TakesData)
            {
                return;
            }
            ResponseCode = code;
            responseHeaders = headers;
            Error = error;
            contentLength = length;
            try
            {
                downloadHandler?.OnReplyStarted(length);
            }
            catch (Exception e)
            {
                FailInHandler(e);
            }
        });

    internal void PostFinished(TransferOutcome outcome) => PostToMainThread(() => Finish(outcome));

    private bool TakesData => state == State.Running && !aborted && !finishing && handlerFailure is null;

    private void Finish(TransferOutcome outcome)
    {
        if (state != State.Running)
        {
            return;
        }
        // From here the outcome is decided: an abort from the handler's last callback changes nothing.
        finishing = true;
        var (result, error, bodyComplete) =
            aborted ? (WebRequestResult.ConnectionError, "Request aborted", false)
            : handlerFailure is not null ? (WebRequestResult.DataProcessingError, handlerFailure, false)
            : outcome.Canceled ? (WebRequestResult.ConnectionError, "Request timeout", false)
            : (outcome.Result, outcome.Error, outcome.BodyComplete);
        try
        {
            downloadHandler?.OnFinished(result == WebRequestResult.Success, bodyComplete);
        }
        catch (Exception e)
        {
            EngineLog.Error($"Download handler of {Url} failed: {e}");
            (result, error) = (WebRequestResult.DataProcessingError, e.Message);
        }
        Result = result;
        Error = error;
        state = State.Done;
        cancel!.Dispose();
        operation!.Complete();
    }

    private void UpdateProgress()
    {
        if (state == State.Running)
        {
            operation!.SetProgress(DownloadProgress);
        }
    }

    private void FailInHandler(Exception e)
    {
        EngineLog.Error($"Download handler of {Url} failed: {e}");
        handlerFailure = e.Message;
        CancelTransfer();
    }

    private void CancelTransfer()
    {
        try
        {
            cancel?.Cancel();
        }
        catch (ObjectDisposedException)
        {
            // An abort from another thread raced the completion: the request is done already.
        }
    }

    private void ThrowIfSent()
    {
        if (state != State.Created)
        {
            throw new InvalidOperationException("The request has been sent: set it up before SendWebRequest, and send it once.");
        }
    }

    // Header names are RFC 9110 tokens.
    private static bool IsTokenChar(char c) => char.IsAsciiLetterOrDigit(c) || "!#$%&'*+-.^_`|~".Contains(c);
}
