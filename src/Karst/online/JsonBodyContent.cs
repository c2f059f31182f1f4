using System.Net;
using System.Net.Http.Headers;

namespace Brin;

/// <summary>
/// A request body of fixed bytes that reports when it has been written to the connection, so that
/// the callback form of <see cref="HttpHelper"/> can hold its caller until the body is out.
/// </summary>
internal sealed class JsonBodyContent : HttpContent
{
    private readonly byte[] body;
    private readonly TaskCompletionSource written = new(TaskCreationOptions.RunContinuationsAsynchronously);

    public JsonBodyContent(byte[] body, string contentType)
    {
        this.body = body;
        Headers.ContentType = MediaTypeHeaderValue.Parse(contentType);
    }

    /// <summary>Completes once the body has been written and flushed to the connection.</summary>
    public Task Written => written.Task;

    protected override Task SerializeToStreamAsync(Stream stream, TransportContext? context) =>
        SerializeToStreamAsync(stream, context, CancellationToken.None);

    protected override async Task SerializeToStreamAsync(Stream stream, TransportContext? context, CancellationToken cancellationToken)
    {
        await stream.WriteAsync(body, cancellationToken).ConfigureAwait(false);
        await stream.FlushAsync(cancellationToken).ConfigureAwait(false);
        written.TrySetResult();
    }

    protected override bool TryComputeLength(out long length)
    {
        length = body.Length;
        return true;
    }
}
