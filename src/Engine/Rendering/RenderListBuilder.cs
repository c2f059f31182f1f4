namespace Karst.Engine.Rendering;

/// <summary>Fills a render list from the enabled cameras, renderers and canvases, in drawing order.</summary>
internal static class RenderListBuilder
{
    private static readonly List<Camera> BaseCameras = [];

    public static void Build(RenderList list)
    {
        list.Clear();
        BaseCameras.Clear();
        foreach (var camera in Camera.AllCameras)
        {
            if (camera.RenderType == CameraRenderType.Base)
            {
                BaseCameras.Add(camera);
            }
        }
        // A stable sort keeps enable order among cameras of equal depth.
        var ordered = BaseCameras.OrderBy(c => c.Depth).ToArray();
        foreach (var camera in ordered)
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
        foreach (var renderer in Renderer.All)
        {
            if (camera.Sees(renderer.SceneObject.Layer))
            {
                renderer.AddDraws(list, camera);
            }
        }
        list.EndCamera();
    }
}
