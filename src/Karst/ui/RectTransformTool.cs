using System.Numerics;
using Karst.Engine;
using Karst.Engine.Rendering;
using Karst.Engine.UI;
using Main.UIFrame;

namespace Karst;

/// <summary>
/// Conversions between world points (seen by <see cref="RootTools.MainCamera"/>), screen points and
/// UI rectangles (seen by <see cref="UIRoot.UICamera"/>). A rectangle under an overlay canvas lies in
/// screen pixels and is seen by no camera, so for it the UI camera is left out. Main thread only.
/// </summary>
public static class RectTransformTool
{
    /// <summary>The screen point in <paramref name="_rectTrans"/>'s local space; (0, 0) when the point's ray misses the rectangle's plane.</summary>
    public static Vector2 ScreenPosToUI(RectTransform _rectTrans, Vector2 _mousePos)
    {
        TryScreenToUI(_rectTrans, _mousePos, out var local);
        return local;
    }

    /// <summary>The world point as the main camera shows it, in <paramref name="_rectTrans"/>'s local space (z 0); (0, 0, 0) when that fails.</summary>
    public static Vector3 WorldPosToUI(Vector3 _worldPos, RectTransform _rectTrans)
    {
        var screen = RootTools.MainCamera.WorldToScreenPoint(_worldPos);
        return TryScreenToUI(_rectTrans, new Vector2(screen.X, screen.Y), out var local) ? new Vector3(local, 0f) : Vector3.Zero;
    }

    /// <summary>The main camera's world point for a screen point, <paramref name="_dis"/> in front of the camera.</summary>
    public static Vector3 ScreenToWorldPos(Vector2 _screenPos, float _dis) => RootTools.MainCamera.ScreenToWorldPoint(new Vector3(_screenPos, _dis));

    /// <summary>The main camera's world point, <paramref name="_z"/> in front of it, where the UI element <paramref name="rect"/> shows on the screen.</summary>
    public static Vector3 UIToWorldPos(Transform rect, float _z) => ScreenToWorldPos(UIScreenPoint(rect.Position, rect), _z);

    /// <summary>The same for the UI world point (x, y, 0).</summary>
    public static Vector3 UIToWorldPos(Vector2 rect, float _z) => ScreenToWorldPos(UIScreenPoint(new Vector3(rect, 0f), null), _z);

    /// <summary>The screen point in <paramref name="rect"/>'s local space as the UI camera sees it; false when its ray misses the rectangle's plane.</summary>
    internal static bool TryScreenToUI(RectTransform rect, Vector2 screenPoint, out Vector2 localPoint) =>
        RectTransformUtility.ScreenPointToLocalPointInRectangle(rect, screenPoint, UICameraFor(rect), out localPoint);

    private static Vector2 UIScreenPoint(Vector3 uiWorldPoint, Transform? element) =>
        RectTransformUtility.WorldToScreenPoint(UICameraFor(element), uiWorldPoint);

    /// <summary>
    /// The UI camera, or none for an element of a canvas drawn as an overlay (<paramref name="element"/>'s
    /// own canvas, else the UI root's canvas): an overlay canvas, or a camera canvas without its camera.
    /// </summary>
    private static Camera? UICameraFor(Transform? element)
    {
        var canvas = element is null ? null : element.SceneObject.GetComponentInParent<Canvas>();
        canvas ??= EngineObject.IsAlive(UIRoot.UICanvas) ? UIRoot.UICanvas : null;
        if (canvas is { EventCamera: null })
        {
            return null;
        }
        return EngineObject.IsAlive(UIRoot.UICamera) ? UIRoot.UICamera : null;
    }
}
