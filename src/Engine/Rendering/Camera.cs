using System.Numerics;

namespace Karst.Engine.Rendering;

/// <summary>
/// A view of the world: where it looks from (its transform; it looks along +z with +y up), how it
/// projects (perspective with a vertical field of view, or orthographic with a half height), what it
/// sees (a culling mask of layers), what it clears, and where on the screen it draws (a viewport
/// rectangle in fractions of the screen). Screen points are pixels of <see cref="Screen"/> with the
/// origin at the bottom left and y up; viewport points are fractions of the camera's viewport; the z
/// of both is the distance in front of the camera along its forward axis. Main thread only.
/// </summary>
public sealed class Camera : Behaviour
{
    /// <summary>The tag that marks the main camera.</summary>
    public const string MainCameraTag = "MainCamera";

    private static readonly List<Camera> EnabledCameras = [];

    [SerializeField] private CameraClearFlags clearFlags = CameraClearFlags.SolidColor;
    [SerializeField] private Color backgroundColor = new(0.19f, 0.3f, 0.47f);
    [SerializeField] private int cullingMask = -1;
    [SerializeField] private float depth;
    [SerializeField] private bool orthographic;
    [SerializeField] private float fieldOfView = 60f;
    [SerializeField] private float orthographicSize = 5f;
    [SerializeField] private float nearClipPlane = 0.3f;
    [SerializeField] private float farClipPlane = 1000f;
    [SerializeField] private Rect rect = new(0, 0, 1, 1);
    [SerializeField] private CameraRenderType renderType = CameraRenderType.Base;
    [System.Diagnostics.CodeAnalysis.SuppressMessage("Style", "IDE0044", Justification = "Stored field: the scene loader writes it.")]
    [SerializeField] private List<Camera> cameraStack = [];

    /// <summary>The first enabled camera tagged "MainCamera", in the order cameras were enabled; none if there is none.</summary>
    public static Camera? Main
    {
        get
        {
            foreach (var camera in EnabledCameras)
            {
                if (camera.SceneObject.CompareTag(MainCameraTag))
                {
                    return camera;
                }
            }
            return null;
        }
    }

    /// <summary>Every enabled camera on an active scene object, in the order they were enabled.</summary>
    public static IReadOnlyList<Camera> AllCameras => EnabledCameras;

    public CameraClearFlags ClearFlags
    {
        get => clearFlags;
        set => clearFlags = value;
    }

    /// <summary>The colour the viewport is cleared to with <see cref="CameraClearFlags.SolidColor"/>.</summary>
    public Color BackgroundColor
    {
        get => backgroundColor;
        set => backgroundColor = value;
    }

    /// <summary>A bit per layer: the camera draws objects whose layer bit is set (-1 sees every layer).</summary>
    public int CullingMask
    {
        get => cullingMask;
        set => cullingMask = value;
    }

    /// <summary>Base cameras draw in increasing depth; later ones draw over earlier ones.</summary>
    public float Depth
    {
        get => depth;
        set => depth = value;
    }

    public bool Orthographic
    {
        get => orthographic;
        set => orthographic = value;
    }

    /// <summary>Vertical field of view in degrees, for perspective projection; kept within (0, 179].</summary>
    public float FieldOfView
    {
        get => fieldOfView;
        set => fieldOfView = Math.Clamp(value, 1e-5f, 179f);
    }

    /// <summary>Half the height of the view in world units, for orthographic projection.</summary>
    public float OrthographicSize
    {
        get => orthographicSize;
        set => orthographicSize = value;
    }

    public float NearClipPlane
    {
        get => nearClipPlane;
        set => nearClipPlane = value;
    }

    public float FarClipPlane
    {
        get => farClipPlane;
        set => farClipPlane = value;
    }

    /// <summary>The viewport as fractions of the screen (x, y from the bottom left, width, height).</summary>
    public Rect Rect
    {
        get => rect;
        set => rect = value;
    }

    public CameraRenderType RenderType
    {
        get => renderType;
        set => renderType = value;
    }

    /// <summary>The overlay cameras a base camera draws after itself, in list order.</summary>
    public List<Camera> CameraStack => cameraStack;

    /// <summary>The viewport in screen pixels.</summary>
    public Rect PixelRect => new(rect.X * Screen.Width, rect.Y * Screen.Height, rect.Width * Screen.Width, rect.Height * Screen.Height);

    public int PixelWidth => (int)MathF.Round(PixelRect.Width);

    public int PixelHeight => (int)MathF.Round(PixelRect.Height);

    /// <summary>Viewport width over height.</summary>
    public float Aspect
    {
        get
        {
            var r = PixelRect;
            return r.Height > 0 ? r.Width / r.Height : 1f;
        }
    }

    /// <summary>True when the camera draws objects on that layer.</summary>
    public bool Sees(int layer) => (cullingMask & (1 << layer)) != 0;

    /// <summary>From world space to the camera's view space (x right, y up, z forward); scale is ignored.</summary>
    public Matrix4x4 WorldToCameraMatrix
    {
        get
        {
            var t = Transform;
            var cameraToWorld = Matrix4x4.CreateFromQuaternion(t.Rotation) * Matrix4x4.CreateTranslation(t.Position);
            return Matrix4x4.Invert(cameraToWorld, out var inverse) ? inverse : Matrix4x4.Identity;
        }
    }

    /// <summary>
    /// From view space to clip space, row-vector form: x and y over w in [-1, 1] across the viewport,
    /// z over w in [0, 1] from the near to the far plane, w the distance for perspective (1 for orthographic).
    /// </summary>
    public Matrix4x4 ProjectionMatrix
    {
        get
        {
            var range = farClipPlane - nearClipPlane;
            var m = new Matrix4x4();
            if (orthographic)
            {
                m.M11 = 1f / (orthographicSize * Aspect);
                m.M22 = 1f / orthographicSize;
                m.M33 = 1f / range;
                m.M43 = -nearClipPlane / range;
                m.M44 = 1f;
                return m;
            }
            var f = 1f / MathF.Tan(fieldOfView * MathF.PI / 360f);
            m.M11 = f / Aspect;
            m.M22 = f;
            m.M33 = farClipPlane / range;
            m.M34 = 1f;
            m.M43 = -nearClipPlane * farClipPlane / range;
            return m;
        }
    }

    /// <summary>A point in view space (x right, y up, z the distance along the camera's forward axis).</summary>
    public Vector3 WorldToViewSpace(Vector3 world) => Vector3.Transform(world, WorldToCameraMatrix);

    /// <summary>A world point as a viewport point; z is its distance in front of the camera (negative behind).</summary>
    public Vector3 WorldToViewportPoint(Vector3 world)
    {
        var v = WorldToViewSpace(world);
        var half = HalfExtentsAt(v.Z);
        if (half.X == 0 || half.Y == 0)
        {
            return new Vector3(0.5f, 0.5f, v.Z);
        }
        return new Vector3(0.5f + (v.X / half.X / 2f), 0.5f + (v.Y / half.Y / 2f), v.Z);
    }

    /// <summary>A world point as a screen point in pixels; z is its distance in front of the camera.</summary>
    public Vector3 WorldToScreenPoint(Vector3 world) => ViewportToScreenPoint(WorldToViewportPoint(world));

    /// <summary>The world point at a viewport point, <c>z</c> units in front of the camera.</summary>
    public Vector3 ViewportToWorldPoint(Vector3 viewport)
    {
        var half = HalfExtentsAt(viewport.Z);
        var view = new Vector3((viewport.X - 0.5f) * 2f * half.X, (viewport.Y - 0.5f) * 2f * half.Y, viewport.Z);
        var t = Transform;
        return t.Position + Vector3.Transform(view, t.Rotation);
    }

    /// <summary>The world point at a screen point, <c>z</c> units in front of the camera.</summary>
    public Vector3 ScreenToWorldPoint(Vector3 screen) => ViewportToWorldPoint(ScreenToViewportPoint(screen));

    public Vector3 ScreenToViewportPoint(Vector3 screen)
    {
        var r = PixelRect;
        return new Vector3(r.Width > 0 ? (screen.X - r.X) / r.Width : 0, r.Height > 0 ? (screen.Y - r.Y) / r.Height : 0, screen.Z);
    }

    public Vector3 ViewportToScreenPoint(Vector3 viewport)
    {
        var r = PixelRect;
        return new Vector3(r.X + (viewport.X * r.Width), r.Y + (viewport.Y * r.Height), viewport.Z);
    }

    /// <summary>The ray from the near plane through a screen point: from the camera's position for perspective, along forward for orthographic.</summary>
    public Ray ScreenPointToRay(Vector2 screen)
    {
        var near = ScreenToWorldPoint(new Vector3(screen, nearClipPlane));
        if (orthographic)
        {
            return new Ray(near, Transform.Forward);
        }
        var far = ScreenToWorldPoint(new Vector3(screen, nearClipPlane + 1f));
        return new Ray(near, far - near);
    }

    /// <summary>Half the width and height of the view at a distance in front of the camera.</summary>
    private Vector2 HalfExtentsAt(float distance)
    {
        var halfHeight = orthographic ? orthographicSize : distance * MathF.Tan(fieldOfView * MathF.PI / 360f);
        return new Vector2(halfHeight * Aspect, halfHeight);
    }

    private void OnEnable() => EnabledCameras.Add(this);

    private void OnDisable() => EnabledCameras.Remove(this);
}
