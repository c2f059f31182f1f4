/*
 * Tells a script domain which parameter lists its delegates without a return value may have, one
 * registration per list of types. LoadScriptRuntime reaches it through the inherited
 * HelperRegister, after the call redirections and before the function-delegate shapes and
 * convertors. It keeps no state of its own: everything goes to the domain passed in, so a newly
 * loaded domain needs the whole run again.
 */
using System.Numerics;
using System.Timers;
using Karst.Bundles;
using Karst.Engine;
using Karst.Engine.Physics;
using Karst.Engine.UI;
using Karst.ScriptRuntime.Domain;

namespace Karst;

/// <summary>
/// Step 3: the method-delegate shapes, in order. A script object is a plain object on the CLR; the
/// WebSocket message event and the socket event are the realtime clients' (<see cref="WebSocketClient"/>,
/// <see cref="SocketIOClient"/>).
/// </summary>
public class RegisterMethodDelegateHelper : ScriptRegistration<RegisterMethodDelegateHelper>
{
    /// <summary>
    /// HelperRegister rejects a null domain before calling this; there is no check here. A
    /// registration that throws leaves the earlier ones in place and skips the rest, along with the
    /// later glue steps.
    /// </summary>
    public override void Register(ScriptDomain appdomain)
    {
        appdomain.RegisterMethodDelegate<object>();
        appdomain.RegisterMethodDelegate<object, object>();
        appdomain.RegisterMethodDelegate<object, object, object>();
        appdomain.RegisterMethodDelegate<object, object, object, object>();
        appdomain.RegisterMethodDelegate<long>();
        // Sender plus event data, the parameter list of EventHandler<WebSocketMessageEventArgs>,
        // whose convertor step 5 registers.
        appdomain.RegisterMethodDelegate<object, WebSocketMessageEventArgs>();
        appdomain.RegisterMethodDelegate<object, ElapsedEventArgs>();
        // One parameter that is itself an array, distinct from the shapes above with several
        // object parameters.
        appdomain.RegisterMethodDelegate<object[]>();
        appdomain.RegisterMethodDelegate<SocketIOEvent>();
        appdomain.RegisterMethodDelegate<AssetRequest>();
        appdomain.RegisterMethodDelegate<EngineObject>();
        // The one shape here with a result: object in, bool out, as in Predicate<object>.
        appdomain.RegisterFunctionDelegate<object, bool>();
        appdomain.RegisterMethodDelegate<List<EngineObject>>();
        appdomain.RegisterMethodDelegate<Dictionary<string, EngineObject>>();
        appdomain.RegisterMethodDelegate<bool>();
        appdomain.RegisterMethodDelegate<float>();
        appdomain.RegisterMethodDelegate<object, UnhandledExceptionEventArgs>();
        appdomain.RegisterMethodDelegate<bool, SceneObject>();
        appdomain.RegisterMethodDelegate<int, int>();
        appdomain.RegisterMethodDelegate<string>();
        appdomain.RegisterMethodDelegate<object>();
        appdomain.RegisterMethodDelegate<SceneObject>();
        appdomain.RegisterMethodDelegate<Graphic, EngineObject>();
        appdomain.RegisterMethodDelegate<Transform, EngineObject>();
        appdomain.RegisterMethodDelegate<int>();
        appdomain.RegisterMethodDelegate<SceneObject, Action>();
        appdomain.RegisterMethodDelegate<SceneObject, PointerEventData>();
        appdomain.RegisterMethodDelegate<PointerEventData>();
        appdomain.RegisterMethodDelegate<Collision>();
        appdomain.RegisterMethodDelegate<Collider>();
        appdomain.RegisterMethodDelegate<Vector3>();
        appdomain.RegisterMethodDelegate<Vector2>();
        appdomain.RegisterMethodDelegate<Button>();
        appdomain.RegisterMethodDelegate<int, string, object>();
        // Matches AsyncCallback, which takes a single IAsyncResult.
        appdomain.RegisterMethodDelegate<IAsyncResult>();
    }
}
