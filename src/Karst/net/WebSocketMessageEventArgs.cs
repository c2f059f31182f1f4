using System.Text;

namespace Karst;

/// <summary>A message a <see cref="WebSocketClient"/> received: text or binary, whole.</summary>
public sealed class WebSocketMessageEventArgs : EventArgs
{
    private string? text;

    internal WebSocketMessageEventArgs(byte[] rawData, bool isText)
    {
        RawData = rawData;
        IsText = isText;
    }

    /// <summary>True for a text message, false for a binary one.</summary>
    public bool IsText { get; }

    public bool IsBinary => !IsText;

    /// <summary>The message's bytes (UTF-8 for a text message).</summary>
    public byte[] RawData { get; }

    /// <summary>The message as text (a binary message's bytes read as UTF-8).</summary>
    public string Data => text ??= Encoding.UTF8.GetString(RawData);
}

/// <summary>How a <see cref="WebSocketClient"/>'s connection ended, or why it could not be made.</summary>
public sealed class WebSocketCloseEventArgs : EventArgs
{
    internal WebSocketCloseEventArgs(bool wasClean, string reason)
    {
        WasClean = wasClean;
        Reason = reason;
    }

    /// <summary>True when one side closed with the WebSocket close handshake; false for a failure.</summary>
    public bool WasClean { get; }

    /// <summary>The close status and text, or what failed.</summary>
    public string Reason { get; }
}
