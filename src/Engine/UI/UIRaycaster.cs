using System.Numerics;

namespace Karst.Engine.UI;

/// <summary>
/// Finds the UI graphics under a screen point, top-most first: canvases in reverse drawing order, each
/// cast by its own <see cref="BaseRaycaster"/> when it has an enabled one, else by the engine's cast
/// (the later in hierarchy order first; graphics outside a mask above them are not hit).
/// </summary>
internal static class UIRaycaster
{
    // Reused by every cast: a cast runs to its end before any event is sent.
    private static readonly List<Canvas> Canvases = [];

    public static void RaycastAll(Vector2 screenPoint, List<RaycastResult> results)
    {
        results.Clear();
        var canvases = Canvases;
        Canvas.InDrawingOrder(canvases);
        for (var i = canvases.Count - 1; i >= 0; i--)
        {
            var canvas = canvases[i];
            canvas.UpdateLayout();
            if (canvas.GetComponent<BaseRaycaster>() is { IsActiveAndEnabled: true } raycaster)
            {
                raycaster.Raycast(screenPoint, results);
            }
            else
            {
                var start = results.Count;
                BaseRaycaster.CollectGraphics(canvas, screenPoint, results);
                BaseRaycaster.SortTopMostFirst(results, start);
            }
        }
    }
}
