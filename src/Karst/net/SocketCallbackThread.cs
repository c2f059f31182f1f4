namespace Karst;

/// <summary>Where the realtime clients run the handlers and callbacks they are given.</summary>
public enum SocketCallbackThread
{
    /// <summary>On the engine's main thread, in a later frame, through the dispatcher (<see cref="Loom"/>), in the order things arrived. The default.</summary>
    MainThread,

    /// <summary>At once on the client's own receiving thread: no frame waits, but the handler must not touch the engine's objects.</summary>
    SocketThread,
}
