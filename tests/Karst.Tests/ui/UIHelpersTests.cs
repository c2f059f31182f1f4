/*
 * Covers small helpers of the UI layer: looking up named objects, rounding and resetting
 * transforms, rotation, debug shapes, conversion between screen, world and UI points, and
 * forwarding of physics contacts. Each test builds its own scene objects on a headless host; some
 * act on them directly, others advance the host by a chosen frame length and then look at the
 * result. The point conversions read their cameras and canvas from static members, so UIWorld has
 * to run before them. Time scale and gizmo state are static too and are put back after use.
 */
using System.Numerics;
using Karst.Engine;
using Karst.Engine.Hosting;
using Karst.Engine.Physics;
using Karst.Engine.Rendering;
using Karst.Engine.Timing;
using Karst.Engine.UI;
using Main.UIFrame;

namespace Karst.Tests.UI;

public sealed class UIHelpersTests : IDisposable
{
    private readonly HeadlessHost host = new();
    private readonly LogCapture log = new();

    public void Dispose()
    {
        // Gizmos.Enabled is static and would otherwise stay on for tests that run later. The log
        // is closed before the host, the reverse of their creation.
        Gizmos.Enabled = false;
        log.Dispose();
        host.Dispose();
    }

    /// <summary>
    /// Entries keep the order and the names they are given, duplicates included, because the lookup
    /// tests depend on which one comes first.
    /// </summary>
    private static UIOutlet MakeOutlet(params (string Name, SceneObject? Object)[] entries)
    {
        var outlet = new SceneObject("View", typeof(RectTransform)).AddComponent<UIOutlet>();
        outlet.OutletInfos.AddRange(entries.Select(e => new UIOutlet.OutletInfo { Name = e.Name, gameObject = e.Object }));
        return outlet;
    }

    public static TheoryData<Type> ScriptComponentTypes => [typeof(Button), typeof(Image), typeof(Text), typeof(InputField), typeof(RectTransform)];

    [Theory]
    [MemberData(nameof(ScriptComponentTypes))]
    public void Get_finds_the_component_of_the_named_object_for_every_type_script_code_asks_for(Type type)
    {
        var target = new SceneObject("Target", typeof(RectTransform));
        // The target is created with a RectTransform, so this type is tested on the one already
        // there instead of adding a second.
        if (type != typeof(RectTransform))
        {
            target.AddComponent(type);
        }
        // The unrelated entry comes first, so a lookup that ignored the name would return the
        // wrong object.
        var outlet = MakeOutlet(("other", new SceneObject("Other")), ("target", target));

        // The type is known only at run time, so Get is closed over it by reflection. GetMethod by
        // bare name needs Get to stay the only public method of that name; an overload would make
        // it throw.
        var get = typeof(UIOutlet).GetMethod(nameof(UIOutlet.Get))!.MakeGenericMethod(type);
        Assert.Same(target.GetComponent(type), get.Invoke(outlet, ["target"]));
        Assert.Same(target, outlet.GetObj("target"));
        Assert.Empty(log.Errors);
    }

    [Fact]
    public void Names_are_exact_the_first_entry_wins_and_a_missing_name_logs_once_while_a_missing_component_does_not()
    {
        var first = new SceneObject("First", typeof(RectTransform));
        var outlet = MakeOutlet(("Start", first), ("Start", new SceneObject("Second")));

        Assert.Same(first, outlet.GetObj("Start"));
        // The entry exists but its object has no Button: the result is null and nothing is logged.
        // Only a name that is not in the list, such as the lower-case one below, logs an error.
        Assert.Null(outlet.Get<Button>("Start"));
        Assert.Empty(log.Errors);

        Assert.Null(outlet.Get<Button>("start"));
        Assert.Equal([UIOutlet.NotFoundMessage + "start"], log.Errors);
    }

    /// <summary>
    /// 0.125 and 0.375 are exact in binary and so true ties: 0.125 lies between 0.12 and 0.13 and
    /// goes to the even 2, 0.375 lies between 0.37 and 0.38 and goes to the even 8. 2.5 needs no
    /// rounding.
    /// </summary>
    [Theory]
    [InlineData(0.125f, 0.12f)]
    [InlineData(0.375f, 0.38f)]
    [InlineData(2.5f, 2.5f)]
    [InlineData(-0.125f, -0.12f)]
    [InlineData(1.2345f, 1.23f)]
    // 2.675 as a float is 2.67499995...: not a tie.
    [InlineData(2.675f, 2.67f)]
    public void Rounding_keeps_2_decimals_with_exact_ties_to_the_even_digit(float value, float rounded)
    {
        var t = new SceneObject("Rounded").Transform;
        // Three different components show that each is rounded by itself and that the sign does
        // not change the result. Doubling a float is exact, so the expected z is worked out from
        // the same number the transform holds.
        t.Position = new Vector3(value, -value, value * 2);
        Assert.Equal(new Vector3(rounded, -rounded, (float)Math.Round(value * 2.0, 2, MidpointRounding.ToEven)), t.RoundPos());
    }

    [Fact]
    public void Rounded_angles_are_local_or_world_and_normalisation_resets_the_local_transform()
    {
        var parent = new SceneObject("Parent").Transform;
        parent.LocalEulerAngles = new Vector3(0, 30, 0);
        var child = new SceneObject("Child").Transform;
        // The child is attached before its local values are set, so they count from the parent: 30
        // + 15.5 gives the world angle of 45.5.
        child.SetParent(parent, keepWorldPosition: false);
        child.LocalEulerAngles = new Vector3(0, 15.5f, 0);
        child.LocalPosition = new Vector3(1, 2, 3);
        child.LocalScale = new Vector3(2, 2, 2);

        Assert.Equal(new Vector3(0, 15.5f, 0), child.RoundLoacAngle());
        Assert.Equal(new Vector3(0, 45.5f, 0), child.RoundAngle());

        child.Normalization();
        Assert.Equal((Vector3.Zero, Vector3.One, Quaternion.Identity), (child.LocalPosition, child.LocalScale, child.LocalRotation));
        // With its own rotation gone the child still turns with its parent, so the world angle is
        // the parent's 30 and not 0.
        Assert.Equal(new Vector3(0, 30, 0), child.RoundAngle());
    }

    [Fact]
    public void GetOrAddComponent_adds_a_component_only_once()
    {
        var item = new SceneObject("Item");
        var added = item.GetOrAddComponent<Rotate>();
        // The first call goes through the scene object and the second through its transform; both
        // have to find the same component.
        Assert.Same(added, item.Transform.GetOrAddComponent<Rotate>());
        Assert.Single(item.GetComponents<Rotate>());
    }

    [Fact]
    public void Rotate_turns_about_the_vertical_axis_at_100_degrees_per_second_of_game_time()
    {
        var turning = new SceneObject("Turning").AddComponent<Rotate>();
        turning.Transform.WorldEulerAngles = new Vector3(0, 10, 0);
        // 100 degrees per second over 0.05 s is 5 degrees a frame: 10 becomes 15 after the first
        // frame, which already turns, and 35 after four more.
        host.FrameDelta = 0.05;
        host.Step();
        var started = turning.Transform.WorldEulerAngles.Y;
        Assert.Equal(15f, started, 3);

        host.Step(4);
        Assert.Equal(35f, turning.Transform.WorldEulerAngles.Y, 2);
        // With game time stopped, ten more frames add nothing. The scale is static, so it goes
        // back to 1 at the end.
        Time.TimeScale = 0;
        host.Step(10);
        Assert.Equal(35f, turning.Transform.WorldEulerAngles.Y, 2);
        Time.TimeScale = 1;
    }

    /// <summary>
    /// Cubes take the two vectors as centre and size, a line as start and end. Ray and sphere take
    /// neither from this constructor and keep zeros, so a ray's points have to be set through the
    /// fields, as the next test does. The vectors are 1 and 2 so that a swap would show.
    /// </summary>
    [Theory]
    [InlineData(DrawType.DrawCube, 1f, 2f, 0f, 0f)]
    [InlineData(DrawType.DrawWireCube, 1f, 2f, 0f, 0f)]
    [InlineData(DrawType.DrawLine, 0f, 0f, 1f, 2f)]
    [InlineData(DrawType.DrawRay, 0f, 0f, 0f, 0f)]
    [InlineData(DrawType.DrawSphere, 0f, 0f, 0f, 0f)]
    public void A_point_made_of_two_vectors_takes_them_as_its_type_says(DrawType type, float center, float size, float start, float end)
    {
        var point = new DrawPoint(type, Vector3.One, new Vector3(2));
        Assert.Equal((type, new Vector3(center), new Vector3(size), new Vector3(start), new Vector3(end)),
            (point.m_DrawType, point.m_Center, point.m_Size, point.m_Start, point.m_End));
    }

    [Fact]
    public void The_helpers_points_become_debug_shapes_only_while_collected_for_drawing()
    {
        var helper = new SceneObject("Debug").AddComponent<DrawGizmosHelper>();
        helper.color = Color.Red;
        helper.DrawPoints.Add(new DrawPoint(DrawType.DrawWireSphere, new Vector3(1, 2, 3), 0.5f));
        helper.DrawPoints.Add(new DrawPoint(DrawType.DrawLine, Vector3.Zero, Vector3.UnitY));
        helper.DrawPoints.Add(new DrawPoint(DrawType.DrawWireCube, Vector3.UnitX, new Vector3(2)));
        helper.DrawPoints.Add(new DrawPoint { m_DrawType = DrawType.DrawRay, m_Start = Vector3.UnitZ, m_End = Vector3.UnitX });
        var hidden = new SceneObject("Hidden").AddComponent<DrawGizmosHelper>();
        hidden.DrawPoints.Add(new DrawPoint(DrawType.DrawIcon, Vector3.Zero, 0));
        // The helper on the inactive object must contribute nothing, although it has a point in
        // its list.
        hidden.SceneObject.SetActive(false);

        // Drawn outside a collection, this line is dropped: the expected list holds just the
        // visible helper's four shapes, in the order of its points. They are red from the helper's
        // colour, and afterwards Gizmos.Color reads white, so the helper's colour does not leak
        // into later drawing.
        Gizmos.DrawLine(Vector3.Zero, Vector3.One);
        Assert.Equal(
            [
                new Gizmo(GizmoShape.WireSphere, new Vector3(1, 2, 3), Vector3.Zero, 0.5f, Color.Red),
                new Gizmo(GizmoShape.Line, Vector3.Zero, Vector3.UnitY, 0, Color.Red),
                new Gizmo(GizmoShape.WireCube, Vector3.UnitX, new Vector3(2), 0, Color.Red),
                new Gizmo(GizmoShape.Ray, Vector3.UnitZ, Vector3.UnitX, 0, Color.Red),
            ],
            Gizmos.Collect());
        Assert.Equal(Color.White, Gizmos.Color);
    }

    /// <summary>A main camera at the origin looking along +z, and the UI root's canvas drawn by a UI camera of its own, off to the side.</summary>
    private static Canvas UIWorld(RenderMode mode)
    {
        var eye = new SceneObject("Main Camera");
        RootTools.MainCamera = eye.AddComponent<Camera>();
        RootTools.MainCamera.FieldOfView = 60;
        var uiEye = new SceneObject("UI Camera");
        // The two cameras stand 100 apart, so a conversion that used the wrong one would miss by
        // far more than the tolerances.
        uiEye.Transform.Position = new Vector3(100, 0, 0);
        UIRoot.UICamera = uiEye.AddComponent<Camera>();
        UIRoot.UICamera.Orthographic = true;
        UIRoot.UICamera.OrthographicSize = 5;
        var canvas = new SceneObject("Canvas", typeof(RectTransform)).AddComponent<Canvas>();
        canvas.RenderMode = mode;
        canvas.WorldCamera = UIRoot.UICamera;
        canvas.PlaneDistance = 10;
        // The test that uses this runs no frames, so the layout is worked out here, after mode,
        // camera and distance are set, because it depends on them.
        canvas.UpdateLayout();
        UIRoot.UICanvas = canvas;
        UIRoot.UICanvasRect = canvas.RectTransform;
        return canvas;
    }

    /// <summary>
    /// Tests give points as offsets from the screen centre, which is where the canvas has its
    /// origin, so the same offset serves as screen and canvas position.
    /// </summary>
    private static Vector2 Centre => new Vector2(Screen.Width, Screen.Height) / 2;

    private static void Near(Vector3 expected, Vector3 actual, float within) =>
        Assert.True(Vector3.Distance(expected, actual) < within, $"expected {expected}, got {actual}");

    /// <summary>
    /// Both render modes must give the same numbers, although the canvas lies in a different place
    /// in the world: in front of the UI camera in one, in screen pixels in the other.
    /// </summary>
    [Theory]
    [InlineData(RenderMode.ScreenSpaceCamera)]
    [InlineData(RenderMode.ScreenSpaceOverlay)]
    public void Screen_and_world_points_land_in_UI_rectangles_where_they_show_and_UI_points_come_back_where_they_show(RenderMode mode)
    {
        var canvas = UIWorld(mode);
        var panel = (RectTransform)new SceneObject("Panel", typeof(RectTransform)).Transform;
        panel.SetParent(canvas.Transform, keepWorldPosition: false);
        panel.AnchoredPosition = new Vector2(-100, 60);
        var offset = new Vector2(40, -30);

        // Canvas units are pixels here: a point 40 right of and 30 below the screen centre is (40, -30) on the canvas, (140, -90) in the panel.
        Near(new Vector3(40, -30, 0), new Vector3(RectTransformTool.ScreenPosToUI(canvas.RectTransform, Centre + offset), 0), 0.05f);
        Near(new Vector3(140, -90, 0), new Vector3(RectTransformTool.ScreenPosToUI(panel, Centre + offset), 0), 0.05f);

        // The third component of a screen point is the depth in front of the main camera, so going
        // there and back must return both the pixel and the 7. Any depth on that ray shows at the
        // same pixel, hence the panel position is again (140, -90).
        var world = RectTransformTool.ScreenToWorldPos(Centre + offset, 7);
        Near(new Vector3(Centre + offset, 7), RootTools.MainCamera.WorldToScreenPoint(world), 0.01f);
        Near(new Vector3(140, -90, 0), RectTransformTool.WorldPosToUI(world, panel), 0.05f);

        // The panel shows at the canvas point (-100, 60): the main camera's world point there, 4 in front.
        var back = RectTransformTool.UIToWorldPos(panel, 4);
        Near(new Vector3(Centre + new Vector2(-100, 60), 4), RootTools.MainCamera.WorldToScreenPoint(back), 0.05f);
        // The UI point (x, y, 0) of the panel shows where the panel does: the UI camera looks straight along z
        // without perspective, and an overlay canvas lies at z 0 in screen pixels.
        Near(back, RectTransformTool.UIToWorldPos(new Vector2(panel.Position.X, panel.Position.Y), 4), 0.01f);
    }

    [Fact]
    public void The_engine_helper_hands_each_contact_to_its_callback_and_a_second_registration_replaces_the_first()
    {
        var ball = new SceneObject("Ball");
        ball.AddComponent<SphereCollider>().Radius = 0.5f;
        var body = ball.AddComponent<Rigidbody>();
        body.UseGravity = false;
        body.Velocity = new Vector3(5, 0, 0);
        var gate = new SceneObject("Gate");
        gate.Transform.Position = new Vector3(1.5f, 0, 0);
        var gateBox = gate.AddComponent<BoxCollider>();
        gateBox.IsTrigger = true;
        var wall = new SceneObject("Wall");
        wall.Transform.Position = new Vector3(4, 0, 0);
        wall.AddComponent<BoxCollider>();
        var helper = ball.AddComponent<EngineHelper>();
        var heard = new List<string>();
        // Each of these makes a handler that logs its label and the name of the other object.
        // Registering the set labelled replaced first proves that a second registration takes the
        // place of the first: were both kept, that label would turn up in the list.
        Action<Collision> Collisions(string what) => c => heard.Add($"{what} {c.Collider.Name}");
        Action<Collider> Triggers(string what) => c => heard.Add($"{what} {c.Name}");
        helper.RegisterOnCollisionEnter(Collisions("replaced"));
        helper.RegisterOnCollisionStay(Collisions("replaced"));
        helper.RegisterOnCollisionExit(Collisions("replaced"));
        helper.RegisterOnTriggerEnter(Triggers("replaced"));
        helper.RegisterOnTriggerStay(Triggers("replaced"));
        helper.RegisterOnTriggerExit(Triggers("replaced"));
        helper.RegisterOnCollisionEnter(Collisions("collision enter"));
        helper.RegisterOnCollisionStay(Collisions("collision stay"));
        helper.RegisterOnCollisionExit(Collisions("collision exit"));
        helper.RegisterOnTriggerEnter(Triggers("trigger enter"));
        helper.RegisterOnTriggerStay(Triggers("trigger stay"));
        helper.RegisterOnTriggerExit(Triggers("trigger exit"));

        // Through the gate and against the wall, then the wall goes.
        host.FrameDelta = 0.02;
        // 60 frames of 0.02 s are 1.2 s, or 6 units of free flight at speed 5, so the ball passes
        // the gate at 1.5 and reaches the wall at 4.
        host.Step(60);
        EngineObject.Destroy(wall);
        // The exit from the wall can come only after the wall is gone, so a few more frames have
        // to run.
        host.Step(3);

        Assert.Equal(
            ["trigger enter Gate", "trigger stay Gate", "trigger exit Gate", "collision enter Wall", "collision stay Wall", "collision exit Wall"],
            heard.Distinct());
    }
}
