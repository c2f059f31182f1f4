namespace Karst.Engine;

public sealed partial class SceneObject
{
    /// <summary>Calls the method named <paramref name="methodName"/> on every behaviour of this object (see <see cref="SendMessageOptions"/>). Main thread.</summary>
    public void SendMessage(string methodName) => Send(this, methodName, false, null, SendMessageOptions.RequireReceiver);

    /// <summary>Calls the method on every behaviour of this object, with <paramref name="value"/> where it takes one argument.</summary>
    public void SendMessage(string methodName, object? value) => Send(this, methodName, true, value, SendMessageOptions.RequireReceiver);

    public void SendMessage(string methodName, SendMessageOptions options) => Send(this, methodName, false, null, options);

    public void SendMessage(string methodName, object? value, SendMessageOptions options) => Send(this, methodName, true, value, options);

    /// <summary>Like <see cref="SendMessage(string)"/>, for this object and each of its ancestors.</summary>
    public void SendMessageUpwards(string methodName) => SendUp(this, methodName, false, null, SendMessageOptions.RequireReceiver);

    public void SendMessageUpwards(string methodName, object? value) => SendUp(this, methodName, true, value, SendMessageOptions.RequireReceiver);

    public void SendMessageUpwards(string methodName, SendMessageOptions options) => SendUp(this, methodName, false, null, options);

    public void SendMessageUpwards(string methodName, object? value, SendMessageOptions options) => SendUp(this, methodName, true, value, options);

    /// <summary>Like <see cref="SendMessage(string)"/>, for this object and each of its active descendants.</summary>
    public void BroadcastMessage(string methodName) => Broadcast(this, methodName, false, null, SendMessageOptions.RequireReceiver);

    public void BroadcastMessage(string methodName, object? value) => Broadcast(this, methodName, true, value, SendMessageOptions.RequireReceiver);

    public void BroadcastMessage(string methodName, SendMessageOptions options) => Broadcast(this, methodName, false, null, options);

    public void BroadcastMessage(string methodName, object? value, SendMessageOptions options) => Broadcast(this, methodName, true, value, options);

    private static void Send(SceneObject target, string methodName, bool hasValue, object? value, SendMessageOptions options) =>
        MessageDelivery.Send([target], methodName, hasValue, value, options);

    private static void SendUp(SceneObject target, string methodName, bool hasValue, object? value, SendMessageOptions options) =>
        MessageDelivery.Send(MessageDelivery.Upwards(target), methodName, hasValue, value, options);

    private static void Broadcast(SceneObject target, string methodName, bool hasValue, object? value, SendMessageOptions options) =>
        MessageDelivery.Send(MessageDelivery.Downwards(target), methodName, hasValue, value, options);
}
