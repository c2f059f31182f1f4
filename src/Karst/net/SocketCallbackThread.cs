namespace Karst;

/// <summary>Where the realtime clients run the handlers and callbacks they are given.</summary>
public enum SocketCallbackThread
{
    /// <summary>On the engine's main thread, in a later frame, through the dispatcher (<see cref="Loom"/>), in the order things arrived. The default.</summary>
    MainThread,

    /// <summary>At once on the client's own threads (the receiving thread; the ping thread for time-outs): no frame waits, but the handler must not touch the engine's objects, and must not block.</summary>
    SocketThread,
}
