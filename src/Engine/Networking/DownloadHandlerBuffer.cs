using System.Text;

namespace Karst.Engine.Networking;

/// <summary>Keeps the reply body in memory, as bytes and as UTF-8 text.</summary>
public sealed class DownloadHandlerBuffer : DownloadHandler
{
    private readonly MemoryStream received = new();
    private byte[]? data;
    private string? text;

    /// <summary>
    /// The reply body; null until the request is done. A failed request leaves what had arrived
    /// (for an HTTP error, the server's error page). Read on the main thread.
    /// </summary>
    public byte[]? Data => data;

    /// <summary><see cref="Data"/> decoded as UTF-8 (a leading byte-order mark is skipped); null until done.</summary>
    public string? Text => data is null ? null : text ??= Decode(data);

    internal override Task ReceiveAsync(WebRequest request, Stream body, CancellationToken token) =>
        CopyAsync(request, body, received, token);

    internal override void OnFinished(bool succeeded, bool bodyComplete) => data = received.ToArray();

    private static string Decode(byte[] bytes)
    {
        var content = bytes.AsSpan();
        var mark = Encoding.UTF8.Preamble;
        if (content.StartsWith(mark))
        {
            content = content[mark.Length..];
        }
        return Encoding.UTF8.GetString(content);
    }
}
