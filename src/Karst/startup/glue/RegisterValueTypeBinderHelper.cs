using System.Numerics;
using Karst.ScriptRuntime.Domain;

namespace Karst;

/// <summary>
/// Step 7: value-type binders for the engine's 3D vector, rotation and 2D vector. (The shell has no
/// tamper-guarded value types, so their binder is not registered.)
/// </summary>
public class RegisterValueTypeBinderHelper : ScriptRegistration<RegisterValueTypeBinderHelper>
{
    public override void Register(ScriptDomain appdomain)
    {
        appdomain.RegisterValueTypeBinder<Vector3>();
        appdomain.RegisterValueTypeBinder<Quaternion>();
        appdomain.RegisterValueTypeBinder<Vector2>();
    }
}
