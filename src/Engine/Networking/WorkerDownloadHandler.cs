using System.Buffers;

namespace Karst.Engine.Networking;

/// <summary>
/// A download handler whose subclass takes the reply on the transfer's own thread, without waiting
/// for the main thread: the status and headers first (<see cref="ReceiveReply"/>), then the body
/// block by block, in order (<see cref="ReceiveData"/>), then its end (<see cref="CompleteContent"/>).
/// A transfer thus goes at the network's pace, not the frame rate's, and the subclass decides what it
/// hands to the main thread. The request's own state (<see cref="WebRequest.Error"/>, its result and
/// completion) still changes on the main thread, after these calls. The calls for one request never
/// overlap, but they run beside the main thread: the subclass guards what it shares with it. After
/// the request has been aborted, the subclass is not called again. With
/// <see cref="MaxBytesPerSecond"/> set, the body is read no faster than that, in pieces of a tenth
/// of a second's worth (waiting on the transfer's thread), so that a background download leaves the
/// rest of the link to other requests.
/// </summary>
public abstract class WorkerDownloadHandler : DownloadHandler
{
    /// <summary>The most bytes a second the body is read at (0: as fast as they come). Set before the request is sent.</summary>
    public long MaxBytesPerSecond { get; set; }

    /// <summary>The reply's status and headers, on the transfer's thread, once, before any block.</summary>
    /// <returns>True to read the body; false aborts the request without reading it.</returns>
    protected abstract bool ReceiveReply(WebReply reply);

    /// <summary>
    /// The next block of the body, on the transfer's thread. Only the first <paramref name="length"/>
    /// bytes of <paramref name="data"/> belong to it, and the array is reused after the call.
    /// </summary>
    /// <returns>True to go on; false aborts the request.</returns>
    protected abstract bool ReceiveData(byte[] data, int length);

    /// <summary>
    /// The body has been read to its end, on the transfer's thread, after the last
    /// <see cref="ReceiveData"/> and once the reply is closed (so its connection can serve the next
    /// request at once), before the request is done on the main thread. Not called when the transfer
    /// fails or is aborted.
    /// </summary>
    protected abstract void CompleteContent();

    internal override bool ReplyArrived(WebReply reply) => ReceiveReply(reply);

    internal override async Task ReceiveAsync(WebRequest request, Stream body, CancellationToken token)
    {
        var limit = MaxBytesPerSecond;
        var piece = limit > 0 ? (int)Math.Clamp(limit / 10, 1024, BlockSize) : BlockSize;
        var clock = System.Diagnostics.Stopwatch.StartNew();
        long taken = 0;
        var block = ArrayPool<byte>.Shared.Rent(BlockSize);
        try
        {
            while (true)
            {
                if (limit > 0 && TimeSpan.FromSeconds((double)taken / limit) - clock.Elapsed is { Ticks: > 0 } early)
                {
                    await Task.Delay(early, token).ConfigureAwait(false);
                }
                var read = await ReadBlockAsync(body, block.AsMemory(0, piece), token).ConfigureAwait(false);
                taken += read;
                if (read == 0)
                {
                    return;
                }
                if (!ReceiveData(block, read))
                {
                    request.Abort();
                    token.ThrowIfCancellationRequested();
                    return;
                }
                request.CountReceived(read);
            }
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(block);
        }
    }

    internal override void BodyEnded() => CompleteContent();

    internal override void OnFinished(bool succeeded, bool bodyComplete)
    {
    }
}
