/// <summary>
/// The script side of the shell's message bus: every message the shell (or script code through
/// Karst.MessageSend) posts arrives in <see cref="SendFromMain"/> after the shell's listeners, and is
/// handed to the handlers that game code registered for its id, in registration order.
/// </summary>
public static class HotFixMessageSend
{
    private static readonly Dictionary<ushort, List<Action<object[]?>>> Handlers = [];

    /// <summary>Messages delivered so far (handled or not).</summary>
    public static int Delivered { get; private set; }

    /// <summary>Calls <paramref name="handler"/> with the arguments of every message <paramref name="msgId"/>.</summary>
    public static void Listen(ushort msgId, Action<object[]?> handler)
    {
        if (!Handlers.TryGetValue(msgId, out var list))
        {
            Handlers[msgId] = list = [];
        }
        if (!list.Contains(handler))
        {
            list.Add(handler);
        }
    }

    /// <summary>Stops calling <paramref name="handler"/> for message <paramref name="msgId"/>.</summary>
    public static void Unlisten(ushort msgId, Action<object[]?> handler)
    {
        if (Handlers.TryGetValue(msgId, out var list) && list.Remove(handler) && list.Count == 0)
        {
            Handlers.Remove(msgId);
        }
    }

    /// <summary>Called by the shell for every message: dispatches it to the handlers of its id.</summary>
    public static void SendFromMain(ushort msgId, object[]? objs)
    {
        Delivered++;
        if (!Handlers.TryGetValue(msgId, out var list))
        {
            return;
        }
        foreach (var handler in list.ToArray())
        {
            handler(objs);
        }
    }
}
