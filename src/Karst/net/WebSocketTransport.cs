using System.Buffers;
using System.Net.WebSockets;

namespace Karst;

/// <summary>A whole message received by a <see cref="WebSocketTransport"/>.</summary>
/// <param name="Kind">Text, binary, or close (the server closed the connection).</param>
/// <param name="Data">The message; valid until the next receive, and empty when it was too large.</param>
/// <param name="Length">The message's length in bytes, also when it was too large to keep.</param>
internal readonly record struct ReceivedMessage(WebSocketMessageType Kind, ReadOnlyMemory<byte> Data, long Length)
{
    public bool TooLarge => Data.Length < Length;
}

/// <summary>
/// One WebSocket connection on <see cref="ClientWebSocket"/>: connects through the online services'
/// HTTPS handler (so the player settings' certificate pins apply), receives whole messages up to a
/// size limit into one reused buffer, and sends from any thread in the order sends were asked for,
/// keeping the frames of one send together. The first sender drains the queue on its own thread
/// until a send does not complete at once, so a send costs no thread hop on a free connection.
/// </summary>
internal sealed class WebSocketTransport : IDisposable
{
    private const int FirstBufferSize = 16 * 1024;

    private readonly ClientWebSocket socket;
    private readonly Queue<Outgoing> queue = new();
    private readonly CancellationTokenSource aborted = new();
    private byte[] buffer = ArrayPool<byte>.Shared.Rent(FirstBufferSize);
    private bool sending;
    private bool disposed;

    private WebSocketTransport(ClientWebSocket socket) => this.socket = socket;

    /// <summary>The longest message kept; a longer one is read to its end and reported as too large.</summary>
    public int MaxMessageBytes { get; set; } = 1_000_000;

    /// <summary>Why the last send failed, or none; the connection is then broken and the receive loop ends.</summary>
    public Exception? SendError { get; private set; }

    /// <summary>Opens the connection to <paramref name="uri"/> (ws or wss); fails with the transport's exception or a cancellation.</summary>
    public static async Task<WebSocketTransport> ConnectAsync(Uri uri, HttpMessageInvoker invoker, CancellationToken cancel)
    {
        var socket = new ClientWebSocket();
        // The protocols above keep their own heartbeat; WebSocket pings would only add frames.
        socket.Options.KeepAliveInterval = TimeSpan.Zero;
        try
        {
            await socket.ConnectAsync(uri, invoker, cancel).ConfigureAwait(false);
        }
        catch
        {
            socket.Dispose();
            throw;
        }
        return new WebSocketTransport(socket);
    }

    /// <summary>
    /// Receives the next whole message. A message longer than <see cref="MaxMessageBytes"/> is read to
    /// its end and dropped (<see cref="ReceivedMessage.TooLarge"/>). One receiver at a time; it ends
    /// with a cancellation or a <see cref="WebSocketException"/> once the connection is aborted or broken.
    /// </summary>
    public async ValueTask<ReceivedMessage> ReceiveAsync()
    {
        var kept = 0;
        long length = 0;
        while (true)
        {
            var tooLarge = length > MaxMessageBytes;
            if (!tooLarge && kept == buffer.Length)
            {
                Grow();
            }
            // Past the limit the rest of the message is read over the start of the buffer and dropped.
            var room = tooLarge ? buffer.AsMemory() : buffer.AsMemory(kept, Math.Min(buffer.Length, MaxMessageBytes + 1) - kept);
            var result = await socket.ReceiveAsync(room, aborted.Token).ConfigureAwait(false);
            if (result.MessageType == WebSocketMessageType.Close)
            {
                return new ReceivedMessage(WebSocketMessageType.Close, default, 0);
            }
            length += result.Count;
            if (!tooLarge)
            {
                kept += result.Count;
            }
            if (result.EndOfMessage)
            {
                return new ReceivedMessage(result.MessageType, length > MaxMessageBytes ? default : buffer.AsMemory(0, kept), length);
            }
        }
    }

    /// <summary>The close status the server sent, when it sent one.</summary>
    public string CloseDescription => socket.CloseStatus is { } status ? $"{(int)status} {socket.CloseStatusDescription}".TrimEnd() : "no close status";

    /// <summary>Queues a text frame (or a binary one) and then the binary frames of <paramref name="attachments"/>, sent together, and sends. Any thread.</summary>
    public void Send(ReadOnlyMemory<byte> first, bool firstIsBinary = false, IReadOnlyList<byte[]>? attachments = null)
    {
        Enqueue(first, firstIsBinary, attachments);
        Drain();
    }

    /// <summary>
    /// Queues like <see cref="Send"/> without sending yet, so that a caller can queue under its own
    /// lock (fixing the order) and call <see cref="Drain"/> after releasing it. Any thread.
    /// </summary>
    public void Enqueue(ReadOnlyMemory<byte> first, bool firstIsBinary = false, IReadOnlyList<byte[]>? attachments = null) =>
        Enqueue(new Outgoing(first, firstIsBinary, attachments, Close: false));

    /// <summary>
    /// Sends what is queued, then closes the connection normally; a server that has not answered the
    /// close within a second is cut off, so that the receive loop always ends. Any thread.
    /// </summary>
    public void SendThenClose()
    {
        Enqueue(new Outgoing(default, false, null, Close: true));
        Drain();
        _ = Task.Delay(TimeSpan.FromSeconds(1)).ContinueWith(static (_, transport) => ((WebSocketTransport)transport!).Abort(), this, TaskScheduler.Default);
    }

    /// <summary>Sends what is queued, on this thread until a send has to wait, unless another thread is sending already. Any thread.</summary>
    public void Drain()
    {
        lock (queue)
        {
            if (sending || queue.Count == 0)
            {
                return;
            }
            sending = true;
        }
        _ = DrainAsync();
    }

    /// <summary>Ends the connection at once: a receive in progress ends with a cancellation. Any thread.</summary>
    public void Abort()
    {
        aborted.Cancel();
        socket.Abort();
    }

    /// <summary>Ends the connection and frees its buffer; called by the owner once its receive loop has ended.</summary>
    public void Dispose()
    {
        lock (queue)
        {
            if (disposed)
            {
                return;
            }
            disposed = true;
            queue.Clear();
        }
        // The token source is never disposed: it has no timer, and Abort may still run on another thread.
        aborted.Cancel();
        socket.Dispose();
        // The receive loop has ended when its owner disposes, so the buffer is free again.
        ArrayPool<byte>.Shared.Return(buffer);
        buffer = [];
    }

    private void Grow()
    {
        var bigger = ArrayPool<byte>.Shared.Rent((int)Math.Min((long)buffer.Length * 2, MaxMessageBytes + 1L));
        buffer.AsSpan().CopyTo(bigger);
        ArrayPool<byte>.Shared.Return(buffer);
        buffer = bigger;
    }

    private void Enqueue(Outgoing outgoing)
    {
        lock (queue)
        {
            if (!disposed && SendError is null)
            {
                queue.Enqueue(outgoing);
            }
        }
    }

    private async Task DrainAsync()
    {
        while (true)
        {
            Outgoing next;
            lock (queue)
            {
                if (disposed || !queue.TryDequeue(out next))
                {
                    sending = false;
                    return;
                }
            }
            try
            {
                if (next.Close)
                {
                    await socket.CloseOutputAsync(WebSocketCloseStatus.NormalClosure, null, aborted.Token).ConfigureAwait(false);
                    continue;
                }
                await socket.SendAsync(next.First, next.FirstIsBinary ? WebSocketMessageType.Binary : WebSocketMessageType.Text, true, aborted.Token).ConfigureAwait(false);
                foreach (var attachment in next.Attachments ?? [])
                {
                    await socket.SendAsync(attachment, WebSocketMessageType.Binary, true, aborted.Token).ConfigureAwait(false);
                }
            }
            catch (Exception e) when (e is WebSocketException or OperationCanceledException or ObjectDisposedException or InvalidOperationException)
            {
                // The connection broke: what is queued cannot be sent any more, and the receive loop ends.
                lock (queue)
                {
                    SendError ??= e;
                    queue.Clear();
                    sending = false;
                }
                Abort();
                return;
            }
        }
    }

    private readonly record struct Outgoing(ReadOnlyMemory<byte> First, bool FirstIsBinary, IReadOnlyList<byte[]>? Attachments, bool Close);
}
