using System.Buffers;

namespace Karst.Engine.Networking;

/// <summary>
/// A download handler whose subclass receives the reply body block by block, in order, on the main
/// thread. The network is read on a worker; at most <see cref="MaxBlocksInFlight"/> blocks wait for
/// the main thread at a time, and reading pauses while they do, so a slow frame rate slows the
/// transfer instead of filling memory. The body of an HTTP error reply is handed over too: check
/// the request's <see cref="WebRequest.Error"/> (already set when the reply's headers have arrived).
/// After the request has been aborted, the subclass is not called again.
/// </summary>
public abstract class ScriptedDownloadHandler : DownloadHandler
{
    /// <summary>How many received blocks may wait for the main thread before reading pauses.</summary>
    public const int MaxBlocksInFlight = 8;

    // Not disposed: main-thread callbacks may still release a slot after the transfer has ended,
    // and no wait handle is ever made for it.
    private readonly SemaphoreSlim slots = new(MaxBlocksInFlight, MaxBlocksInFlight);

    /// <summary>
    /// Receives the next block of the body, on the main thread. Only the first <paramref name="length"/>
    /// bytes of <paramref name="data"/> belong to the block, and the array is reused after the call:
    /// copy what must be kept.
    /// </summary>
    /// <returns>True to go on; false aborts the request.</returns>
    protected abstract bool ReceiveData(byte[] data, int length);

    /// <summary>
    /// The body has been received to its end (for any status), on the main thread, after the last
    /// <see cref="ReceiveData"/> and before the request is done. Not called when the transfer fails
    /// (no reply, broken off, timed out) or is aborted.
    /// </summary>
    protected virtual void CompleteContent()
    {
    }

    /// <summary>The announced length of the body, on the main thread, before the first block; only when known.</summary>
    protected virtual void ReceiveContentLength(ulong contentLength)
    {
    }

    internal override async Task ReceiveAsync(WebRequest request, Stream body, CancellationToken token)
    {
        while (true)
        {
            await slots.WaitAsync(token).ConfigureAwait(false);
            var block = ArrayPool<byte>.Shared.Rent(BlockSize);
            int read;
            try
            {
                read = await ReadBlockAsync(body, block.AsMemory(0, BlockSize), token).ConfigureAwait(false);
            }
            catch
            {
                Recycle(block);
                throw;
            }
            if (read == 0)
            {
                Recycle(block);
                return;
            }
            request.PostToMainThread(() =>
            {
                try
                {
                    request.DeliverBlock(this, block, read);
                }
                finally
                {
                    Recycle(block);
                }
            });
        }
    }

    internal bool Deliver(byte[] data, int length) => ReceiveData(data, length);

    internal override void OnReplyStarted(ulong? contentLength)
    {
        if (contentLength is { } length)
        {
            ReceiveContentLength(length);
        }
    }

    internal override void OnFinished(bool succeeded, bool bodyComplete)
    {
        if (bodyComplete)
        {
            CompleteContent();
        }
    }

    private void Recycle(byte[] block)
    {
        ArrayPool<byte>.Shared.Return(block);
        slots.Release();
    }
}
