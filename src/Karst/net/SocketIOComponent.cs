using Karst.Engine;

namespace Karst;

/// <summary>
/// A socket.io client placed in a scene: the server's address (empty takes the player settings'
/// <c>realtimeServerUrl</c>), the namespace, and whether it connects when it starts. Script code
/// reaches the client through <see cref="Client"/> (made on first use from the stored fields, so
/// fields set after AddComponent count) to add handlers, set the auth payload and emit; handlers run
/// on the main thread. Destroying the object disconnects. Main thread only.
/// </summary>
public sealed class SocketIOComponent : Behaviour
{
    /// <summary>The server (http, https, ws or wss; scheme, host and port); empty for the player settings' realtime server.</summary>
    public string serverUrl = string.Empty;

    /// <summary>The namespace to join.</summary>
    public string @namespace = "/";

    /// <summary>Connect in Start; when false, script code calls <see cref="SocketIOClient.Connect"/> (after setting the auth payload, say).</summary>
    public bool autoConnect = true;

    private SocketIOClient? client;
    private bool unusable;

    /// <summary>The client, made on first use; none (with one logged error) when the address or namespace is unusable.</summary>
    public SocketIOClient? Client
    {
        get
        {
            if (client is null && !unusable)
            {
                var url = serverUrl.Length > 0 ? serverUrl : PlayerSettings.Loaded?.RealtimeServerUrl ?? PlayerSettings.DefaultRealtimeServerUrl;
                try
                {
                    client = new SocketIOClient(url, new SocketIOOptions { Namespace = @namespace });
                }
                catch (ArgumentException e)
                {
                    unusable = true;
                    Log.PrintError($"SocketIOComponent on \"{SceneObject.Name}\": {e.Message}");
                }
            }
            return client;
        }
    }

    private void Start()
    {
        if (autoConnect)
        {
            Client?.Connect();
        }
    }

    private void OnDestroy() => client?.Dispose();
}
