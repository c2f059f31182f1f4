namespace Karst.Engine.Networking;

/// <summary>How a <see cref="WebRequest"/> ended.</summary>
public enum WebRequestResult
{
    /// <summary>Not sent yet, or still running.</summary>
    InProgress = 0,

    /// <summary>The reply arrived whole with a status below 400 (or the file was read whole).</summary>
    Success = 1,

    /// <summary>No reply: the host could not be reached, the transfer broke off, timed out or was aborted.</summary>
    ConnectionError = 2,

    /// <summary>The server answered with an HTTP error status (400 or above).</summary>
    ProtocolError = 3,

    /// <summary>The reply arrived but its download handler could not take it (a file write failed, a handler threw).</summary>
    DataProcessingError = 4,
}
