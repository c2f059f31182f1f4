using System.Numerics;

namespace Karst.Engine.Rendering;

/// <summary>
/// Conversions between screen points and rectangle transforms. A camera of none stands for an overlay
/// canvas, whose rectangles lie in screen pixels (z = 0) and are seen straight on. Main thread only.
/// </summary>
public static class RectTransformUtility
{
    /// <summary>
    /// The point in <paramref name="rect"/>'s local space where the ray through a screen point meets the
    /// rectangle's plane. False (and <paramref name="localPoint"/> zero) when the ray misses the plane:
    /// it runs parallel to it, or the plane lies behind the camera along that ray.
    /// </summary>
    public static bool ScreenPointToLocalPointInRectangle(RectTransform rect, Vector2 screenPoint, Camera? camera, out Vector2 localPoint)
    {
        ArgumentNullException.ThrowIfNull(rect);
        localPoint = Vector2.Zero;
        if (!ScreenPointToWorldPointInRectangle(rect, screenPoint, camera, out var world))
        {
            return false;
        }
        var local = rect.InverseTransformPoint(world);
        localPoint = new Vector2(local.X, local.Y);
        return true;
    }

    /// <summary>The world point where the ray through a screen point meets the rectangle's plane; false when it misses.</summary>
    public static bool ScreenPointToWorldPointInRectangle(RectTransform rect, Vector2 screenPoint, Camera? camera, out Vector3 worldPoint)
    {
        ArgumentNullException.ThrowIfNull(rect);
        worldPoint = Vector3.Zero;
        var ray = ScreenPointToRay(camera, screenPoint);
        var normal = rect.TransformDirection(Vector3.UnitZ);
        if (!ray.IntersectPlane(rect.Position, normal, out var distance))
        {
            return false;
        }
        worldPoint = ray.GetPoint(distance);
        return true;
    }

    /// <summary>True when the screen point, seen through the camera, falls inside the rectangle.</summary>
    public static bool RectangleContainsScreenPoint(RectTransform rect, Vector2 screenPoint, Camera? camera) =>
        ScreenPointToLocalPointInRectangle(rect, screenPoint, camera, out var local) && rect.Rect.Contains(local);

    /// <summary>A world point as a screen point through the camera; with none, the point's x and y.</summary>
    public static Vector2 WorldToScreenPoint(Camera? camera, Vector3 worldPoint)
    {
        if (camera is null)
        {
            return new Vector2(worldPoint.X, worldPoint.Y);
        }
        var s = camera.WorldToScreenPoint(worldPoint);
        return new Vector2(s.X, s.Y);
    }

    /// <summary>The ray through a screen point; with no camera, straight into the screen from in front of it.</summary>
    public static Ray ScreenPointToRay(Camera? camera, Vector2 screenPoint) =>
        camera is null ? new Ray(new Vector3(screenPoint, -100_000f), Vector3.UnitZ) : camera.ScreenPointToRay(screenPoint);
}
