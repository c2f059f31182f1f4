namespace Karst;

/// <summary>One timer registration and a node of its kind's singly linked chain.</summary>
public class TimeEventBase
{
    /// <summary>The kind, fixed at construction.</summary>
    public readonly TimeState Type;

    /// <summary>The callback, fixed at construction; may be empty (the node is then skipped).</summary>
    public readonly CallBackIntFloat? Back;

    /// <summary>The next node of the same chain; none at the tail.</summary>
    public TimeEventBase? Next;

    public TimeEventBase(CallBackIntFloat? callback, TimeState type)
    {
        Back = callback;
        Type = type;
    }
}
