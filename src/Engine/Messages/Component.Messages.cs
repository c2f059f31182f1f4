/*
 * Forwards component lookups and by-name messages to the SceneObject this component belongs to, so
 * a message goes to the behaviours of the whole object, the sender included. SceneObject hands
 * each message to MessageDelivery, which skips inactive objects and picks the method to call.
 */
namespace Karst.Engine;

public abstract partial class Component
{
    /// <summary>The first component whose type has that full or short name (as scenes name types), or none.</summary>
    public Component? GetComponent(string typeName) => SceneObject.GetComponent(typeName);

    /// <summary>Sends a by-name message to the behaviours of this component's scene object (see <see cref="SceneObject.SendMessage(string)"/>).</summary>
    public void SendMessage(string methodName) => SceneObject.SendMessage(methodName);

    /// <summary>
    /// A null value still counts as a value: it goes to a one-argument method whose parameter can
    /// hold null, else to a method without arguments.
    /// </summary>
    public void SendMessage(string methodName, object? value) => SceneObject.SendMessage(methodName, value);

    /// <summary>
    /// A second argument typed SendMessageOptions binds here, not to the object overload; to
    /// deliver such a value as the message's argument, use the three-argument form.
    /// </summary>
    public void SendMessage(string methodName, SendMessageOptions options) => SceneObject.SendMessage(methodName, options);

    public void SendMessage(string methodName, object? value, SendMessageOptions options) => SceneObject.SendMessage(methodName, value, options);

    public void SendMessageUpwards(string methodName) => SceneObject.SendMessageUpwards(methodName);

    public void SendMessageUpwards(string methodName, object? value) => SceneObject.SendMessageUpwards(methodName, value);

    public void SendMessageUpwards(string methodName, SendMessageOptions options) => SceneObject.SendMessageUpwards(methodName, options);

    public void SendMessageUpwards(string methodName, object? value, SendMessageOptions options) => SceneObject.SendMessageUpwards(methodName, value, options);

    public void BroadcastMessage(string methodName) => SceneObject.BroadcastMessage(methodName);

    public void BroadcastMessage(string methodName, object? value) => SceneObject.BroadcastMessage(methodName, value);

    public void BroadcastMessage(string methodName, SendMessageOptions options) => SceneObject.BroadcastMessage(methodName, options);

    public void BroadcastMessage(string methodName, object? value, SendMessageOptions options) => SceneObject.BroadcastMessage(methodName, value, options);
}
