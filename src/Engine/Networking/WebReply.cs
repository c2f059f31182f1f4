namespace Karst.Engine.Networking;

/// <summary>
/// A reply's status and headers as they arrived, before its body: what a
/// <see cref="WorkerDownloadHandler"/> is shown on the transfer's thread.
/// </summary>
public sealed class WebReply
{
    internal WebReply(long code, IReadOnlyDictionary<string, string> headers, string? error, ulong? contentLength)
    {
        Code = code;
        Headers = headers;
        Error = error;
        ContentLength = contentLength;
    }

    /// <summary>The status code; 200 for a file read.</summary>
    public long Code { get; }

    /// <summary>The headers (names compare without case; repeated headers joined with ", ").</summary>
    public IReadOnlyDictionary<string, string> Headers { get; }

    /// <summary>Null, or for an HTTP error status (400 and above) a text such as "HTTP/1.1 404 Not Found".</summary>
    public string? Error { get; }

    /// <summary>The announced length of the body, when known.</summary>
    public ulong? ContentLength { get; }

    /// <summary>A header, or null when the reply has none.</summary>
    public string? GetHeader(string name) => Headers.GetValueOrDefault(name);
}
