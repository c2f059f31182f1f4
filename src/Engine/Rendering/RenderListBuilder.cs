/*
 * Rebuilds one frame's draws: base cameras go by rising depth, each followed by the usable
 * overlays of its stack, and the canvases are appended last. Each camera gets its own pass, opened
 * and closed around the renderers whose layer it sees. The sorted camera list is shared static
 * storage, so two builds must not overlap.
 */
namespace Karst.Engine.Rendering;

/// <summary>Fills a render list from the enabled cameras, renderers and canvases, in drawing order, without allocating.</summary>
internal static class RenderListBuilder
{
    private static readonly List<Camera> BaseCameras = [];

    public static void Build(RenderList list)
    {
        list.Clear();
        BaseCameras.Clear();
        var cameras = Camera.AllCameras;
        for (var i = 0; i < cameras.Count; i++)
        {
            if (cameras[i].RenderType == CameraRenderType.Base)
            {
                BaseCameras.Add(cameras[i]);
            }
        }
        // A stable sort keeps enable order among cameras of equal depth.
        StableSort.Sort(BaseCameras, static (a, b) => a.Depth.CompareTo(b.Depth));
        foreach (var camera in BaseCameras)
        {
            AddCamera(list, camera, overlay: false);
            foreach (var overlay in camera.CameraStack)
            {
                if (EngineObject.IsAlive(overlay) && overlay.RenderType == CameraRenderType.Overlay && overlay.IsActiveAndEnabled)
                {
                    AddCamera(list, overlay, overlay: true);
                }
            }
        }
        UI.CanvasDrawing.Append(list);
    }

    private static void AddCamera(RenderList list, Camera camera, bool overlay)
    {
        list.BeginCamera(camera, overlay);
        var renderers = Renderer.All;
        for (var i = 0; i < renderers.Count; i++)
        {
            if (camera.Sees(renderers[i].SceneObject.Layer))
            {
                renderers[i].AddDraws(list, camera);
            }
        }
        // Must follow the last renderer: closing the pass sorts the waiting see-through meshes and
        // quads into the list and fixes the pass's counts.
        list.EndCamera();
    }
}
