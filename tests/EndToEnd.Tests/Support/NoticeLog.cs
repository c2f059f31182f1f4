namespace Karst.EndToEnd.Tests.Support;

/// <summary>Every notice the game's parts queue on the notice strip (the message 1003 of the shell's bus), in order, from its sign-on.</summary>
internal sealed class NoticeLog : IEventLister
{
    private const ushort Toast = 1003;

    private readonly List<string> seen = [];

    public NoticeLog() => RegistEventListen(this);

    public ushort[] msgIds { get; } = [Toast];

    public IReadOnlyList<string> Seen => seen;

    /// <summary>How many notices were <paramref name="text"/>.</summary>
    public int Count(string text) => seen.Count(n => n == text);

    public void RegistEventListen(IEventLister mono) => MessageCtrl.Instance.RegisterEvent(mono, msgIds);

    public void UnRegistEventListen(IEventLister mono) => MessageCtrl.Instance.UnRegistEventListen(mono, msgIds);

    public void ProcessEvent(MessageBody tmpMsg)
    {
        if (tmpMsg.objs is [string text, ..])
        {
            seen.Add(text);
        }
    }
}
