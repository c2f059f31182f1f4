/*
 * Exercises the update flow's user interface without a display: the shared message box, the update
 * screen, the scrolling text and the background that fills the canvas. The constructor puts the
 * host's paths and a bare dialog template into a temporary folder, and the tests build the other
 * scene objects by hand. They then call handlers or press buttons, and step the host where a
 * result needs frames to pass. MessageBox, Resources and Screen are static, so their state can
 * reach the next test; Dispose clears the first two, and the background test sets the screen size
 * before it relies on it.
 */
using System.Collections;
using System.Numerics;
using Karst.Engine;
using Karst.Engine.Hosting;
using Karst.Engine.UI;

namespace Karst.Tests.update;

/// <summary>The update screen, the shared dialog and the start scene's small components.</summary>
public sealed class UpdateScreenTests : IDisposable
{
    // The dialog's parts at the paths the shell looks for, without layout or looks.
    private const string Template = """
        { "objects": [ { "id": 1, "name": "MessageBox", "children": [
            { "id": 2, "name": "Title", "components": [ { "id": 3, "type": "Karst.Engine.UI.Text" } ] },
            { "id": 4, "name": "Content", "children": [ { "id": 5, "name": "Text", "components": [ { "id": 6, "type": "Karst.Engine.UI.Text" } ] } ] },
            { "id": 7, "name": "Buttons", "children": [
              { "id": 8, "name": "Ok", "components": [ { "id": 9, "type": "Karst.Engine.UI.Button" } ],
                "children": [ { "id": 10, "name": "Text", "components": [ { "id": 11, "type": "Karst.Engine.UI.Text" } ] } ] },
              { "id": 12, "name": "No", "components": [ { "id": 13, "type": "Karst.Engine.UI.Button" } ],
                "children": [ { "id": 14, "name": "Text", "components": [ { "id": 15, "type": "Karst.Engine.UI.Text" } ] } ] },
              { "id": 16, "name": "Extra", "active": false, "components": [ { "id": 17, "type": "Karst.Engine.UI.Button" } ],
                "children": [ { "id": 18, "name": "Text", "components": [ { "id": 19, "type": "Karst.Engine.UI.Text" } ] } ] } ] } ] } ] }
        """;

    private readonly TempFolder folder = new();
    /// <summary>
    /// Made in the constructor because its paths depend on the temporary folder.
    /// </summary>
    private readonly HeadlessHost host;

    public UpdateScreenTests()
    {
        host = new HeadlessHost(AppPaths.Under(folder.Path));
        folder.Write("Resources/MessageBox.template.json", Template);
        Resources.FolderOverride = folder.File("Resources");
        // Drops what was loaded before the override, so that the dialog is built from the template
        // just written.
        Resources.UnloadAll();
    }

    /// <summary>
    /// The dialog is destroyed while its host still exists, and the folder goes last because the
    /// host's paths and the template lie in it.
    /// </summary>
    public void Dispose()
    {
        MessageBox.Dispose();
        Resources.FolderOverride = null;
        Resources.UnloadAll();
        host.Dispose();
        folder.Dispose();
    }

    /// <summary>
    /// Pins the order of a choice: onComplete gets the id, and the dialog is already hidden when
    /// the action runs. Were it hidden after the action, a Show made inside the action would be
    /// closed again at once.
    /// </summary>
    [Fact]
    public void A_choice_closes_the_dialog_before_its_action_runs_so_a_failing_retry_shows_it_again_with_the_new_texts()
    {
        var events = new List<string>();
        // Passes itself as the Ok action, as a retry that keeps failing would.
        void Retry() => MessageBox.Show("INFO", "failed again", "Retry", "Quit", Retry, null);
        MessageBox.Show("INFO", "failed", "Retry", "Quit", () =>
        {
            // Records the dialog's state at the moment the action runs, since Retry shows it again
            // right after.
            events.Add($"action, visible {MessageBox.Current!.visible}, ok {MessageBox.Current.isOk}");
            Retry();
        }, () => events.Add("no"));
        var dialog = MessageBox.Current!;
        dialog.onComplete = id => events.Add($"complete {id}");
        Assert.Equal(("INFO", "failed", "Retry", "Quit"), dialog.Texts);
        Assert.Equal("INFO", dialog.gameObject.Name);

        dialog.OnClickOk();

        Assert.Equal(["complete Ok", "action, visible False, ok True"], events);
        Assert.Null(dialog.onComplete);
        // Show reuses the one dialog object, so references taken earlier stay valid.
        Assert.Same(dialog, MessageBox.Current);
        Assert.True(dialog.visible && dialog.gameObject.ActiveSelf);
        Assert.Equal(("INFO", "failed again", "Retry", "Quit"), dialog.Texts);

        // The last Show won: its cancel action is none, and the choice does nothing but close.
        dialog.OnClickNo();
        Assert.False(dialog.isOk);
        Assert.False(dialog.visible || dialog.gameObject.ActiveSelf);
        // Still the two entries from the Ok click: neither the first Show's "no" action nor the
        // cleared onComplete ran.
        Assert.Equal(2, events.Count);
    }

    [Fact]
    public void A_third_choice_shows_beside_the_two_runs_its_action_after_closing_and_the_next_dialog_has_two_again()
    {
        var events = new List<string>();
        MessageBox.ShowWithChoice("INFO", "no network", "Yes", "Quit", "Play offline", () => events.Add("yes"), () => events.Add("quit"),
            () => events.Add($"offline, visible {MessageBox.Current!.visible}"));
        var dialog = MessageBox.Current!;
        dialog.onComplete = id => events.Add($"complete {id}");
        // The template has Extra inactive, so finding it active shows that ShowWithChoice switched
        // it on.
        var extra = dialog.gameObject.Transform.Find(MessageBox.ExtraPath)!.SceneObject;
        Assert.True(extra.ActiveSelf);
        Assert.Equal(("INFO", "no network", "Yes", "Quit", "Play offline"), (dialog.Texts.Title, dialog.Texts.Content, dialog.Texts.Ok, dialog.Texts.No, dialog.ExtraLabel));

        extra.GetComponent<Button>()!.Press();

        // No "complete" entry: the third choice does not report through onComplete, yet the
        // handler is cleared all the same.
        Assert.Equal(["offline, visible False"], events);
        Assert.Null(dialog.onComplete);
        Assert.False(dialog.isOk);
        // A plain Show has to undo the third choice, or its button and label would linger in the
        // reused dialog.
        MessageBox.Show("INFO", "no network", "Yes", "Quit", null, null);
        Assert.False(extra.ActiveSelf);
        Assert.Equal("", dialog.ExtraLabel);
    }

    [Fact]
    public void A_dialog_with_empty_labels_keeps_both_buttons_a_routine_waits_while_it_is_shown_and_Dispose_destroys_it()
    {
        MessageBox.Show("INFO", "Error：broken", string.Empty, string.Empty, null, null);
        var dialog = MessageBox.Current!;
        var buttons = dialog.gameObject.Transform.Find("Buttons")!;
        Assert.True(buttons.Find("Ok")!.SceneObject.ActiveInHierarchy && buttons.Find("No")!.SceneObject.ActiveInHierarchy);
        Assert.Equal((string.Empty, string.Empty), (dialog.Texts.Ok, dialog.Texts.No));

        // The frame in which the routine resumed; 0 means that it is still waiting.
        var waited = 0;
        IEnumerator Waiting()
        {
            yield return dialog;
            waited = Engine.Timing.Time.FrameCount;
        }
        // ScrollContent serves here just as a component that can carry a routine.
        var carrier = new SceneObject("Waiter").AddComponent<ScrollContent>();
        carrier.StartRoutine(Waiting());
        host.Step(3);
        Assert.Equal(0, waited);
        // The Ok action is null, so the press does nothing but close the dialog, which is what
        // releases the routine.
        buttons.Find("Ok")!.SceneObject.GetComponent<Button>()!.Press();
        host.Step(2);
        Assert.NotEqual(0, waited);

        Assert.Throws<ArgumentOutOfRangeException>("id", () => dialog.HandleEvent((MessageBox.EventId)2));
        // Kept beforehand because MessageBox.Current is null after Dispose.
        var shown = dialog.gameObject;
        MessageBox.Dispose();
        host.Step();
        Assert.True(shown.IsDestroyed);
        Assert.Null(MessageBox.Current);
    }

    [Fact]
    public void The_update_screen_shows_the_stored_version_and_its_START_button_hides_and_shows()
    {
        // The screen finds its parts by name below this root, so the names and the nesting, with
        // Text inside ProgressBar, must match what it looks up.
        var root = new SceneObject("UpdateScreen").Transform;
        var start = Child<Button>(root, "START");
        var bar = Child<Slider>(root, "ProgressBar");
        var text = Child<Text>(bar.Transform, "Text");
        var version = Child<Text>(root, "Version");
        var clicks = new List<string>();
        var screen = new UpdateScreen(root, () => clicks.Add("start"), () => clicks.Add("clear"));

        screen.Start();
        // Without a stored version list the resource version reads -1; the list written below,
        // with version 7 and no entries, turns it into 7.
        Assert.Equal("资源版本号: v1.0.0res-1", version.Content);
        Directory.CreateDirectory(Application.PersistentDataPath + "/DLC");
        VersionStore.WriteVersionList(Application.PersistentDataPath + "/DLC/ver", 7, []);
        screen.Start();
        Assert.Equal("资源版本号: v1.0.0res7", version.Content);

        screen.OnStart();
        Assert.False(start.SceneObject.ActiveSelf);
        screen.OnClear();
        Assert.True(start.SceneObject.ActiveSelf);
        start.Press();
        // Just the press reached a callback: OnStart and OnClear change the button's visibility
        // without calling either action.
        Assert.Equal(["start"], clicks);

        screen.OnMessage("Checking version...");
        screen.OnProgress(0.25f);
        Assert.Equal(("Checking version...", 0.25f), (text.Content, bar.Value));
        // The root was given no child for it, and the calls above work without one.
        Assert.Null(screen.Clear);
    }

    /// <summary>
    /// The view is 200 high: content of 100 fits and has nowhere to go, while content of 300
    /// overflows by 100 and may move up that far.
    /// </summary>
    [Theory]
    [InlineData(100, 0)]
    [InlineData(300, 100)]
    public void Scrolled_content_moves_up_at_its_speed_until_its_end_is_in_view(float contentHeight, float limit)
    {
        var view = (RectTransform)new SceneObject("View", typeof(RectTransform)).Transform;
        view.SizeDelta = new Vector2(100, 200);
        var content = (RectTransform)new SceneObject("Content", typeof(RectTransform)).Transform;
        content.SetParent(view, keepWorldPosition: false);
        // Laid out from the view's top, as a text that scrolls up is.
        content.AnchorMin = new Vector2(0, 1);
        content.AnchorMax = new Vector2(1, 1);
        content.Pivot = new Vector2(0.5f, 1);
        // The anchors stretch the content across the view, so a width of 0 here means as wide as
        // the view.
        content.SizeDelta = new Vector2(0, contentHeight);
        var scroll = view.SceneObject.AddComponent<ScrollRect>();
        scroll.Content = content;
        var scroller = view.SceneObject.AddComponent<ScrollContent>();
        scroller.scroll = scroll;
        scroller.speed = 60;

        host.Step();
        // Speed 60 moves the content 1 unit in the first frame, that is, 60 units a second at 1/60
        // second a frame.
        Assert.Equal(limit > 0 ? 1 : 0, content.AnchoredPosition.Y, 3);
        host.Step(300);
        // 300 more frames would carry it well past 100 if nothing stopped it. The last step may
        // overshoot the limit by up to one frame's movement, plus rounding.
        Assert.InRange(content.AnchoredPosition.Y, limit, limit + 1.001f);
    }

    /// <summary>
    /// With a match of 0.5 the canvas scale is the square root of (width / 960) * (height / 540).
    /// At 1920 x 540 that is 1.414, giving a canvas of about 1358 x 382, and covering its width
    /// takes 1358 / 960 = 1.414. At 540 x 960 it is 1, so the height decides: 960 / 540 = 1.778.
    /// </summary>
    [Theory]
    [InlineData(960, 540, 1)]
    [InlineData(1920, 540, 1.414)]
    [InlineData(540, 960, 1.778)]
    public void The_background_covers_the_canvas_at_any_aspect_ratio_and_follows_a_resize(int width, int height, float expected)
    {
        Screen.SetSize(960, 540);
        var canvas = new SceneObject("Canvas", typeof(RectTransform));
        canvas.AddComponent<Canvas>();
        var scaler = canvas.AddComponent<CanvasScaler>();
        scaler.ReferenceResolution = new Vector2(960, 540);
        scaler.MatchWidthOrHeight = 0.5f;
        var background = new SceneObject("Background", typeof(RectTransform));
        background.Transform.SetParent(canvas.Transform, keepWorldPosition: false);
        ((RectTransform)background.Transform).SizeDelta = new Vector2(960, 540);
        var adapter = background.AddComponent<BackgroundAdapter>();
        host.Step(2);
        // The adapter was given no scaler; it found the one on its parent canvas itself.
        Assert.Same(scaler, adapter._scaler);
        Assert.Equal(1, background.Transform.LocalScale.X, 3);

        Screen.SetSize(width, height);
        host.Step(2);

        var canvasSize = ((RectTransform)canvas.Transform).Rect.Size;
        var scale = background.Transform.LocalScale;
        Assert.Equal(expected, scale.X, 2);
        // Equal factors keep the picture undistorted; the surplus on one axis runs past the canvas
        // edge.
        Assert.Equal(scale.X, scale.Y);
        Assert.True(960 * scale.X >= canvasSize.X - 0.01f && 540 * scale.Y >= canvasSize.Y - 0.01f, $"{canvasSize} is covered");
    }

    private static T Child<T>(Transform parent, string name) where T : Component
    {
        var child = new SceneObject(name, typeof(RectTransform));
        child.Transform.SetParent(parent, keepWorldPosition: false);
        return child.AddComponent<T>();
    }
}
