namespace Karst.Engine;

public abstract partial class Component
{
    /// <summary>The first component whose type has that full or short name (as scenes name types), or none.</summary>
    public Component? GetComponent(string typeName) => SceneObject.GetComponent(typeName);

    /// <summary>Sends a by-name message to the behaviours of this component's scene object (see <see cref="SceneObject.SendMessage(string)"/>).</summary>
    public void SendMessage(string methodName) => SceneObject.Send(SceneObject, methodName, false, null, SendMessageOptions.RequireReceiver);

    public void SendMessage(string methodName, object? value) => SceneObject.Send(SceneObject, methodName, true, value, SendMessageOptions.RequireReceiver);

    public void SendMessage(string methodName, SendMessageOptions options) => SceneObject.Send(SceneObject, methodName, false, null, options);

    public void SendMessage(string methodName, object? value, SendMessageOptions options) => SceneObject.Send(SceneObject, methodName, true, value, options);

    public void SendMessageUpwards(string methodName) => SceneObject.SendUp(SceneObject, methodName, false, null, SendMessageOptions.RequireReceiver);

    public void SendMessageUpwards(string methodName, object? value) => SceneObject.SendUp(SceneObject, methodName, true, value, SendMessageOptions.RequireReceiver);

    public void SendMessageUpwards(string methodName, SendMessageOptions options) => SceneObject.SendUp(SceneObject, methodName, false, null, options);

    public void SendMessageUpwards(string methodName, object? value, SendMessageOptions options) => SceneObject.SendUp(SceneObject, methodName, true, value, options);

    public void BroadcastMessage(string methodName) => SceneObject.Broadcast(SceneObject, methodName, false, null, SendMessageOptions.RequireReceiver);

    public void BroadcastMessage(string methodName, object? value) => SceneObject.Broadcast(SceneObject, methodName, true, value, SendMessageOptions.RequireReceiver);

    public void BroadcastMessage(string methodName, SendMessageOptions options) => SceneObject.Broadcast(SceneObject, methodName, false, null, options);

    public void BroadcastMessage(string methodName, object? value, SendMessageOptions options) => SceneObject.Broadcast(SceneObject, methodName, true, value, options);
}
