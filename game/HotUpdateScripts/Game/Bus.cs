using Karst;

namespace HotUpdateScripts.Game;

/// <summary>
/// Sends and hears the game's messages (<see cref="GameMessages"/>) on the shell's message bus:
/// <see cref="MessageSend"/> posts a message to the listeners signed on with <see cref="MessageCtrl"/>
/// (in the order they signed on) and then to the script side's <see cref="HotFixMessageSend"/>.
/// </summary>
public static class Bus
{
    /// <summary>Posts <paramref name="msgId"/> with <paramref name="args"/>.</summary>
    public static void Send(ushort msgId, params object[] args) => MessageSend.Send(msgId, args);

    /// <summary>Signs a listener on with the shell's bus that calls <paramref name="handler"/> with the arguments of every message <paramref name="msgId"/>.</summary>
    public static void Listen(ushort msgId, Action<object[]?> handler)
    {
        var listener = new Listener(msgId, handler);
        listener.RegistEventListen(listener);
    }

    /// <summary>One handler of one message id, as the shell's bus knows its listeners.</summary>
    private sealed class Listener(ushort msgId, Action<object[]?> handler) : IEventLister
    {
        public ushort[] msgIds { get; } = [msgId];

        public void RegistEventListen(IEventLister mono) => MessageCtrl.Instance.RegisterEvent(mono, msgIds);

        public void UnRegistEventListen(IEventLister mono) => MessageCtrl.Instance.UnRegistEventListen(mono, msgIds);

        public void ProcessEvent(MessageBody tmpMsg) => handler(tmpMsg.objs);
    }
}
