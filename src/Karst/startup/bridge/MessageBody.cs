namespace Karst;

/// <summary>A message of the bus: its id and its arguments, passed on as they are (never copied).</summary>
public sealed class MessageBody(ushort _msgId, object[]? _objs)
{
    /// <summary>The message id; what each id means belongs to the script side.</summary>
    public ushort msgId = _msgId;

    /// <summary>The arguments; may be none.</summary>
    public object[]? objs = _objs;
}
