namespace Karst;

/// <summary>One link of a message id's chain of listeners.</summary>
public sealed class MessageNode(IEventLister eve)
{
    public IEventLister listen = eve;

    public MessageNode? next;
}
