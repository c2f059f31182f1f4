using System.Net.Http.Headers;
using System.Net.Sockets;
using System.Text;
using Karst.Engine.Logging;

namespace Brin;

/// <summary>
/// The shell's small HTTP client for JSON posts to the game's own servers: every request is a POST of
/// an optional UTF-8 JSON body; the reply body is read whole as UTF-8 text. Three forms: blocking,
/// callback (reply on a worker thread) and task. Stateless; callable from any thread.
/// </summary>
public static class HttpHelper
{
    /// <summary>Time-out of the blocking and the callback form, in milliseconds.</summary>
    public const int TimeoutMilliseconds = 30000;

    /// <summary>Put before the failure's message when the server cannot be reached: check that the server runs or the URL is right.</summary>
    public const string SocketFailureText = "请检查登录服务器是否开启，或者URL错误";

    private const string JsonType = "application/json";
    private const string JsonUtf8Type = "application/json; charset=UTF-8";

    // One client for the process, so that connections to a server are pooled across requests; each
    // request brings its own time-out. The client's own time-out is the platform's default.
    private static readonly HttpClient Client = new(new SocketsHttpHandler(), disposeHandler: true);

    // An address that is already fit for the wire (printable ASCII) is sent as the caller wrote it: a
    // query value written "%70%31" stays that way instead of being normalised to "p1" (the signed log
    // upload relies on it). Any other address is escaped as usual.
    private static readonly UriCreationOptions AsWritten = new() { DangerousDisablePathAndQueryCanonicalization = true };

    /// <summary>
    /// Posts <paramref name="json"/> (no body when it is empty or white space; no content type) and
    /// waits up to 30 s for the reply. Blocks the calling thread.
    /// </summary>
    /// <returns>The reply with its body read, for the caller to dispose; none on any failure, an HTTP error status included.</returns>
    public static HttpResponseMessage? HttpRequest(string url, string json)
    {
        try
        {
            using var request = new HttpRequestMessage(HttpMethod.Post, Address(url));
            if (!string.IsNullOrWhiteSpace(json))
            {
                request.Content = new ByteArrayContent(Encoding.UTF8.GetBytes(json));
            }
            using var timeout = new CancellationTokenSource(TimeoutMilliseconds);
            var response = Client.Send(request, HttpCompletionOption.ResponseContentRead, timeout.Token);
            if (!response.IsSuccessStatusCode)
            {
                response.Dispose();
                return null;
            }
            return response;
        }
        catch (Exception)
        {
            return null;
        }
    }

    /// <summary>
    /// Posts <paramref name="json"/> as "application/json" with a 30 s time-out. The body is written on
    /// the calling thread, which is held until it is out; the reply is awaited without blocking.
    /// </summary>
    /// <remarks>
    /// <paramref name="sendCallback"/> (skipped when none) gets 0 and the reply body, or 1 and the
    /// failure's message (an HTTP error status included), on a worker thread of the HTTP client, never
    /// on the main thread. When the request cannot be made or its body cannot be sent, the error
    /// "Send  " and the message is logged and the callback is called on the calling thread with 1 and
    /// <see cref="SocketFailureText"/> plus the message for an unreachable server, else the failure's
    /// full description. Nothing is thrown at the caller.
    /// </remarks>
    public static void HttpRequestAsync(string url, string json, HttpAsyncCallback? sendCallback, object? callBackState)
    {
        HttpRequestMessage? request = null;
        CancellationTokenSource? timeout = null;
        Task<HttpResponseMessage> sending;
        try
        {
            request = new HttpRequestMessage(HttpMethod.Post, Address(url));
            var hasBody = !string.IsNullOrWhiteSpace(json);
            var content = new JsonBodyContent(hasBody ? Encoding.UTF8.GetBytes(json) : [], JsonType);
            request.Content = content;
            timeout = new CancellationTokenSource(TimeoutMilliseconds);
            sending = Client.SendAsync(request, HttpCompletionOption.ResponseHeadersRead, timeout.Token);
            if (hasBody)
            {
#pragma warning disable RS0030 // This form writes its body on the calling thread by contract: the caller is held until the body is out or the send has failed. The awaited tasks never need the caller's context.
                Task.WhenAny(content.Written, sending).Wait();
#pragma warning restore RS0030
                if (!content.Written.IsCompleted && !sending.IsCompletedSuccessfully)
                {
                    // The send ended before the body was out: surface its failure (or its time-out).
                    throw sending.Exception?.InnerException ?? new TaskCanceledException(sending);
                }
            }
        }
        catch (Exception e)
        {
            request?.Dispose();
            timeout?.Dispose();
            EngineLog.Error("Send  " + e.Message);
            Fail(sendCallback, IsSocketFailure(e) ? SocketFailureText + e.Message : e.ToString(), callBackState);
            return;
        }
        _ = Task.Run(() => ReceiveAsync(sending, request, timeout, sendCallback, callBackState));
    }

    /// <summary>
    /// Posts <paramref name="json"/> (always, an empty body included) as "application/json;
    /// charset=UTF-8" with the platform's default time-out, and calls <paramref name="sendCallback"/>
    /// (skipped when none) where the awaiting code resumes: on the main thread when started there.
    /// </summary>
    /// <returns>A task that completes after the callback; it never ends in failure.</returns>
    public static async Task HttpTaskRequest(string url, string json, HttpAsyncCallback? sendCallback, object? callBackState)
    {
        string text;
        try
        {
            using var request = new HttpRequestMessage(HttpMethod.Post, Address(url));
            var content = new ByteArrayContent(Encoding.UTF8.GetBytes(json ?? string.Empty));
            content.Headers.ContentType = MediaTypeHeaderValue.Parse(JsonUtf8Type);
            request.Content = content;
            using var response = await Client.SendAsync(request, HttpCompletionOption.ResponseHeadersRead);
            response.EnsureSuccessStatusCode();
            text = await ReadBodyAsync(response, CancellationToken.None);
        }
        catch (Exception e)
        {
            Fail(sendCallback, IsSocketFailure(e) ? SocketFailureText + e.Message : e.ToString(), callBackState);
            return;
        }
        Deliver(sendCallback, text, callBackState);
    }

    private static async Task ReceiveAsync(Task<HttpResponseMessage> sending, HttpRequestMessage request, CancellationTokenSource timeout,
        HttpAsyncCallback? sendCallback, object? callBackState)
    {
        string text;
        try
        {
            using var response = await sending.ConfigureAwait(false);
            response.EnsureSuccessStatusCode();
            text = await ReadBodyAsync(response, timeout.Token).ConfigureAwait(false);
        }
        catch (Exception e)
        {
            Fail(sendCallback, e.Message, callBackState);
            return;
        }
        finally
        {
            request.Dispose();
            timeout.Dispose();
        }
        Deliver(sendCallback, text, callBackState);
    }

    private static Uri Address(string url) => url.All(c => c is > ' ' and < '\u007f') ? new(url, AsWritten) : new(url);

    private static async Task<string> ReadBodyAsync(HttpResponseMessage response, CancellationToken cancellationToken)
    {
        using var reader = new StreamReader(await response.Content.ReadAsStreamAsync(cancellationToken).ConfigureAwait(false), Encoding.UTF8);
        return await reader.ReadToEndAsync(cancellationToken).ConfigureAwait(false);
    }

    /// <summary>Hands a reply to the callback; a callback that fails on it is called once more with 1 and that failure's message.</summary>
    private static void Deliver(HttpAsyncCallback? callback, string text, object? state)
    {
        if (callback is null)
        {
            return;
        }
        try
        {
            callback(0, text, state);
        }
        catch (Exception e)
        {
            Fail(callback, e.Message, state);
        }
    }

    private static void Fail(HttpAsyncCallback? callback, string text, object? state)
    {
        if (callback is null)
        {
            return;
        }
        try
        {
            callback(1, text, state);
        }
        catch (Exception e)
        {
            // Nothing may escape to the caller or kill an HTTP worker: a failing failure handler is only logged.
            EngineLog.Error("HTTP reply callback failed: " + e);
        }
    }

    /// <summary>True when the server could not be reached (the failure comes from the network socket).</summary>
    private static bool IsSocketFailure(Exception e)
    {
        for (Exception? inner = e; inner is not null; inner = inner.InnerException)
        {
            if (inner is SocketException)
            {
                return true;
            }
        }
        return false;
    }
}
