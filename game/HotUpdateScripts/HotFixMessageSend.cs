using Karst.Engine.Logging;

/// <summary>The script side of the shell's message bus: messages sent from the shell arrive here.</summary>
public static class HotFixMessageSend
{
    /// <summary>Raised for every message the shell sends to the script side.</summary>
    public static event Action<ushort, object[]?>? Received;

    public static void SendFromMain(ushort msgId, object[]? objs)
    {
        EngineLog.Info($"[HotUpdateScripts] message {msgId} with {objs?.Length ?? 0} arguments");
        Received?.Invoke(msgId, objs);
    }
}
