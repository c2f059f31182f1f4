using System.Numerics;
using Karst.Engine;

namespace Karst;

/// <summary>Moves and turns the main camera (<see cref="RootTools.MainCamera"/>). Main thread only.</summary>
public static class CameraMgr
{
    public static void SetPosition(Vector3 _pos) => RootTools.MainCamera.Transform.Position = _pos;

    public static void SetlocalPosition(Vector3 _pos) => RootTools.MainCamera.Transform.LocalPosition = _pos;

    /// <summary>World rotation from Euler angles in degrees.</summary>
    public static void SetRotation(Vector3 _pos) => RootTools.MainCamera.Transform.Rotation = EulerAngles.ToQuaternion(_pos);

    /// <summary>Local rotation from Euler angles in degrees.</summary>
    public static void SetLocalRotation(Vector3 _pos) => RootTools.MainCamera.Transform.LocalRotation = EulerAngles.ToQuaternion(_pos);
}
