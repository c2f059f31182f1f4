using System.Numerics;
using Karst.Engine.Rendering;

namespace Karst.Engine.UI;

/// <summary>A UI graphic under a screen point: the graphic, its canvas and camera, and its place in drawing order (higher is on top).</summary>
public readonly record struct RaycastResult(Graphic? Graphic, Canvas? Canvas, Camera? EventCamera, Vector2 ScreenPosition, int Depth)
{
    /// <summary>The graphic's scene object, or none for an empty result.</summary>
    public SceneObject? SceneObject => Graphic?.SceneObject;

    public bool IsValid => Graphic is not null;
}
