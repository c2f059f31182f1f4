using System.Buffers;

namespace Karst.Engine.Networking;

/// <summary>
/// Where a <see cref="WebRequest"/> puts the reply body: <see cref="DownloadHandlerBuffer"/> keeps it in
/// memory, <see cref="DownloadHandlerFile"/> writes it to a file, and a <see cref="ScriptedDownloadHandler"/>
/// hands it block by block to game code. A handler serves one request.
/// </summary>
public abstract class DownloadHandler
{
    /// <summary>Size of the blocks read from the network or the file.</summary>
    internal const int BlockSize = 64 * 1024;

    private WebRequest? owner;

    private protected DownloadHandler()
    {
    }

    /// <summary>Whether the body of an HTTP error reply (status 400 or above) is handed to this handler.</summary>
    internal virtual bool TakesErrorReply => true;

    /// <summary>Binds the handler to the request that sends it (main thread, at send).</summary>
    internal void Attach(WebRequest request)
    {
        if (owner is not null && owner != request)
        {
            throw new InvalidOperationException("A download handler serves one request: make a new one for each request.");
        }
        owner = request;
    }

    /// <summary>The reply's status and headers, on the transfer's worker thread, before its body; false aborts the request without reading the body.</summary>
    internal virtual bool ReplyArrived(WebReply reply) => true;

    /// <summary>Reads <paramref name="body"/> to its end. Runs on a worker thread.</summary>
    /// <exception cref="TransferException">Reading or storing the body failed.</exception>
    internal abstract Task ReceiveAsync(WebRequest request, Stream body, CancellationToken token);

    /// <summary>
    /// The body was read to its end and the reply has been closed, on the transfer's worker thread,
    /// before the request's completion goes to the main thread.
    /// </summary>
    internal virtual void BodyEnded()
    {
    }

    /// <summary>The reply's headers have arrived. Main thread, before any block of the body.</summary>
    internal virtual void OnReplyStarted(ulong? contentLength)
    {
    }

    /// <summary>
    /// The transfer has ended. Main thread, once, just before the request is marked done.
    /// <paramref name="succeeded"/> is true when the request is about to report success;
    /// <paramref name="bodyComplete"/> when the handler received the body to its end.
    /// </summary>
    internal abstract void OnFinished(bool succeeded, bool bodyComplete);

    /// <summary>Reads one block; a broken transfer becomes a connection error.</summary>
    private protected static async ValueTask<int> ReadBlockAsync(Stream body, Memory<byte> block, CancellationToken token)
    {
        try
        {
            return await body.ReadAsync(block, token).ConfigureAwait(false);
        }
        catch (IOException) when (!token.IsCancellationRequested)
        {
            throw new TransferException(WebRequestResult.ConnectionError, "Failed to receive data");
        }
    }

    /// <summary>Copies the body into <paramref name="target"/> on the worker, counting what arrives.</summary>
    private protected static async Task CopyAsync(WebRequest request, Stream body, Stream target, CancellationToken token)
    {
        var block = ArrayPool<byte>.Shared.Rent(BlockSize);
        try
        {
            while (true)
            {
                var read = await ReadBlockAsync(body, block.AsMemory(0, BlockSize), token).ConfigureAwait(false);
                if (read == 0)
                {
                    return;
                }
                try
                {
                    await target.WriteAsync(block.AsMemory(0, read), token).ConfigureAwait(false);
                }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException && !token.IsCancellationRequested)
                {
                    throw new TransferException(WebRequestResult.DataProcessingError, e.Message);
                }
                request.CountReceived(read);
            }
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(block);
        }
    }
}
