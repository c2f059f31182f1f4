using System.Numerics;
using Karst.Engine;
using Karst.Engine.Physics;
using Karst.Engine.Rendering;
using Karst.Engine.Tests.UI;
using Karst.Engine.UI;

namespace Karst.Tests.UI;

public sealed class GraphicRaycasterTests : UiFixture
{
    private readonly LogCapture log = new();
    private readonly List<string> clicks = [];

    public override void Dispose()
    {
        log.Dispose();
        base.Dispose();
    }

    private Button Clickable(string name, Transform parent, Vector2 position, Vector2 size)
    {
        var button = MakeElement<Button>(name, parent, position, size);
        button.SceneObject.AddComponent<Image>();
        button.OnClick.AddListener(() => clicks.Add(name));
        return button;
    }

    private static string[] Names(List<RaycastResult> hits) => [.. hits.Select(h => h.SceneObject!.Name)];

    public static TheoryData<float, float, string[]> Points => new()
    {
        // Front lies over Back; the glass over Back's corner is no raycast target; the masked row shows only inside its panel.
        { 175, 175, ["Front", "Back"] },
        { 350, 350, ["Back"] },
        { 650, 150, ["Row", "Panel"] },
        { 650, 320, [] },
        { 50, 50, [] },
    };

    [Theory]
    [MemberData(nameof(Points))]
    public void The_graphics_under_the_pointer_come_top_most_first_and_the_top_one_takes_the_click(float x, float y, string[] expected)
    {
        Canvas.SceneObject.AddComponent<UGraphicRaycaster>();
        Clickable("Back", Canvas.Transform, new Vector2(100, 100), new Vector2(300, 300));
        Clickable("Front", Canvas.Transform, new Vector2(150, 150), new Vector2(100, 100));
        MakeElement<Image>("Glass", Canvas.Transform, new Vector2(300, 300), new Vector2(200, 200)).RaycastTarget = false;
        var panel = Clickable("Panel", Canvas.Transform, new Vector2(600, 100), new Vector2(100, 200));
        panel.SceneObject.AddComponent<RectMask2D>();
        Clickable("Row", panel.Transform, new Vector2(0, 0), new Vector2(100, 250));
        Host.Step();
        var point = new Vector2(x, y);

        var ours = Canvas.GetComponent<UGraphicRaycaster>()!.RaycastAll(point);
        Assert.Equal(expected, Names(ours));
        Assert.Equal(ours, EventSystem.Current!.RaycastAll(point));
        Assert.Equal(Enumerable.Range(0, ours.Count).Select(i => ours[i].Depth).OrderDescending(), ours.Select(h => h.Depth));
        Click(point);
        Assert.Equal(expected.Take(1), clicks);

        // The engine's own cast agrees where there is nothing in the world to block.
        Canvas.GetComponent<UGraphicRaycaster>()!.Enabled = false;
        Assert.Equal(expected, Names(EventSystem.Current.RaycastAll(point)));
    }

    [Fact]
    public void On_a_camera_canvas_a_collider_in_front_blocks_and_a_graphic_seen_from_behind_is_passed_over()
    {
        var camera = new SceneObject("UI Camera").AddComponent<Camera>();
        Canvas.RenderMode = RenderMode.ScreenSpaceCamera;
        Canvas.WorldCamera = camera;
        Canvas.PlaneDistance = 10;
        var raycaster = Canvas.SceneObject.AddComponent<UGraphicRaycaster>();
        Clickable("Middle", Canvas.Transform, new Vector2(380, 170), new Vector2(200, 200));
        var turned = Clickable("Turned", Canvas.Transform, new Vector2(700, 170), new Vector2(200, 200));
        turned.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI);
        var wall = new SceneObject("Wall").AddComponent<BoxCollider>();
        wall.Size = new Vector3(1, 1, 0.1f);
        wall.Transform.Position = new Vector3(0, 0, 5);
        Host.Step();
        var centre = new Vector2(480, 270);
        var turnedPoint = RectTransformUtility.WorldToScreenPoint(camera, turned.Transform.Position);

        Assert.Equal(["Middle"], Names(EventSystem.Current!.RaycastAll(centre)));
        Assert.Empty(EventSystem.Current.RaycastAll(turnedPoint));

        raycaster.blockingObjects = BlockingObjects.ThreeD;
        Assert.Empty(EventSystem.Current.RaycastAll(centre));
        Click(centre);
        Assert.Empty(clicks);
        raycaster.blockingMask = ~(1 << wall.SceneObject.Layer);
        Assert.Equal(["Middle"], Names(EventSystem.Current.RaycastAll(centre)));

        raycaster.ignoreReversedGraphics = false;
        Assert.Equal(["Turned"], Names(EventSystem.Current.RaycastAll(turnedPoint)));
        Click(turnedPoint);
        Assert.Equal(["Turned"], clicks);
    }
}
