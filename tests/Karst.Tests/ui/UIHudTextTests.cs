/*
 * Checks the numbers that rise from a scene object: their text, their curves, where they stand on
 * the canvas and how their labels are taken from a pool and given back. Each test builds a HUD
 * text with Hud, calls ShowText and steps the host, then reads the label or the number of idle
 * ones in the pool. The label template must be in the world before the first ShowText, which is
 * why the constructor writes it. Canvas and cameras are shared through static members, and some
 * tests reconfigure them.
 */
using System.Numerics;
using Karst.Engine;
using Karst.Engine.Animation;
using Karst.Engine.Assets;
using Karst.Engine.UI;
using Karst.Tests.Assets;
using Main.UIFrame;

namespace Karst.Tests.UI;

/// <summary>
/// Floating HUD numbers with the game's label template, on frames of 250 ms (exact in binary, so
/// each frame lands on a curve key or half-way between).
/// </summary>
public sealed class UIHudTextTests : IDisposable
{
    private readonly ShellWorld world = new();
    /// <summary>
    /// Field initialisers run in the order written, so the world exists before this object is made.
    /// </summary>
    private readonly SceneObject owner = new("Monster");

    public UIHudTextTests()
    {
        world.SceneRoots();
        // Copies the game's own label template into the test world under the address the HUD text
        // loads it from. One test deletes or overwrites it before any label is asked for.
        world.Write(UIHudText.LabelAddress, File.ReadAllText(Repository.GameFile(UIHudText.LabelAddress)));
        owner.Transform.Position = new Vector3(1, 0.5f, 10);
    }

    public void Dispose() => world.Dispose();

    /// <summary>
    /// The default curves are added before Init, so the HUD text is ready for ShowText when it is
    /// returned. Tests that want other default curves assign by index, since a second Add of the
    /// same key would throw.
    /// </summary>
    private UIHudText Hud(string name = "HUD")
    {
        var made = new SceneObject(name, typeof(RectTransform));
        made.Transform.SetParent(UIRoot.UICanvasRect, false);
        var hud = made.AddComponent<UIHudText>();
        hud.CurveHash.Add(EHudType.EHT_Default, new HudCurve());
        hud.Init(owner.Transform);
        return hud;
    }

    /// <summary>The UI root's canvas drawn by the UI camera, 10 in front of it.</summary>
    private static void CameraCanvas()
    {
        UIRoot.UICanvas.RenderMode = RenderMode.ScreenSpaceCamera;
        UIRoot.UICanvas.WorldCamera = UIRoot.UICamera;
        UIRoot.UICanvas.PlaneDistance = 10;
        UIRoot.UICanvas.UpdateLayout();
    }

    private static UIHudLabel[] Labels(UIHudText hud) => hud.SceneObject.GetComponentsInChildren<UIHudLabel>();

    /// <summary>
    /// Labels waiting in the pool for reuse. Before the address has a pool of its own the count is
    /// 0, not an error.
    /// </summary>
    private static int Idle => AddressMgr.Instance.m_AllAddress.TryGetValue(UIHudText.LabelAddress, out var pool) ? pool.IdleObjs.Count : 0;

    /// <summary>
    /// NaN is neither above nor below 0, so it is shown as 0 while the object's name still says
    /// NaN. The plus belongs to the shown text alone: 12 is shown as +12 on an object named 12.
    /// </summary>
    [Theory]
    [InlineData(0.0, "0", "0")]
    [InlineData(double.NaN, "0", "NaN")]
    [InlineData(12.0, "+12", "12")]
    [InlineData(-7.0, "-7", "-7")]
    [InlineData(2.5, "+2.5", "2.5")]
    [InlineData(-1234567.0, "-1234567", "-1234567")]
    public void A_number_shows_a_plus_above_0_its_own_minus_below_and_0_otherwise_and_names_its_object_after_the_value(double value, string shown, string name)
    {
        var hud = Hud();

        hud.ShowText(EHudType.EHT_Default, value, 1f);

        var label = Assert.Single(Labels(hud));
        Assert.Equal(shown, label.Label!.Content);
        Assert.Equal(name, label.SceneObject.Name);
        Assert.Same(hud.m_Rect, label.m_Parent);
        Assert.Empty(world.Log.Errors);
    }

    [Fact]
    public void A_new_curve_set_holds_the_default_keys_with_flat_tangents_and_the_side_curves_count_only_towards_the_end()
    {
        var curve = new HudCurve();

        (float, float)[] Keys(AnimationCurve c)
        {
            // Flat tangents at both ends make each section an S-curve, and the frame values in
            // Timings are worked out from that shape.
            Assert.All(c.Keys, k => Assert.Equal((0f, 0f), (k.InTangent, k.OutTangent)));
            return [.. c.Keys.Select(k => (k.Time, k.Value))];
        }

        Assert.Equal([(0f, 0f), (1f, 150f)], Keys(curve.CurveY));
        Assert.Equal([(0f, 0f), (1f, -150f)], Keys(curve.CurveXLeft));
        Assert.Equal([(0f, 0f), (1f, 150f)], Keys(curve.CurveXRight));
        Assert.Equal([(0.5f, 1f), (1f, 0f)], Keys(curve.CurveAlpha));
        Assert.Equal([(0f, 0f), (0.25f, 0.6f), (1f, 0.3f)], Keys(curve.CurveScale));
        Assert.Equal(1f, curve.MaxTime);

        // MaxTime follows the curves as they are now: a later key on a side curve moves the end
        // from 1 to 2.5, and a curve without any keys does not disturb it.
        curve.CurveXLeft.AddKey(2.5f, 0f);
        curve.CurveAlpha = new AnimationCurve();
        Assert.Equal(2.5f, curve.MaxTime);
    }

    /// <summary>
    /// Between flat keys the progress at fraction t is 3t² - 2t³. The scale at 0.5 s is a third of
    /// the way from 0.6 at 0.25 s to 0.3 at 1 s: progress 0.25926, so 0.6 - 0.3 × 0.25926 =
    /// 0.52222. The rise a quarter of the way along is 0.15625 × 150 = 23.4375 on the curve, and
    /// the expected 468.75 is 20 times that, just as the full 150 ends at 3000. In the last row
    /// only the return counts; its numbers are not compared.
    /// </summary>
    public static TheoryData<float, (float Scale, float Alpha, float Rise, bool Back)[]> Timings => new()
    {
        // Held for 0.5 s: the scale runs from the start, the rise and the fade from 0.5 s; back in the first frame after 1.5 s.
        {
            0.5f,
            [
                (0.6f, 1f, 0f, false), (0.52222f, 1f, 0f, false), (0.37778f, 1f, 468.75f, false), (0.3f, 1f, 1500f, false),
                (0.3f, 0.5f, 2531.25f, false), (0.3f, 0f, 3000f, false), (0f, 0f, 0f, true),
            ]
        },
        // Held for 0: it rises at once, fades between 0.5 s and 1 s and is back in the first frame after 1 s.
        {
            0f,
            [(0.6f, 1f, 468.75f, false), (0.52222f, 1f, 1500f, false), (0.37778f, 0.5f, 2531.25f, false), (0.3f, 0f, 3000f, false), (0f, 0f, 0f, true)]
        },
    };

    [Theory]
    [MemberData(nameof(Timings))]
    public void With_the_default_curves_a_label_grows_holds_rises_fades_and_goes_back_to_the_pool_frame_by_frame(
        float duration, (float Scale, float Alpha, float Rise, bool Back)[] frames)
    {
        var hud = Hud();
        hud.ShowText(EHudType.EHT_Default, 25, duration);
        var label = Assert.Single(Labels(hud));
        // Taken while the label is in flight, because the same record is asked in every frame
        // whether the label has gone back.
        var record = label.m_Address!;

        for (var i = 0; i < frames.Length; i++)
        {
            world.Host.Step();
            var (scale, alpha, rise, back) = frames[i];
            var at = $"frame {i + 1}";
            // Compared in every frame, so a label that returns too early fails just like one that
            // returns too late.
            Assert.Equal(back, record.m_AssetState == AddressGObj.AssetState.Reset);
            if (back)
            {
                Assert.False(label.mEnable);
                Assert.Null(label.mCurve);
                // A returned label has dropped its curves, is counted as idle and waits at the
                // parking position.
                Assert.Equal(1, Idle);
                Assert.Equal(ShellWorld.Park, label.Transform.Position);
                break;
            }
            Assert.True(Math.Abs(scale - label.Label!.Transform.LocalScale.X) < 1e-4f, $"{at}: scale {label.Label.Transform.LocalScale.X}, expected {scale}");
            Assert.True(Math.Abs(alpha - label.Label.Color.A) < 1e-4f, $"{at}: alpha {label.Label.Color.A}, expected {alpha}");
            Assert.True(Math.Abs(rise - label.mPos.Y) < 1e-2f, $"{at}: rise {label.mPos.Y}, expected {rise}");
            // The label stands its rise above the HUD text, whatever the HUD text's own place on the canvas.
            var offset = label.Transform.Position - hud.Transform.Position;
            Assert.True(Vector3.Distance(new Vector3(0, rise, 0), offset) < 1e-2f, $"{at}: the label stands {offset} from the HUD text");
        }
        // Makes sure that a row of data ends with the return; without one the loop would finish
        // and the checks on the pool would never run.
        Assert.True(frames[^1].Back);
    }

    [Fact]
    public void A_kind_without_curves_of_its_own_uses_the_default_ones_and_without_those_the_label_goes_back_with_a_missing_key_error()
    {
        var hud = Hud();
        // Constant scales of 1 and 2 tell the two curve sets apart at any moment, so a single
        // frame is enough to see which one a label uses.
        hud.CurveHash[EHudType.EHT_Default] = new HudCurve { CurveScale = AnimationCurve.Constant(0, 1, 1) };
        hud.CurveHash[EHudType.EHT_DropGold] = new HudCurve { CurveScale = AnimationCurve.Constant(0, 1, 2) };

        hud.ShowText(EHudType.EHT_DropGold, 5, 1);
        hud.ShowText(EHudType.EHT_PlayerBehurt, -5, 1);
        world.Host.Step();
        // Sorted by text because the order of the children is not the point: in ordinal order +
        // comes before -, so +5 with the gold curves is first and -5, which falls back to the
        // default, second.
        Assert.Equal([2f, 1f], Labels(hud).OrderBy(l => l.Label!.Content, StringComparer.Ordinal).Select(l => l.Label!.Transform.LocalScale.X));

        hud.CurveHash.Remove(EHudType.EHT_Default);
        var error = Assert.Throws<KeyNotFoundException>(() => hud.ShowText(EHudType.EHT_PlayerBehurt, 1, 1));
        Assert.Contains("EHT_PlayerBehurt", error.Message, StringComparison.Ordinal);
        // The two earlier labels are still in flight, so the idle one is the label of the failed
        // call: it was given back before the error reached the caller.
        Assert.Equal(1, Idle);
    }

    [Fact]
    public void The_HUD_text_stands_where_the_main_camera_shows_its_owner_on_an_overlay_canvas_and_on_a_camera_canvas()
    {
        var hud = Hud();
        var camera = RootTools.MainCamera;
        var screenCentre = new Vector2(Screen.Width, Screen.Height) / 2;
        // The owner is placed by the inverse projection, 10 in front of the main camera, so that
        // it shows exactly 100 right of and 50 above the screen centre. The HUD text must then
        // have that offset as its anchored position.
        owner.Transform.Position = camera.ScreenToWorldPoint(new Vector3(screenCentre + new Vector2(100, 50), 10));

        world.Host.Step();
        Assert.True(Vector2.Distance(new Vector2(100, 50), hud.m_Rect!.AnchoredPosition) < 0.01f, $"overlay: {hud.m_Rect.AnchoredPosition}");

        CameraCanvas();
        owner.Transform.Position = camera.ScreenToWorldPoint(new Vector3(screenCentre + new Vector2(-200, 120), 10));
        // The canvas has changed its mode and the owner has moved; the HUD text catches up only in
        // a frame, so one has to run before the check.
        world.Host.Step();
        Assert.True(Vector2.Distance(new Vector2(-200, 120), hud.m_Rect.AnchoredPosition) < 0.05f, $"camera canvas: {hud.m_Rect.AnchoredPosition}");
        Assert.True(Vector2.Distance(new Vector2(-200, 120), RectTransformTool.ScreenPosToUI(UIRoot.UICanvasRect, screenCentre + new Vector2(-200, 120))) < 0.05f);

        // A camera canvas is scaled far below 1: a label takes the canvas's scale, not its world size.
        hud.ShowText(EHudType.EHT_Default, 1, 1);
        var label = Assert.Single(Labels(hud));
        Assert.Equal((Vector3.One, Quaternion.Identity), (label.Transform.LocalScale, label.Transform.LocalRotation));
    }

    [Fact]
    public void When_the_owners_point_cannot_be_put_on_the_canvas_the_HUD_text_keeps_its_last_place()
    {
        var hud = Hud();
        world.Host.Step();
        var last = hud.m_Rect!.AnchoredPosition;
        // Guards the test itself: a last place of zero could not be told from the zero a failed
        // conversion returns.
        Assert.NotEqual(Vector2.Zero, last);

        // A canvas turned edge-on to the UI camera: no ray from it meets the canvas plane.
        var edgeOn = (RectTransform)new SceneObject("Edge-on", typeof(RectTransform)).Transform;
        edgeOn.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2);
        // Replaced after Hud has attached its object to the real canvas, so only the conversion
        // sees the turned rectangle and the HUD text's parent stays as it was.
        UIRoot.UICanvasRect = edgeOn;
        CameraCanvas();
        // The owner has to move, or an unchanged place would prove nothing.
        owner.Transform.Position += new Vector3(3, 2, 0);
        world.Host.Step();

        Assert.Equal(last, hud.m_Rect.AnchoredPosition);
        // The conversion answers zero for a point it cannot place, so the HUD text must notice the
        // failure and not take that zero as a position.
        Assert.Equal(Vector3.Zero, RectTransformTool.WorldPosToUI(owner.Transform.Position, edgeOn));
    }

    [Fact]
    public void An_owner_destroyed_while_numbers_fly_leaves_the_HUD_text_in_place_and_the_numbers_finish()
    {
        var hud = Hud();
        world.Host.Step();
        hud.ShowText(EHudType.EHT_Default, 3, 0);
        var place = hud.m_Rect!.AnchoredPosition;

        EngineObject.Destroy(owner);
        // Six frames are 1.5 s. A number held for 0 is back in the fifth frame, so it finishes its
        // whole flight after the owner is gone.
        world.Host.Step(6);

        Assert.Equal(place, hud.m_Rect.AnchoredPosition);
        Assert.Equal(1, Idle);
        Assert.Empty(world.Log.Errors);
    }

    [Fact]
    public void Numbers_in_flight_go_with_a_destroyed_HUD_text_and_the_next_HUD_text_still_gets_labels()
    {
        var first = Hud("First");
        first.ShowText(EHudType.EHT_Default, 1, 0);
        world.Host.Step(6);
        // Takes the label that has just come back, so the pool is empty again. Held for 5 s, it is
        // still in flight when the number after it, which needs a new label, has returned.
        first.ShowText(EHudType.EHT_Default, 2, 5);
        Assert.Equal(0, Idle);
        first.ShowText(EHudType.EHT_Default, 1, 0);
        world.Host.Step(6);
        Assert.Equal(1, Idle);

        // The parked label and the one still holding are children of the first HUD text and go with it.
        EngineObject.Destroy(first.SceneObject);
        // Runs a frame so that the destruction is carried through before the next HUD text asks
        // for a label.
        world.Host.Step();
        var second = Hud("Second");
        second.ShowText(EHudType.EHT_Default, 7, 1);

        var label = Assert.Single(Labels(second));
        Assert.Equal("+7", label.Label!.Content);
        // The parked label was destroyed with its parent. The pool must neither hand it out nor go
        // on counting it, so the new number gets a fresh label and nothing is left idle.
        Assert.Equal(0, Idle);
        Assert.Empty(world.Log.Errors);
    }

    /// <summary>
    /// Null stands for a missing template file, the text for one that cannot be read as a template.
    /// Two errors are expected either way: one that begins with the template's address and one that
    /// names the number that was lost.
    /// </summary>
    [Theory]
    [InlineData(null)]
    [InlineData("not a template")]
    public void Without_a_label_template_a_number_is_logged_as_not_shown_and_nothing_is_thrown(string? content)
    {
        if (content is null)
        {
            world.Delete(UIHudText.LabelAddress);
        }
        else
        {
            world.Write(UIHudText.LabelAddress, content);
        }
        var hud = Hud();

        hud.ShowText(EHudType.EHT_Default, 9, 1);
        world.Host.Step();

        Assert.Empty(Labels(hud));
        Assert.Contains(world.Log.Errors, e => e.StartsWith(UIHudText.LabelAddress, StringComparison.Ordinal));
        Assert.Contains(world.Log.Errors, e => e.Contains("the number 9 is not shown", StringComparison.Ordinal));
    }

    [Fact]
    public void Stored_curves_load_the_pairs_up_to_the_shorter_list_a_repeated_kind_fails_the_load_and_run_time_changes_are_not_stored()
    {
        // Three kinds but two curve sets, so the third kind is left out. The empty set keeps the
        // default curves and ends at 1; the other replaces CurveY alone, ends at 2 and still has
        // the default scale of 0.6 at 0.25 s.
        const string Curves = """
            "_keys": ["EHT_Default", "EHT_DropGold", "EHT_PlayerBehurt"],
            "_values": [ {}, { "CurveY": { "Keys": [ { "Time": 0, "Value": 0, "InTangent": 0, "OutTangent": 0 }, { "Time": 2, "Value": 10, "InTangent": 0, "OutTangent": 0 } ] } } ]
            """;
        var hud = EngineObject.Instantiate(Template(Curves)).GetComponent<UIHudText>()!;

        Assert.Equal([EHudType.EHT_Default, EHudType.EHT_DropGold], hud.CurveHash.Keys);
        Assert.Equal(1f, hud.CurveHash[EHudType.EHT_Default].MaxTime);
        Assert.Equal(2f, hud.CurveHash[EHudType.EHT_DropGold].MaxTime);
        Assert.Equal(0.6f, hud.CurveHash[EHudType.EHT_DropGold].CurveScale.Evaluate(0.25f));

        hud.CurveHash[EHudType.EHT_MonsterBehurt_Critical] = new HudCurve();
        // The copy is built from the stored pairs, so the kind added a moment ago at run time is
        // absent from it.
        var copy = EngineObject.Instantiate(hud);
        Assert.Equal([EHudType.EHT_Default, EHudType.EHT_DropGold], copy.CurveHash.Keys);

        var error = Assert.Throws<Karst.Engine.Serialization.SceneFormatException>(() => EngineObject.Instantiate(Template("""
            "_keys": ["EHT_DropGold", "EHT_DropGold"], "_values": [ {}, {} ]
            """)));
        Assert.StartsWith("Assets/HUD.template.json: ", error.Message, StringComparison.Ordinal);
        Assert.Contains("store EHT_DropGold twice (at 0 and 1)", error.Message, StringComparison.Ordinal);
    }

    /// <summary>
    /// Wraps the text in the object braces of CurveHash, so callers pass its members without braces
    /// of their own. The path is only a name here, and load errors begin with it.
    /// </summary>
    private static ObjectTemplate Template(string curveHash) => ObjectTemplate.Parse("Assets/HUD.template.json", System.Text.Encoding.UTF8.GetBytes($$"""
        { "objects": [ { "name": "HUD", "rectTransform": { "sizeDelta": [10, 10] },
          "components": [ { "type": "Karst.UIHudText", "fields": { "CurveHash": { {{curveHash}} } } } ] } ] }
        """));
}
