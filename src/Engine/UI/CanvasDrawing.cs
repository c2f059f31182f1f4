using Karst.Engine.Rendering;

namespace Karst.Engine.UI;

/// <summary>Adds every enabled canvas to a render list: its graphics in hierarchy order, clipped by the masks above them.</summary>
internal static class CanvasDrawing
{
    public static void Append(RenderList list)
    {
        var context = new CanvasDrawContext(list);
        foreach (var canvas in Canvas.InDrawingOrder())
        {
            canvas.UpdateLayout();
            context.Camera = canvas.EventCamera;
            context.Clipped = false;
            list.BeginCanvas(canvas.Name, canvas.SortingOrder);
            Walk(canvas.Transform, context);
            list.EndCanvas();
        }
    }

    private static void Walk(Transform node, CanvasDrawContext context)
    {
        var obj = node.SceneObject;
        if (!obj.ActiveInHierarchy)
        {
            return;
        }
        var (wasClipped, wasClip) = (context.Clipped, context.Clip);
        foreach (var component in obj.Components)
        {
            if (component is Graphic { Enabled: true } graphic)
            {
                graphic.AddDraws(context);
            }
            else if (component is RectMask2D { Enabled: true } mask)
            {
                var bounds = ScreenBounds(context, mask.RectTransform);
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
        var min = System.Numerics.Vector2.Min(System.Numerics.Vector2.Min(a, b), System.Numerics.Vector2.Min(c, d));
        var max = System.Numerics.Vector2.Max(System.Numerics.Vector2.Max(a, b), System.Numerics.Vector2.Max(c, d));
        return Rect.FromMinMax(min, max);
    }

    internal static Rect Intersect(Rect a, Rect b)
    {
        var min = System.Numerics.Vector2.Max(a.Min, b.Min);
        var max = System.Numerics.Vector2.Max(min, System.Numerics.Vector2.Min(a.Max, b.Max));
        return Rect.FromMinMax(min, max);
    }
}
