using Karst.Engine;
using Karst.Engine.Rendering;
using Main.UIFrame;

namespace Karst;

/// <summary>
/// The roots under which effects are drawn above the world or above the UI, each with an overlay
/// camera in the main camera's stack: a 3D effect camera that follows the main camera and sees only
/// the Effect3D layer, and a 2D one that copies the UI camera and sees only the Effect2D layer. Each
/// is made when first asked for (again if it was destroyed). Main thread only.
/// </summary>
public static class EffectCameraRoot
{
    private static Camera? effect3DCamera;
    private static Camera? effect2DCamera;
    private static Transform? effect3DRoot;
    private static Transform? effect2DRoot;

    public static Camera Effec3DCamera => EngineObject.IsAlive(effect3DCamera) ? effect3DCamera! : CreateEffec3DCamera();

    public static Camera Effec2DCamera => EngineObject.IsAlive(effect2DCamera) ? effect2DCamera! : CreateEffec2DCamera();

    /// <summary>The 3D effect root; making it also makes a new 3D effect camera.</summary>
    public static Transform Effect3DRoot
    {
        get
        {
            if (!EngineObject.IsAlive(effect3DRoot))
            {
                CreateEffect3DRoot();
                CreateEffec3DCamera();
            }
            return effect3DRoot!;
        }
    }

    /// <summary>The 2D effect root; making it also makes a new 2D effect camera.</summary>
    public static Transform Effect2DRoot
    {
        get
        {
            if (!EngineObject.IsAlive(effect2DRoot))
            {
                CreateEffec2DCamera();
                CreateEffect2DRoot();
            }
            return effect2DRoot!;
        }
    }

    public static Transform CreateEffect3DRoot() => effect3DRoot = MakeRoot("Effect3DRoot");

    public static Transform CreateEffect2DRoot() => effect2DRoot = MakeRoot("Effect2DRoot");

    /// <summary>An overlay camera under the main camera, drawing the Effect3D layer with the main camera's projection.</summary>
    public static Camera CreateEffec3DCamera() =>
        effect3DCamera = MakeOverlayCamera("Effect3DCamera", RootTools.MainCamera, false, AppLayers.Effect3D);

    /// <summary>An overlay camera under the UI camera, drawing the Effect2D layer with the UI camera's projection, stacked on the main camera.</summary>
    public static Camera CreateEffec2DCamera()
    {
        var ui = UIRoot.UICamera;
        var camera = MakeOverlayCamera("Effect2DCamera", ui, true, AppLayers.Effect2D);
        camera.FarClipPlane = ui.FarClipPlane;
        camera.NearClipPlane = ui.NearClipPlane;
        camera.OrthographicSize = ui.OrthographicSize;
        return effect2DCamera = camera;
    }

    /// <summary>A camera under <paramref name="source"/> that draws only <paramref name="layer"/> over the main camera, in its stack, taking the source's kind of projection.</summary>
    private static Camera MakeOverlayCamera(string name, Camera source, bool worldSpace, int layer)
    {
        var holder = new SceneObject(name);
        holder.Transform.SetParent(source.Transform, worldSpace);
        var camera = holder.AddComponent<Camera>();
        holder.Transform.Normalization();
        camera.ClearFlags = CameraClearFlags.Depth;
        camera.CullingMask = 1 << layer;
        camera.Orthographic = source.Orthographic;
        camera.FieldOfView = source.FieldOfView;
        camera.RenderType = CameraRenderType.Overlay;
        RootTools.MainCamera.CameraStack.Add(camera);
        return camera;
    }

    private static Transform MakeRoot(string name)
    {
        var root = new SceneObject(name).Transform;
        root.SetParent(RootTools.MainScript, true);
        return root;
    }
}
