namespace Karst;

/// <summary>A listener of the message bus (<see cref="MessageCtrl"/>). Main thread.</summary>
public interface IEventLister
{
    /// <summary>The message ids the listener wants.</summary>
    ushort[] msgIds { get; }

    /// <summary>The listener's own sign-on: expected to call <see cref="MessageCtrl.RegisterEvent"/> with <see cref="msgIds"/>.</summary>
    void RegistEventListen(IEventLister mono);

    /// <summary>The listener's own sign-off: expected to call <see cref="MessageCtrl.UnRegistEventListen"/> with <see cref="msgIds"/>.</summary>
    void UnRegistEventListen(IEventLister mono);

    /// <summary>Receives a message; the only member the bus calls.</summary>
    void ProcessEvent(MessageBody tmpMsg);
}
