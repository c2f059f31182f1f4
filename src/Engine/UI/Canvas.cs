using System.Numerics;
using Karst.Engine.Rendering;

namespace Karst.Engine.UI;

/// <summary>
/// The root of a UI: lays its rectangle over the screen (in canvas units: pixels divided by the scale
/// factor of its <see cref="CanvasScaler"/>) and draws the graphics below it in hierarchy order, later
/// ones on top. An overlay canvas lies in screen pixels; a camera canvas sits
/// <see cref="PlaneDistance"/> in front of its camera, facing it and filling its view. Canvases draw
/// after every camera: camera canvases by their camera's depth and then <see cref="SortingOrder"/>,
/// then overlay canvases by <see cref="SortingOrder"/>. Main thread only.
/// </summary>
public sealed class Canvas : Behaviour
{
    private static readonly List<Canvas> EnabledCanvases = [];

    [SerializeField] private RenderMode renderMode = RenderMode.ScreenSpaceOverlay;
    [SerializeField] private Camera? worldCamera;
    [SerializeField] private float planeDistance = 100f;
    [SerializeField] private int sortingOrder;

    /// <summary>Enabled canvases on active objects, in the order they were enabled.</summary>
    public static IReadOnlyList<Canvas> All => EnabledCanvases;

    public RenderMode RenderMode
    {
        get => renderMode;
        set => renderMode = value;
    }

    /// <summary>The camera of a camera canvas; a camera canvas without one behaves as an overlay.</summary>
    public Camera? WorldCamera
    {
        get => worldCamera;
        set => worldCamera = value;
    }

    public float PlaneDistance
    {
        get => planeDistance;
        set => planeDistance = value;
    }

    public int SortingOrder
    {
        get => sortingOrder;
        set => sortingOrder = value;
    }

    /// <summary>The camera pointer input and drawing go through: none for an overlay canvas.</summary>
    public Camera? EventCamera => renderMode == RenderMode.ScreenSpaceCamera && IsAlive(worldCamera) && worldCamera!.IsActiveAndEnabled ? worldCamera : null;

    /// <summary>Screen pixels per canvas unit.</summary>
    public float ScaleFactor { get; private set; } = 1f;

    public RectTransform RectTransform => Transform as RectTransform
        ?? throw new InvalidOperationException($"The canvas '{Name}' needs a rectangle transform.");

    /// <summary>Lays the canvas rectangle over the screen for the current screen size, scaler and camera; cheap when nothing changed.</summary>
    public void UpdateLayout()
    {
        var scaler = GetComponent<CanvasScaler>();
        var screen = new Vector2(Screen.Width, Screen.Height);
        ScaleFactor = scaler is not null && scaler.Enabled ? scaler.ComputeScaleFactor(screen) : 1f;
        var rect = RectTransform;
        var size = screen / ScaleFactor;
        // Each setter marks the layout changed, so only differences are written.
        if (rect.AnchorMin != Vector2.Zero)
        {
            rect.AnchorMin = Vector2.Zero;
        }
        if (rect.AnchorMax != Vector2.Zero)
        {
            rect.AnchorMax = Vector2.Zero;
        }
        if (rect.Pivot != new Vector2(0.5f, 0.5f))
        {
            rect.Pivot = new Vector2(0.5f, 0.5f);
        }
        if (rect.SizeDelta != size)
        {
            rect.SizeDelta = size;
        }

        Vector3 position;
        Quaternion rotation;
        float scale;
        if (EventCamera is { } camera)
        {
            var t = camera.Transform;
            rotation = t.Rotation;
            position = t.Position + (t.Forward * planeDistance);
            var viewHeight = camera.Orthographic ? 2f * camera.OrthographicSize : 2f * planeDistance * MathF.Tan(camera.FieldOfView * MathF.PI / 360f);
            scale = viewHeight / size.Y;
        }
        else
        {
            rotation = Quaternion.Identity;
            position = new Vector3(screen / 2f, 0);
            scale = ScaleFactor;
        }
        if (Vector3.DistanceSquared(rect.Position, position) > 1e-8f)
        {
            rect.Position = position;
        }
        if (rect.Rotation != rotation)
        {
            rect.Rotation = rotation;
        }
        if (rect.LocalScale != new Vector3(scale))
        {
            rect.LocalScale = new Vector3(scale);
        }
    }

    private void OnEnable()
    {
        EnabledCanvases.Add(this);
        UpdateLayout();
    }

    private void Update() => UpdateLayout();

    private void OnDisable() => EnabledCanvases.Remove(this);

    /// <summary>
    /// Fills <paramref name="into"/> with the root canvases (nested ones draw with their root) in
    /// drawing order: camera canvases by camera depth and sort order, then overlays by sort order;
    /// equal ones in enable order.
    /// </summary>
    internal static void InDrawingOrder(List<Canvas> into)
    {
        into.Clear();
        foreach (var canvas in EnabledCanvases)
        {
            if (canvas.Transform.Parent?.SceneObject.GetComponentInParent<Canvas>() is null)
            {
                into.Add(canvas);
            }
        }
        StableSort.Sort(into, static (a, b) =>
        {
            var (cameraA, cameraB) = (a.EventCamera, b.EventCamera);
            if ((cameraA is null) != (cameraB is null))
            {
                return cameraA is null ? 1 : -1;
            }
            var byDepth = (cameraA?.Depth ?? 0).CompareTo(cameraB?.Depth ?? 0);
            return byDepth != 0 ? byDepth : a.sortingOrder.CompareTo(b.sortingOrder);
        });
    }
}
