using Karst.Engine.Logging;

namespace Karst;

/// <summary>
/// The message bus: per message id, a chain of listeners in registration order, each listener at most
/// once. A chain is never empty: an id whose last listener leaves is removed. Made on first use and
/// kept for the process. Main thread only; a listener may sign on or off while a message is delivered.
/// </summary>
public sealed class MessageCtrl
{
    public const string AlreadyRegisteredMessage = " 已经被注册过的消息体";
    public const string NoSuchMessageMessage = "注销的消息不存在 msgid==";

    private static MessageCtrl? _instance;

    /// <summary>The first node of each id's chain.</summary>
    public readonly Dictionary<ushort, MessageNode> messDic = [];

    public static MessageCtrl Instance => _instance ??= new MessageCtrl();

    /// <summary>Signs <paramref name="mono"/> on for every id of <paramref name="msgids"/>, in order; none does nothing.</summary>
    public void RegisterEvent(IEventLister mono, ushort[]? msgids)
    {
        if (msgids is null)
        {
            return;
        }
        foreach (var id in msgids)
        {
            RegisterMes(id, new MessageNode(mono));
        }
    }

    /// <summary>Adds a node at the end of the chain of <paramref name="msgId"/>; a listener already in it is refused with an error log.</summary>
    public void RegisterMes(ushort msgId, MessageNode msg)
    {
        ArgumentNullException.ThrowIfNull(msg);
        if (!messDic.TryGetValue(msgId, out var node))
        {
            messDic[msgId] = msg;
            return;
        }
        while (true)
        {
            if (ReferenceEquals(node.listen, msg.listen))
            {
                EngineLog.Error(AlreadyRegisteredMessage + node.listen);
                return;
            }
            if (node.next is null)
            {
                node.next = msg;
                return;
            }
            node = node.next;
        }
    }

    /// <summary>Signs <paramref name="mono"/> off from every id of <paramref name="msgIds"/>; an id without a chain is logged; none does nothing.</summary>
    public void UnRegistEventListen(IEventLister mono, ushort[]? msgIds)
    {
        if (msgIds is null)
        {
            return;
        }
        foreach (var id in msgIds)
        {
            if (messDic.ContainsKey(id))
            {
                RemoveEventListen(mono, id);
            }
            else
            {
                EngineLog.Info(NoSuchMessageMessage + id);
            }
        }
    }

    /// <summary>Takes the first occurrence of <paramref name="mono"/> out of the chain of <paramref name="msgId"/> (which exists).</summary>
    public void RemoveEventListen(IEventLister mono, ushort msgId)
    {
        var first = messDic[msgId];
        if (ReferenceEquals(first.listen, mono))
        {
            if (first.next is { } second)
            {
                messDic[msgId] = second;
            }
            else
            {
                messDic.Remove(msgId);
            }
            return;
        }
        for (var node = first; node.next is { } next; node = next)
        {
            if (ReferenceEquals(next.listen, mono))
            {
                node.next = next.next;
                return;
            }
        }
    }

    /// <summary>Delivers <paramref name="msg"/> to the listeners of its id, first to last; a listener's error ends the delivery and reaches the caller.</summary>
    public void ProcessEvent(MessageBody msg)
    {
        ArgumentNullException.ThrowIfNull(msg);
        if (!messDic.TryGetValue(msg.msgId, out var node))
        {
            return;
        }
        // The link is read after each call, so listeners that sign on or off meanwhile are seen.
        for (; node is not null; node = node.next)
        {
            node.listen.ProcessEvent(msg);
        }
    }
}
