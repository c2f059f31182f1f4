using System.Numerics;
using Karst.Engine.Physics;
using Karst.Engine.Rendering;
using Karst.Engine.UI;

namespace Karst;

/// <summary>What in the world may stand between a camera canvas and the pointer.</summary>
public enum BlockingObjects
{
    /// <summary>Nothing blocks: every graphic under the pointer is hit.</summary>
    None,

    /// <summary>Colliders on <see cref="UGraphicRaycaster.blockingMask"/> nearer to the camera than a graphic hide it from the pointer.</summary>
    ThreeD,
}

/// <summary>
/// The shell's graphic raycaster, on a canvas: the event system asks it for the graphics under a
/// pointer, and it answers with the canvas's active, enabled raycast-target graphics that contain the
/// point and lie inside the masks above them, top-most (last drawn) first. On a camera canvas it also
/// drops graphics seen from behind (unless <see cref="ignoreReversedGraphics"/> is cleared) and,
/// with <see cref="blockingObjects"/>, graphics behind a collider of the world. The first hit is
/// what the pointer's events go to: a graphic on top blocks those below it unless it is not a raycast
/// target. Main thread only.
/// </summary>
public sealed class UGraphicRaycaster : BaseRaycaster
{
    /// <summary>Whether graphics facing away from the camera are passed over.</summary>
    public bool ignoreReversedGraphics = true;

    /// <summary>What in the world blocks the pointer from the canvas.</summary>
    public BlockingObjects blockingObjects = BlockingObjects.None;

    /// <summary>The layers whose colliders block (all by default).</summary>
    public int blockingMask = -1;

    private readonly List<RaycastResult> found = [];

    /// <summary>The graphics of this canvas under <paramref name="screenPoint"/>, top-most first, in a new list.</summary>
    public List<RaycastResult> RaycastAll(Vector2 screenPoint)
    {
        var results = new List<RaycastResult>();
        Raycast(screenPoint, results);
        return results;
    }

    public override void Raycast(Vector2 screenPoint, List<RaycastResult> results)
    {
        ArgumentNullException.ThrowIfNull(results);
        if (Canvas is not { } canvas)
        {
            return;
        }
        found.Clear();
        CollectGraphics(canvas, screenPoint, found);
        if (found.Count == 0)
        {
            return;
        }
        var camera = canvas.EventCamera;
        var blockedAt = float.PositiveInfinity;
        Ray ray = default;
        if (camera is not null)
        {
            ray = camera.ScreenPointToRay(screenPoint);
            if (blockingObjects == BlockingObjects.ThreeD && Physics.Raycast(ray, out var hit, float.PositiveInfinity, blockingMask))
            {
                blockedAt = hit.Distance;
            }
        }
        var start = results.Count;
        foreach (var result in found)
        {
            if (camera is null || Visible(result.Graphic!, camera, ray, blockedAt))
            {
                results.Add(result);
            }
        }
        found.Clear();
        SortTopMostFirst(results, start);
    }

    /// <summary>Whether a camera canvas's graphic faces the camera (when that matters) and lies in front of any blocking collider.</summary>
    private bool Visible(Graphic graphic, Camera camera, Ray ray, float blockedAt)
    {
        var rect = graphic.RectTransform;
        var normal = rect.TransformDirection(Vector3.UnitZ);
        if (ignoreReversedGraphics && Vector3.Dot(camera.Transform.Forward, normal) < 0)
        {
            return false;
        }
        return !ray.IntersectPlane(rect.Position, normal, out var distance) || distance <= blockedAt;
    }
}
