using System.Numerics;
using Karst.Engine;

namespace Karst;

/// <summary>Small transform helpers for script code: get-or-add a component, positions and angles rounded to 2 decimals, and resetting a transform. Main thread only.</summary>
public static class TransformExt
{
    /// <summary>The object's component <typeparamref name="T"/>, added when it has none.</summary>
    public static T GetOrAddComponent<T>(this SceneObject _gameobect) where T : Component =>
        _gameobect.GetComponent<T>() ?? _gameobect.AddComponent<T>();

    /// <summary>The component <typeparamref name="T"/> of the transform's scene object, added when it has none.</summary>
    public static T GetOrAddComponent<T>(this Transform _transform) where T : Component => _transform.SceneObject.GetOrAddComponent<T>();

    /// <summary>The world position, each coordinate rounded to 2 decimals (ties to the even digit).</summary>
    public static Vector3 RoundPos(this Transform _transform) => Round(_transform.Position);

    /// <summary>The local Euler angles, each rounded to 2 decimals (ties to the even digit).</summary>
    public static Vector3 RoundLoacAngle(this Transform _transform) => Round(_transform.LocalEulerAngles);

    /// <summary>The world Euler angles, each rounded to 2 decimals (ties to the even digit).</summary>
    public static Vector3 RoundAngle(this Transform _transform) => Round(_transform.WorldEulerAngles);

    /// <summary>Local scale 1, local position 0, local rotation none.</summary>
    public static void Normalization(this Transform _trans)
    {
        _trans.LocalScale = Vector3.One;
        _trans.LocalPosition = Vector3.Zero;
        _trans.LocalRotation = Quaternion.Identity;
    }

    private static Vector3 Round(Vector3 v) => new(Round(v.X), Round(v.Y), Round(v.Z));

    private static float Round(float value) => (float)Math.Round((double)value, 2, MidpointRounding.ToEven);
}
