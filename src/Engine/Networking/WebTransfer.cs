/*
 * Carries one sent request from its URL to a final outcome, off the main thread. RunAsync has
 * OpenAsync turn the URL into a Reply, posts the status and headers, lets the handler drain the
 * body, closes the reply and posts a TransferOutcome. The HTTP and file paths yield the same
 * Reply, so nothing after opening depends on the scheme. Failures travel as exceptions and are
 * turned into outcomes in RunAsync. Transfers share only the HTTP client and its connection pool.
 */
using System.Net;
using System.Net.Http.Headers;

namespace Karst.Engine.Networking;

/// <summary>How a transfer ended, as the worker saw it; the main thread turns it into the request's result.</summary>
internal readonly record struct TransferOutcome(WebRequestResult Result, string? Error, bool BodyComplete, bool Canceled)
{
    /// <summary>The transfer stopped because its token was canceled (abort, time-out or a failing handler).</summary>
    public static TransferOutcome ByCancellation { get; } = new(WebRequestResult.ConnectionError, null, false, true);
}

/// <summary>
/// Runs one sent <see cref="WebRequest"/> on the thread pool: opens the reply (over HTTP with the
/// shared client, or from the file system for "file://" URLs), hands its body to the download
/// handler and posts the outcome to the main thread.
/// </summary>
internal static class WebTransfer
{
    /// <summary>
    /// One client serves all requests so that connections are reused. Over HTTP/1.1, a ninth
    /// simultaneous request to one server waits inside SendAsync until a reply is closed, and that
    /// wait counts against the request's own time-out.
    /// </summary>
    private static readonly HttpClient Client = new(new SocketsHttpHandler
    {
        MaxConnectionsPerServer = 8,
        ConnectTimeout = TimeSpan.FromSeconds(30),
        PooledConnectionIdleTimeout = TimeSpan.FromSeconds(30),
        // Picks up DNS changes on long sessions.
        PooledConnectionLifetime = TimeSpan.FromMinutes(5),
        // Bodies arrive as sent, so byte counts and ranges match the stored files.
        AutomaticDecompression = DecompressionMethods.None,
    })
    {
        // Each request carries its own time-out.
        Timeout = System.Threading.Timeout.InfiniteTimeSpan,
    };

    /// <summary>
    /// The sender discards the returned task, so nobody would see an exception from it: failures in
    /// the try block must end as an outcome, or the request would stay running and its operation
    /// would not complete.
    /// </summary>
    public static async Task RunAsync(WebRequest request, DownloadHandler? handler, CancellationToken token)
    {
        TransferOutcome outcome;
        try
        {
            var reply = await OpenAsync(request, token).ConfigureAwait(false);
            var bodyComplete = false;
            await using (reply.ConfigureAwait(false))
            {
                // Posted before the body is read, so the main thread is given the status and
                // length ahead of any block a scripted handler queues.
                request.PostReplyStarted(reply.Code, reply.Headers, reply.Error, reply.ContentLength);
                if (handler is not null && !handler.ReplyArrived(new WebReply(reply.Code, reply.Headers, reply.Error, reply.ContentLength)))
                {
                    // A handler that refuses the reply ends the request as an abort: Abort cancels
                    // this token, and the throw then skips the body and lands in the cancellation
                    // catch.
                    request.Abort();
                    token.ThrowIfCancellationRequested();
                }
                else if (handler is not null && (reply.Error is null || handler.TakesErrorReply))
                {
                    await handler.ReceiveAsync(request, reply.Body, token).ConfigureAwait(false);
                    bodyComplete = true;
                }
                // The status alone decides between success and protocol error. With no handler, a
                // 200 is still Success although bodyComplete stays false; a 404 for a handler that
                // takes no error replies is ProtocolError with its body unread.
                outcome = reply.Error is null
                    ? new(WebRequestResult.Success, null, bodyComplete, false)
                    : new(WebRequestResult.ProtocolError, reply.Error, bodyComplete, false);
            }
            if (bodyComplete && !token.IsCancellationRequested)
            {
                // Runs after the reply is closed and before the outcome is posted. The handler
                // cannot be null here, as bodyComplete is set only after its ReceiveAsync
                // returned.
                handler!.BodyEnded();
            }
        }
        catch (Exception) when (token.IsCancellationRequested)
        {
            // Tests the token, not the exception type, because a canceled read can surface as
            // another exception, such as an I/O error. This clause must stay first.
            // WebRequest.Finish then tells abort, handler failure and time-out apart.
            outcome = TransferOutcome.ByCancellation;
        }
        catch (TransferException e)
        {
            // Keeps the thrower's own result, so a file handler that cannot create its file
            // reports DataProcessingError, not a connection error.
            outcome = new(e.Result, e.Message, false, false);
        }
        catch (HttpRequestException e)
        {
            outcome = new(WebRequestResult.ConnectionError, Describe(e), false, false);
        }
        catch (Exception e)
        {
            outcome = new(WebRequestResult.ConnectionError, e.Message, false, false);
        }
        request.PostFinished(outcome);
    }

    /// <summary>The text of an HTTP error status, such as "HTTP/1.1 404 Not Found".</summary>
    internal static string StatusText(Version version, int code, string? reason)
    {
        // Version 1.1 with 404 and "Not Found" gives "HTTP/1.1 404 Not Found"; version 2.0 with
        // 404 and no reason gives "HTTP/2 404".
        var protocol = version.Major >= 2 ? $"HTTP/{version.Major}" : $"HTTP/{version.Major}.{version.Minor}";
        return string.IsNullOrEmpty(reason) ? $"{protocol} {code}" : $"{protocol} {code} {reason}";
    }

    private static string Describe(HttpRequestException e) => e.HttpRequestError switch
    {
        HttpRequestError.NameResolutionError => "Cannot resolve destination host",
        HttpRequestError.ConnectionError => "Cannot connect to destination host",
        HttpRequestError.SecureConnectionError => "Unable to complete SSL connection",
        HttpRequestError.ResponseEnded => "Failed to receive data",
        _ => e.Message,
    };

    private static async Task<Reply> OpenAsync(WebRequest request, CancellationToken token)
    {
        if (!Uri.TryCreate(request.Url, UriKind.Absolute, out var uri))
        {
            throw new TransferException(WebRequestResult.ConnectionError, "Malformed URL");
        }
        if (uri.IsFile)
        {
            return OpenFile(request, uri);
        }
        if (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps)
        {
            throw new TransferException(WebRequestResult.ConnectionError, "Unsupported protocol");
        }
        return await OpenHttpAsync(request, uri, token).ConfigureAwait(false);
    }

    private static async Task<Reply> OpenHttpAsync(WebRequest request, Uri uri, CancellationToken token)
    {
        var message = new HttpRequestMessage(new HttpMethod(request.Method), uri);
        HttpResponseMessage? response = null;
        try
        {
            if (request.UploadBody is { } body)
            {
                message.Content = new ByteArrayContent(body);
                if (request.ContentType is { } type)
                {
                    message.Content.Headers.TryAddWithoutValidation("Content-Type", type);
                }
            }
            foreach (var (name, value) in request.RequestHeaders)
            {
                // The request's header collection refuses content headers such as "Content-Type";
                // those go to the body's headers, replacing the value set from ContentType above.
                // Without a body they are dropped.
                if (!message.Headers.TryAddWithoutValidation(name, value) && message.Content is { } content)
                {
                    content.Headers.Remove(name);
                    content.Headers.TryAddWithoutValidation(name, value);
                }
            }
            // Returns once the headers are in; the default option would buffer the whole body in
            // memory before the handler saw any of it.
            response = await Client.SendAsync(message, HttpCompletionOption.ResponseHeadersRead, token).ConfigureAwait(false);
            var code = (int)response.StatusCode;
            var error = code >= 400 ? StatusText(response.Version, code, response.ReasonPhrase) : null;
            var headers = Collect(response.Headers, response.Content.Headers);
            var length = response.Content.Headers.ContentLength is { } n and >= 0 ? (ulong)n : (ulong?)null;
            var stream = await response.Content.ReadAsStreamAsync(token).ConfigureAwait(false);
            // From here the Reply owns the response and message; on any earlier failure the catch
            // below closes them.
            return new Reply(code, headers, error, length, stream, response, message);
        }
        catch
        {
            response?.Dispose();
            message.Dispose();
            throw;
        }
    }

    private static Reply OpenFile(WebRequest request, Uri uri)
    {
        if (request.Method != "GET")
        {
            throw new TransferException(WebRequestResult.ConnectionError, "Only GET can read a file:// URL");
        }
        var path = uri.LocalPath;
        if (!File.Exists(path))
        {
            throw new TransferException(WebRequestResult.ConnectionError, "Cannot find the file");
        }
        FileStream stream;
        try
        {
            // The sharing flags let others write, replace or delete the file while it is being
            // read. A file that vanishes after the Exists check fails here and is reported with
            // the exception's message.
            stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete, 4096, FileOptions.Asynchronous);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new TransferException(WebRequestResult.ConnectionError, e.Message);
        }
        var length = (ulong)stream.Length;
        var headers = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase)
        {
            ["Content-Length"] = length.ToString(System.Globalization.CultureInfo.InvariantCulture),
        };
        return new Reply(200, headers, null, length, stream, stream, null);
    }

    private static Dictionary<string, string> Collect(HttpHeaders headers, HttpHeaders contentHeaders)
    {
        var all = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
        foreach (var (name, values) in headers.NonValidated.Concat(contentHeaders.NonValidated))
        {
            // Repeated headers become one entry: values "a" and "b" are stored as "a, b".
            // NonValidated yields the values as received, without parsing them.
            all[name] = string.Join(", ", values);
        }
        return all;
    }

    /// <summary>An open reply: status, headers and the body stream, with what must be closed after it.</summary>
    private sealed class Reply(
        long code,
        IReadOnlyDictionary<string, string> headers,
        string? error,
        ulong? contentLength,
        Stream body,
        IDisposable owner,
        IDisposable? message) : IAsyncDisposable
    {
        public long Code => code;

        public IReadOnlyDictionary<string, string> Headers => headers;

        public string? Error => error;

        public ulong? ContentLength => contentLength;

        public Stream Body => body;

        public async ValueTask DisposeAsync()
        {
            // The body closes before the response that owns it. For a file, body and owner are the
            // same stream, and the second dispose does nothing.
            await body.DisposeAsync().ConfigureAwait(false);
            owner.Dispose();
            message?.Dispose();
        }
    }
}
