using System.Numerics;
using Karst.Engine;
using Karst.Engine.Tests.UI;
using Karst.Engine.UI;

namespace Karst.Tests.UI;

public sealed class EventTriggerListenerTests : UiFixture
{
    private readonly LogCapture log = new();
    private readonly List<string> heard = [];

    public override void Dispose()
    {
        log.Dispose();
        base.Dispose();
    }

    /// <summary>A 200 × 200 image at (100, 100) whose listener notes every event by name.</summary>
    private UEventTriggerListener Listened()
    {
        var target = MakeElement<Image>("Target", Canvas.Transform, new Vector2(100, 100), new Vector2(200, 200));
        var listener = UEventTriggerListener.Get(target);
        Assert.Same(listener, UEventTriggerListener.Get(target.SceneObject));
        Action<SceneObject, PointerEventData> note(string name) => (go, e) => heard.Add($"{name} {go.Name}");
        listener.onEnter = note("enter");
        listener.onExit = note("exit");
        listener.onDown = note("down");
        listener.onUp = note("up");
        listener.onClick = note("click");
        listener.onBeginDrag = note("begin");
        listener.onDrag = (go, e) => heard.Add($"drag {e.Delta.X},{e.Delta.Y}");
        listener.onEndDrag = note("end");
        listener.onSelect = (go, e) => heard.Add("select " + go.Name);
        listener.onDeselect = (go, e) => heard.Add("deselect " + go.Name);
        return listener;
    }

    [Fact]
    public void A_press_drag_and_release_reach_the_handlers_in_order_and_the_drag_does_not_click()
    {
        Listened();

        Gesture(Input.MousePointerId, new(150, 150), new(170, 150), new(190, 160), new(400, 400));
        Gesture(Input.MousePointerId, new Vector2(150, 150));
        Click(new Vector2(600, 300));

        Assert.Equal(
        [
            "enter Target", "select Target", "down Target", "begin Target", "drag 20,0", "drag 20,10", "exit Target", "drag 210,240", "up Target", "end Target",
            "enter Target", "down Target", "up Target", "click Target",
            "exit Target", "deselect Target",
        ], heard);
        Assert.Empty(log.Errors);
    }

    [Fact]
    public void Without_drag_handlers_a_row_passes_drags_and_the_wheel_to_the_scroll_view_above_it()
    {
        var view = MakeElement<UScrollView>("View", Canvas.Transform, new Vector2(100, 100), new Vector2(200, 200));
        view.SceneObject.AddComponent<Image>();
        view.Inertia = false;
        view.MovementType = MovementType.Unrestricted;
        view.Content = MakeRect("Content", view.Transform, Vector2.Zero, new Vector2(200, 1000));
        var row = MakeElement<Image>("Row", view.Content, new Vector2(0, 50), new Vector2(200, 100));
        UEventTriggerListener.Get(row).onClick = (go, e) => heard.Add("click");

        Gesture(Input.MousePointerId, new(150, 150), new(150, 170), new(150, 200));
        // The content follows the pointer from where the drag began, past the threshold, at y = 170.
        Assert.Equal(30f, view.ContentAnchoredPosition.Y);
        Input.Scroll(new Vector2(0, -30));
        Host.Step();
        Assert.Equal(60f, view.ContentAnchoredPosition.Y);
        Assert.Empty(heard);

        Click(new Vector2(150, 250));
        Assert.Equal(["click"], heard);
    }

    [Fact]
    public void A_throwing_handler_is_logged_and_the_others_still_run()
    {
        var listener = Listened();
        listener.onClick = (go, e) => throw new InvalidOperationException("row handler failed");
        listener.onClick += (go, e) => heard.Add("second");

        Click(new Vector2(150, 150));

        Assert.Contains("second", heard);
        Assert.Contains(log.Errors, e => e.Contains("row handler failed", StringComparison.Ordinal));
    }
}
