/*
 * Checks camera projection, the camera lists and the mapping of screen points into UI rectangles
 * against numbers worked out by hand. Those numbers assume the 960 by 540 screen that the
 * constructor sets before a camera is made. MakeCamera builds the cameras, and the AssertClose
 * overloads compare vectors with a tolerance that grows with their length. The host is created
 * first and disposed after each test, as xUnit builds a new instance per test.
 */
using System.Numerics;
using Karst.Engine.Hosting;
using Karst.Engine.Rendering;

namespace Karst.Engine.Tests.Rendering;

public sealed class CameraTests : IDisposable
{
    /// <summary>
    /// Half the view height at distance 1 for a 60 degree vertical field of view, so at distance d
    /// the top edge is d * Tan30 above the axis.
    /// </summary>
    private static readonly float Tan30 = MathF.Tan(MathF.PI / 6);
    private const float Aspect = 960f / 540f;

    private readonly HeadlessHost host = new();

    public CameraTests() => Screen.SetSize(960, 540);

    public void Dispose() => host.Dispose();

    /// <summary>
    /// Sets neither field of view nor orthographic size, so the expected values in this class rest
    /// on the defaults of 60 degrees and half height 5.
    /// </summary>
    private static Camera MakeCamera(Vector3 position, Vector3 euler, bool orthographic = false)
    {
        var obj = new SceneObject("cam");
        obj.Transform.Position = position;
        obj.Transform.LocalEulerAngles = euler;
        var camera = obj.AddComponent<Camera>();
        camera.Orthographic = orthographic;
        return camera;
    }

    /// <summary>
    /// Columns are orthographic, world x, y, z, then expected screen x, y and depth. The camera
    /// stands at z -10, so world z 10 has depth 20. There the half width is 20 * Tan30 * Aspect,
    /// and a point at 10 * Tan30 * Aspect lies halfway to the right edge: 480 + 240 = 720.
    /// </summary>
    public static TheoryData<bool, float, float, float, float, float, float> WorldToScreenCases() => new()
    {
        // Perspective, 60 degrees, 10 units in front: the screen's edges are 10 tan 30 (times the aspect) off axis.
        { false, 0, 0, 0, 480, 270, 10 },
        { false, 0, 10 * Tan30, 0, 480, 540, 10 },
        { false, -10 * Tan30 * Aspect, -10 * Tan30, 0, 0, 0, 10 },
        { false, 10 * Tan30 * Aspect, 0, 10, 720, 270, 20 },
        // Orthographic, half height 5: distance does not matter.
        { true, 5 * Aspect, -5, 3, 960, 0, 13 },
        { true, -2.5f * Aspect, 2.5f, 90, 240, 405, 100 },
    };

    [Theory]
    [MemberData(nameof(WorldToScreenCases))]
    public void World_to_screen_matches_hand_computed_pixels_and_screen_to_world_inverts_it(
        bool orthographic, float wx, float wy, float wz, float sx, float sy, float sz)
    {
        var camera = MakeCamera(new Vector3(0, 0, -10), Vector3.Zero, orthographic);
        var world = new Vector3(wx, wy, wz);

        var screen = camera.WorldToScreenPoint(world);
        AssertClose(new Vector3(sx, sy, sz), screen);
        // The depth in screen.z is what makes the inverse possible; without it a pixel stands for
        // a whole ray.
        AssertClose(world, camera.ScreenToWorldPoint(screen));
        AssertClose(new Vector3(sx / 960, sy / 540, sz), camera.WorldToViewportPoint(world));
    }

    [Fact]
    public void Rotation_and_viewport_rectangle_move_the_projection()
    {
        // Turned 90 degrees about y, the camera looks along +x and its right is -z.
        var camera = MakeCamera(Vector3.Zero, new Vector3(0, 90, 0));
        AssertClose(new Vector3(480, 270, 10), camera.WorldToScreenPoint(new Vector3(10, 0, 0)));
        // Moving along -z is moving to the camera's right, so this offset of one half width lands
        // on the right edge, x 960.
        AssertClose(new Vector3(960, 270, 10), camera.WorldToScreenPoint(new Vector3(10, 0, -10 * Tan30 * Aspect)));

        // The right half of the screen: the centre moves to x 720 and the aspect halves.
        camera.Rect = new Rect(0.5f, 0, 0.5f, 1);
        Assert.Equal(480f / 540f, camera.Aspect, 4);
        AssertClose(new Vector3(720, 270, 10), camera.WorldToScreenPoint(new Vector3(10, 0, 0)));
        // Viewport coordinates are relative to the camera's own rectangle, so pixel 720, the
        // middle of the right half, gives 0.5 and not 0.75.
        AssertClose(new Vector3(0.5f, 0.5f, 10), camera.ScreenToViewportPoint(new Vector3(720, 270, 10)));

        var ray = camera.ScreenPointToRay(new Vector2(720, 270));
        AssertClose(Vector3.UnitX, ray.Direction);
        // The ray starts on the near plane, not at the camera position, and the camera looks along
        // +x from the origin.
        AssertClose(new Vector3(camera.NearClipPlane, 0, 0), ray.Origin);
    }

    [Fact]
    public void Main_is_the_first_enabled_camera_tagged_main_and_all_cameras_follow_enabling()
    {
        var plain = MakeCamera(Vector3.Zero, Vector3.Zero);
        var main = MakeCamera(Vector3.Zero, Vector3.Zero);
        // Both cameras are enabled but neither has the tag yet, so there is no main camera.
        Assert.Null(Camera.Main);
        main.SceneObject.Tag = "MainCamera";
        Assert.Same(main, Camera.Main);
        Assert.Equal([plain, main], Camera.AllCameras);

        main.Enabled = false;
        Assert.Null(Camera.Main);
        Assert.Equal([plain], Camera.AllCameras);
        // Deactivating the object takes its camera off the list although the camera's own Enabled
        // is not touched.
        plain.SceneObject.SetActive(false);
        Assert.Empty(Camera.AllCameras);
    }

    [Fact]
    public void Screen_point_maps_into_an_overlay_rectangle_in_pixels()
    {
        var obj = new SceneObject("r", typeof(RectTransform));
        var rect = (RectTransform)obj.Transform;
        rect.SizeDelta = new Vector2(200, 100);
        rect.AnchoredPosition = new Vector2(100, 100);

        // With a null camera the screen point is used as pixels directly: (150, 120) minus the
        // centre (100, 100) is (50, 20).
        Assert.True(RectTransformUtility.ScreenPointToLocalPointInRectangle(rect, new Vector2(150, 120), null, out var local));
        AssertClose(new Vector2(50, 20), local);
        // The rectangle spans x 0 to 200 and y 50 to 150, so (1, 51) is just inside its corner and
        // (-1, 51) just outside its left edge.
        Assert.True(RectTransformUtility.RectangleContainsScreenPoint(rect, new Vector2(1, 51), null));
        Assert.False(RectTransformUtility.RectangleContainsScreenPoint(rect, new Vector2(-1, 51), null));
    }

    /// <summary>
    /// Columns are tilt about x, then z before y, screen y, whether the ray hits, and the expected
    /// local x and y.
    /// </summary>
    public static TheoryData<float, float, float, float, bool, float, float> CameraRectangleCases() => new()
    {
        // A rectangle 10 units ahead, facing the camera, scaled 0.01 per unit: the centre maps to (0, 0).
        { 0, 10, 0, 270, true, 0, 0 },
        // The top edge of the screen is 10 tan 30 world units up: 1000 tan 30 local units at scale 0.01.
        { 0, 10, 0, 540, true, 0, 1000 * Tan30 },
        // A rectangle behind the camera: the ray meets its plane only behind the origin.
        { 0, -10, 0, 480, false, 0, 0 },
        // A floor one unit below the camera: below the horizon the ray hits it, above it misses.
        { 90, 0, -1, 100, true, 0, 0 },
        { 90, 0, -1, 400, false, 0, 0 },
    };

    [Theory]
    [MemberData(nameof(CameraRectangleCases))]
    public void Screen_point_maps_into_a_rectangle_through_a_camera_or_fails_when_the_ray_misses_its_plane(
        float tiltX, float z, float y, float screenY, bool hits, float localX, float localY)
    {
        var camera = MakeCamera(Vector3.Zero, Vector3.Zero);
        var obj = new SceneObject("r", typeof(RectTransform));
        var rect = (RectTransform)obj.Transform;
        rect.Position = new Vector3(0, y, z);
        rect.LocalEulerAngles = new Vector3(tiltX, 0, 0);
        rect.LocalScale = new Vector3(0.01f);

        var ok = RectTransformUtility.ScreenPointToLocalPointInRectangle(rect, new Vector2(480, screenY), camera, out var local);

        Assert.Equal(hits, ok);
        // For the tilted floor just the hit or miss is checked, not the local point.
        if (hits && tiltX == 0)
        {
            AssertClose(new Vector2(localX, localY), local, 0.05f);
        }
        if (!hits)
        {
            // A miss must also leave the out value at zero, not at a half computed point.
            Assert.Equal(Vector2.Zero, local);
        }
    }

    /// <summary>
    /// The tolerance is absolute up to length 1 and relative beyond it: for an expected (960, 0,
    /// 13) the default allows about 0.96.
    /// </summary>
    private static void AssertClose(Vector3 expected, Vector3 actual, float tolerance = 1e-3f) =>
        Assert.True(Vector3.Distance(expected, actual) <= tolerance * Math.Max(1, expected.Length()), $"expected {expected}, got {actual}");

    private static void AssertClose(Vector2 expected, Vector2 actual, float tolerance = 1e-3f) =>
        Assert.True(Vector2.Distance(expected, actual) <= tolerance * Math.Max(1, expected.Length()), $"expected {expected}, got {actual}");
}
