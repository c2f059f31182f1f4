namespace Karst;

/// <summary>
/// What a protocol above a <see cref="WebSocketClient"/> (the socket.io client's Engine.IO) hears of one
/// connection, on the socket's thread, in order.
/// </summary>
internal interface IWebSocketReceiver
{
    /// <summary>The connection is open, and sends go through <paramref name="transport"/>; false ends it at once.</summary>
    bool Opened(WebSocketTransport transport);

    /// <summary>The next whole message, the server's close, or a message too large to keep; its data is valid until this returns. False ends the connection.</summary>
    bool Received(ReceivedMessage message);

    /// <summary>The connection has ended: called once, after <see cref="Opened"/>, before the transport is freed.</summary>
    void Ended();
}
