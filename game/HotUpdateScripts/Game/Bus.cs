using Karst;

namespace HotUpdateScripts.Game;

/// <summary>Sends and hears the game's messages (<see cref="GameMessages"/>) on the shell's message bus.</summary>
public static class Bus
{
    /// <summary>Posts <paramref name="msgId"/> with <paramref name="args"/>: the shell's listeners first, then every handler of the script side.</summary>
    public static void Send(ushort msgId, params object[] args) => MessageSend.Send(msgId, args);

    /// <summary>Calls <paramref name="handler"/> with the arguments of every message <paramref name="msgId"/>.</summary>
    public static void Listen(ushort msgId, Action<object[]?> handler) => HotFixMessageSend.Listen(msgId, handler);
}
