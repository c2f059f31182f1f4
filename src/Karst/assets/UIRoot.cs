using Karst;
using Karst.Engine;
using Karst.Engine.Rendering;
using Karst.Engine.UI;

namespace Main.UIFrame;

/// <summary>
/// The UI roots of the game scene ("UIRoot" with its children "Canvas" and "UI Camera", kept across
/// scene changes) and the ordered layers of the canvas: each order number gets one layer object,
/// placed among the others so that larger numbers draw later, on top. Main thread only.
/// </summary>
public static class UIRoot
{
    public const string RootName = "UIRoot";
    public const string CanvasName = "Canvas";
    public const string CameraName = "UI Camera";
    public const string MissingRoot = "Create UIRoot Child{ UI Camera 、 Canvas、 EventSystem }";
    public const string MissingCanvas = "Create  UI Camera 、 Canvas EventSystem   Under UIRoot";

    /// <summary>The layer object of each order number, made on its first use.</summary>
    public static readonly Dictionary<int, Transform> m_UIOrders = [];

    public static Transform Root = null!;

    public static Canvas UICanvas = null!;

    public static RectTransform UICanvasRect = null!;

    public static Camera UICamera = null!;

    /// <exception cref="InvalidOperationException">The scene has no "UIRoot", or it has no child "Canvas".</exception>
    public static void InitUIRoot()
    {
        var root = SceneObject.Find(RootName) ?? throw new InvalidOperationException(MissingRoot);
        Root = root.Transform;
        var canvas = Root.Find(CanvasName) ?? throw new InvalidOperationException(MissingCanvas);
        UICanvas = canvas.GetComponent<Canvas>()
            ?? throw new InvalidOperationException($"\"{CanvasName}\" under \"{RootName}\" has no canvas component.");
        UICanvasRect = UICanvas.RectTransform;
        UICamera = Root.Find(CameraName)?.GetComponent<Camera>()
            ?? throw new InvalidOperationException($"\"{RootName}\" has no child \"{CameraName}\" with a camera.");
        // Layers belong to the canvas they were made on: those of this canvas stay (a second
        // InitRoot must not make them again), those of a canvas gone or replaced are forgotten.
        foreach (var (order, layer) in m_UIOrders.ToArray())
        {
            if (!EngineObject.IsAlive(layer) || layer.Parent != UICanvasRect)
            {
                m_UIOrders.Remove(order);
            }
        }
        EngineObject.KeepAcrossScenes(root);
    }

    /// <summary>Puts a UI panel into the canvas layer of <paramref name="_order"/> (made if new), keeping its world position, sized as the canvas.</summary>
    public static void SetParent(RectTransform transform, int _order)
    {
        if (!m_UIOrders.TryGetValue(_order, out var layer))
        {
            var made = new SceneObject("UIOrder" + _order);
            layer = made.Transform;
            layer.SetParent(UICanvasRect, false);
            layer.SetSiblingIndex(SelectPos(_order));
            layer.LocalScale = System.Numerics.Vector3.One;
            layer.LocalPosition = System.Numerics.Vector3.Zero;
            made.Layer = AppLayers.UI;
            m_UIOrders[_order] = layer;
        }
        transform.SetParent(layer, true);
        transform.SizeDelta = UICanvasRect.SizeDelta;
        transform.LocalScale = System.Numerics.Vector3.One;
    }

    /// <summary>How many order numbers in use are smaller than <paramref name="_order"/>: the new layer's place among its siblings.</summary>
    public static int SelectPos(int _order) => m_UIOrders.Keys.Count(order => order < _order);
}
