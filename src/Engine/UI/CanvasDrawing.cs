/*
 * Fills a render list one root canvas at a time, back to front. Append sorts the canvases, lays
 * each one out and walks its tree depth first between BeginCanvas and EndCanvas. The single shared
 * context carries the list, camera and current clip down to the graphics, so Append must not be
 * re-entered.
 */
using Karst.Engine.Rendering;

namespace Karst.Engine.UI;

/// <summary>
/// Adds every enabled canvas to a render list: its graphics in hierarchy order, clipped by the masks
/// above them. Reuses its canvas list and drawing context, so a frame allocates nothing. Main thread only.
/// </summary>
internal static class CanvasDrawing
{
    private static readonly List<Canvas> Ordered = [];
    private static readonly CanvasDrawContext Context = new();

    public static void Append(RenderList list)
    {
        var context = Context;
        context.List = list;
        Canvas.InDrawingOrder(Ordered);
        foreach (var canvas in Ordered)
        {
            // Must precede the walk, which projects corners through the transforms this updates.
            canvas.UpdateLayout();
            context.Camera = canvas.EventCamera;
            // Clip may hold an old rectangle; it is ignored while this is false.
            context.Clipped = false;
            list.BeginCanvas(canvas.Name, canvas.SortingOrder);
            Walk(canvas.Transform, context);
            list.EndCanvas();
        }
        context.List = null!;
    }

    private static void Walk(Transform node, CanvasDrawContext context)
    {
        var obj = node.SceneObject;
        if (!obj.ActiveInHierarchy)
        {
            return;
        }
        // Saved here and restored after the children, so a mask clips its own subtree but not
        // later siblings.
        var (wasClipped, wasClip) = (context.Clipped, context.Clip);
        var components = obj.Components;
        for (var i = 0; i < components.Count; i++)
        {
            var component = components[i];
            if (component is Graphic { Enabled: true } graphic)
            {
                graphic.AddDraws(context);
            }
            else if (component is RectMask2D { Enabled: true } mask)
            {
                var bounds = ScreenBounds(context, mask.RectTransform);
                // Nested masks can only narrow the clip. A graphic listed before the mask on the
                // same object has already been added with the outer clip.
                context.Clip = context.Clipped ? Intersect(context.Clip, bounds) : bounds;
                context.Clipped = true;
            }
        }
        var children = node.Children;
        for (var i = 0; i < children.Count; i++)
        {
            Walk(children[i], context);
        }
        (context.Clipped, context.Clip) = (wasClipped, wasClip);
    }

    /// <summary>The screen-aligned bounds of a rectangle as the camera shows it.</summary>
    internal static Rect ScreenBounds(CanvasDrawContext context, RectTransform rect)
    {
        var (a, b, c, d) = context.Corners(rect, rect.Rect);
        // A rotated rectangle can have any corner lowest or leftmost, so all four are compared.
        var min = System.Numerics.Vector2.Min(System.Numerics.Vector2.Min(a, b), System.Numerics.Vector2.Min(c, d));
        var max = System.Numerics.Vector2.Max(System.Numerics.Vector2.Max(a, b), System.Numerics.Vector2.Max(c, d));
        return Rect.FromMinMax(min, max);
    }

    internal static Rect Intersect(Rect a, Rect b)
    {
        var min = System.Numerics.Vector2.Max(a.Min, b.Min);
        // Keeps max from falling below min when the rectangles are disjoint: spans 0–10 and 20–30
        // give 20–20, an empty width, not a negative one.
        var max = System.Numerics.Vector2.Max(min, System.Numerics.Vector2.Min(a.Max, b.Max));
        return Rect.FromMinMax(min, max);
    }
}
