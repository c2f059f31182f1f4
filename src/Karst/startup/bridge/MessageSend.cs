using Karst.ScriptRuntime.Domain;

namespace Karst;

/// <summary>
/// Posts messages: first to the shell's listeners on <see cref="MessageCtrl"/>, then to the script side,
/// the static method "SendFromMain"(id, arguments) of the script class "HotFixMessageSend". Main thread.
/// </summary>
public static class MessageSend
{
    public const string ScriptClass = "HotFixMessageSend";
    public const string ScriptMethod = "SendFromMain";

    /// <summary>The resolved script method; looked up on each send until found.</summary>
    public static ScriptMethod? m_HotFixMessageSend;

    /// <summary>Posts message <paramref name="msgId"/> with <paramref name="objs"/> (none stays none).</summary>
    /// <exception cref="KeyNotFoundException">The script class is not loaded (nothing is delivered).</exception>
    public static void Send(ushort msgId, object[]? objs)
    {
        if (m_HotFixMessageSend is null)
        {
            GetMessage();
        }
        MessageCtrl.Instance.ProcessEvent(new MessageBody(msgId, objs));
        Domain.Invoke(m_HotFixMessageSend, null, msgId, objs);
    }

    /// <summary>The same as <see cref="Send"/>, under the name script code uses.</summary>
    public static void SendFromHot(ushort msgId, object[]? objs) => Send(msgId, objs);

    /// <summary>Resolves <see cref="m_HotFixMessageSend"/> in <see cref="MainScript.Appdomain"/> (none when the class lacks the method).</summary>
    /// <exception cref="KeyNotFoundException">The script class is not loaded.</exception>
    public static void GetMessage() => m_HotFixMessageSend = Domain.LoadedTypes[ScriptClass].GetMethod(ScriptMethod, 2);

    private static ScriptDomain Domain => MainScript.Appdomain
        ?? throw new KeyNotFoundException($"The script type '{ScriptClass}' is not loaded: no hot-fix assembly has been loaded.");
}
