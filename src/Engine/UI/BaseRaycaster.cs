using System.Numerics;
using Karst.Engine.Rendering;

namespace Karst.Engine.UI;

/// <summary>
/// Finds the graphics of the canvas on its scene object that lie under a screen point. The event
/// system casts each root canvas through its enabled raycaster, and through the engine's own cast
/// (every raycast-target graphic inside the masks above it, top-most first) when it has none; canvases
/// keep their drawing order either way. Main thread only.
/// </summary>
public abstract class BaseRaycaster : Behaviour
{
    /// <summary>The canvas this raycaster casts; none when its object has no canvas.</summary>
    public Canvas? Canvas => GetComponent<Canvas>();

    /// <summary>The camera the canvas is seen through (none for an overlay canvas).</summary>
    public Camera? EventCamera => Canvas?.EventCamera;

    /// <summary>
    /// Appends the graphics of its canvas under <paramref name="screenPoint"/> to <paramref name="results"/>,
    /// top-most first, with their <see cref="RaycastResult.Depth"/> in drawing order. Called by the event
    /// system with the canvas laid out for this frame.
    /// </summary>
    public abstract void Raycast(Vector2 screenPoint, List<RaycastResult> results);

    /// <summary>
    /// Appends every active, enabled raycast-target graphic under the canvas that contains
    /// <paramref name="screenPoint"/> and is not cut off by a mask above it, in hierarchy (drawing)
    /// order: the first one is drawn first, at the bottom. Depth counts every raycast target walked, so
    /// it grows in drawing order.
    /// </summary>
    protected internal static void CollectGraphics(Canvas canvas, Vector2 screenPoint, List<RaycastResult> found)
    {
        ArgumentNullException.ThrowIfNull(canvas);
        ArgumentNullException.ThrowIfNull(found);
        var depth = 0;
        Walk(canvas.Transform, canvas, canvas.EventCamera, screenPoint, found, ref depth);
    }

    /// <summary>Orders hits top-most first (the highest depth first).</summary>
    protected internal static void SortTopMostFirst(List<RaycastResult> hits, int start = 0) =>
        hits.Sort(start, hits.Count - start, TopMostFirst.Instance);

    private static void Walk(Transform node, Canvas canvas, Camera? camera, Vector2 point, List<RaycastResult> found, ref int depth)
    {
        var obj = node.SceneObject;
        if (!obj.ActiveInHierarchy)
        {
            return;
        }
        var components = obj.Components;
        for (var i = 0; i < components.Count; i++)
        {
            switch (components[i])
            {
                case RectMask2D { Enabled: true } mask when !RectTransformUtility.RectangleContainsScreenPoint(mask.RectTransform, point, camera):
                    // Nothing below a mask is hit outside it.
                    return;
                case Graphic { Enabled: true, RaycastTarget: true } graphic:
                    depth++;
                    if (graphic.Raycast(point, camera))
                    {
                        found.Add(new RaycastResult(graphic, canvas, camera, point, depth));
                    }
                    break;
            }
        }
        var children = node.Children;
        for (var i = 0; i < children.Count; i++)
        {
            Walk(children[i], canvas, camera, point, found, ref depth);
        }
    }

    private sealed class TopMostFirst : IComparer<RaycastResult>
    {
        public static readonly TopMostFirst Instance = new();

        public int Compare(RaycastResult a, RaycastResult b) => b.Depth.CompareTo(a.Depth);
    }
}
