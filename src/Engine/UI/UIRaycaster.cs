using System.Numerics;
using Karst.Engine.Rendering;

namespace Karst.Engine.UI;

/// <summary>
/// Finds the UI graphics under a screen point, top-most first: canvases in reverse drawing order, and
/// within a canvas the later in hierarchy order first. Graphics outside a mask above them are not hit.
/// </summary>
internal static class UIRaycaster
{
    // Reused by every cast: a cast runs to its end before any event is sent.
    private static readonly List<Canvas> Canvases = [];
    private static readonly List<RaycastResult> Found = [];

    public static void RaycastAll(Vector2 screenPoint, List<RaycastResult> results)
    {
        results.Clear();
        var canvases = Canvases;
        var found = Found;
        Canvas.InDrawingOrder(canvases);
        for (var i = canvases.Count - 1; i >= 0; i--)
        {
            var canvas = canvases[i];
            canvas.UpdateLayout();
            found.Clear();
            var depth = 0;
            Walk(canvas.Transform, canvas, canvas.EventCamera, screenPoint, found, ref depth);
            found.Sort(static (a, b) => b.Depth.CompareTo(a.Depth));
            results.AddRange(found);
        }
        found.Clear();
    }

    private static void Walk(Transform node, Canvas canvas, Camera? camera, Vector2 point, List<RaycastResult> found, ref int depth)
    {
        var obj = node.SceneObject;
        if (!obj.ActiveInHierarchy)
        {
            return;
        }
        foreach (var component in obj.Components)
        {
            switch (component)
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
}
