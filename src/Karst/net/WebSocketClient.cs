using System.Net.WebSockets;
using System.Security.Authentication;
using System.Text;

namespace Karst;

/// <summary>
/// A plain WebSocket client for script code: <see cref="Connect"/> opens the connection (wss through
/// the online services' certificate pins), <see cref="OnMessage"/> hears each whole message,
/// <see cref="Send(string)"/> sends in order from any thread, and <see cref="OnClose"/> says once how
/// the connection ended. The events run on the main thread through the dispatcher unless the
/// constructor asks for the socket's thread; a handler that throws is logged and the next one still
/// runs. It does not reconnect; <see cref="SocketIOClient"/>, which does, runs each of its connections
/// on one of these, hearing the Engine.IO frames on the socket's thread (<see cref="IWebSocketReceiver"/>).
/// </summary>
public sealed class WebSocketClient : IDisposable
{
    private readonly object gate = new();
    private readonly Uri uri;
    private readonly HttpMessageInvoker invoker;
    private readonly CallbackDispatch dispatch;
    private readonly string owner;
    private WebSocketTransport? transport;
    private CancellationTokenSource? running;
    private bool closing;

    /// <summary>A client of <paramref name="url"/> (ws or wss), not connected yet.</summary>
    /// <param name="url">The server's WebSocket address.</param>
    /// <param name="callbackThread">Where the events run.</param>
    /// <param name="trustedCertificates">Fingerprints of server certificates accepted besides those the platform trusts; none takes the player settings' pins.</param>
    /// <exception cref="ArgumentException">The address is not a ws:// or wss:// address.</exception>
    public WebSocketClient(string url, SocketCallbackThread callbackThread = SocketCallbackThread.MainThread, IReadOnlyCollection<string>? trustedCertificates = null)
    {
        ArgumentNullException.ThrowIfNull(url);
        if (!Uri.TryCreate(url, UriKind.Absolute, out var parsed) || parsed.Scheme is not ("ws" or "wss"))
        {
            throw new ArgumentException($"A WebSocket address starts with ws:// or wss://, not \"{url}\".", nameof(url));
        }
        uri = parsed;
        owner = "WebSocket " + url;
        dispatch = new CallbackDispatch(callbackThread, owner);
        invoker = new HttpMessageInvoker(CertificatePins.Handler(trustedCertificates ?? PlayerSettings.Loaded?.TrustedCertificates ?? []));
    }

    /// <summary>Raised once the connection is open.</summary>
    public event EventHandler? OnOpen;

    /// <summary>Raised for each whole message from the server, in order.</summary>
    public event EventHandler<WebSocketMessageEventArgs>? OnMessage;

    /// <summary>Raised once when the connection ends or cannot be made.</summary>
    public event EventHandler<WebSocketCloseEventArgs>? OnClose;

    /// <summary>The longest message taken; a longer one is dropped with a logged error (set before <see cref="Connect"/>).</summary>
    public int MaxMessageBytes { get; set; } = EngineIOHandshake.DefaultMaxPayload;

    /// <summary>True while the connection is open.</summary>
    public bool IsOpen
    {
        get
        {
            lock (gate)
            {
                return transport is not null && !closing;
            }
        }
    }

    /// <summary>Opens the connection in the background, unless it is open or opening.</summary>
    public void Connect()
    {
        CancellationTokenSource run;
        lock (gate)
        {
            if (running is not null)
            {
                return;
            }
            running = run = new CancellationTokenSource();
            closing = false;
        }
        _ = Task.Run(() => RunEventsAsync(run));
    }

    /// <summary>Sends a text message; false (with a warning) when the connection is not open.</summary>
    public bool Send(string text) => Send(Encoding.UTF8.GetBytes(text ?? string.Empty), binary: false);

    /// <summary>Sends a binary message; false (with a warning) when the connection is not open.</summary>
    public bool Send(byte[] data) => Send(data ?? [], binary: true);

    /// <summary>Closes the connection that <see cref="Connect"/> opened, with the close handshake; <see cref="OnClose"/> follows.</summary>
    public void Close()
    {
        WebSocketTransport? open;
        lock (gate)
        {
            open = closing ? null : transport;
            closing = true;
            running?.Cancel();
        }
        open?.SendThenClose();
    }

    public void Dispose()
    {
        Close();
        invoker.Dispose();
    }

    private bool Send(byte[] data, bool binary)
    {
        WebSocketTransport? open;
        lock (gate)
        {
            open = closing ? null : transport;
        }
        if (open is null)
        {
            Log.PrintWarning($"{owner}: a message of {data.Length} bytes is not sent: the connection is not open.");
            return false;
        }
        open.Send(data, binary);
        return true;
    }

    /// <summary>
    /// One connection for <paramref name="receiver"/>: connects (<paramref name="connecting"/> ends the
    /// attempt), hands over each whole message on the socket's thread, without a copy, until the
    /// receiver or the connection ends it, then frees the transport. Returns whether the connection was
    /// made and the failure that ended it: of the connecting when it was not made, of the connection
    /// otherwise; none when the receiver ended it. Its connections are apart from the one of
    /// <see cref="Connect"/> (which <see cref="Send(string)"/>, <see cref="Close"/> and <see cref="IsOpen"/> concern).
    /// </summary>
    internal async Task<(bool Opened, Exception? Error)> RunConnectionAsync(IWebSocketReceiver receiver, CancellationToken connecting)
    {
        WebSocketTransport opened;
        try
        {
            opened = await WebSocketTransport.ConnectAsync(uri, invoker, connecting).ConfigureAwait(false);
        }
        catch (Exception e) when (e is WebSocketException or HttpRequestException or IOException or AuthenticationException or OperationCanceledException or ObjectDisposedException)
        {
            return (false, e);
        }
        opened.MaxMessageBytes = MaxMessageBytes;
        try
        {
            if (receiver.Opened(opened))
            {
                while (receiver.Received(await opened.ReceiveAsync().ConfigureAwait(false)))
                {
                }
            }
            return (true, null);
        }
        catch (Exception e) when (e is WebSocketException or OperationCanceledException or ObjectDisposedException)
        {
            return (true, e);
        }
        finally
        {
            receiver.Ended();
            opened.Dispose();
        }
    }

    /// <summary>The connection <see cref="Connect"/> opened, its messages raised as events.</summary>
    private async Task RunEventsAsync(CancellationTokenSource run)
    {
        var events = new EventReceiver(this);
        var (opened, error) = await RunConnectionAsync(events, run.Token).ConfigureAwait(false);
        Ended(run, !opened
            ? new WebSocketCloseEventArgs(false, "the connection could not be made: " + error!.Message)
            : events.Close ?? new WebSocketCloseEventArgs(false, events.Transport?.SendError?.Message ?? error?.Message ?? "the connection broke"));
    }

    private void Ended(CancellationTokenSource run, WebSocketCloseEventArgs end)
    {
        lock (gate)
        {
            if (running == run)
            {
                running = null;
            }
        }
        dispatch.PostEach(OnClose, end, "a close handler", (handler, ended) => ((EventHandler<WebSocketCloseEventArgs>)handler)(this, ended));
    }

    /// <summary>Raises the client's events for one connection of <see cref="Connect"/>, where the client's owner asked.</summary>
    private sealed class EventReceiver(WebSocketClient client) : IWebSocketReceiver
    {
        public WebSocketTransport? Transport { get; private set; }

        /// <summary>How the server closed the connection, once it did.</summary>
        public WebSocketCloseEventArgs? Close { get; private set; }

        public bool Opened(WebSocketTransport transport)
        {
            Transport = transport;
            lock (client.gate)
            {
                client.transport = transport;
            }
            client.dispatch.PostEach(client.OnOpen, client, "an open handler", static (handler, sender) => ((EventHandler)handler)(sender, EventArgs.Empty));
            return true;
        }

        public bool Received(ReceivedMessage message)
        {
            if (message.Kind == WebSocketMessageType.Close)
            {
                Close = new WebSocketCloseEventArgs(true, Transport!.CloseDescription);
                return false;
            }
            if (message.TooLarge)
            {
                Log.PrintError($"{client.owner}: refused a message of {message.Length} bytes: more than {Transport!.MaxMessageBytes} bytes.");
                return true;
            }
            var args = new WebSocketMessageEventArgs(message.Data.ToArray(), message.Kind == WebSocketMessageType.Text);
            client.dispatch.PostEach(client.OnMessage, args, "a message handler", (handler, received) => ((EventHandler<WebSocketMessageEventArgs>)handler)(client, received));
            return true;
        }

        public void Ended()
        {
            lock (client.gate)
            {
                client.transport = null;
            }
        }
    }
}
