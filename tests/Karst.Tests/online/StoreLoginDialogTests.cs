/*
 * Drives the store login dialog with simulated pointer and keyboard input and reads the answer
 * from the task that AskAccountAsync returns. A test asks for an account, sends input, steps the
 * headless host so that the input is handled, and then looks at the task. Screen size and input
 * state are static, so the constructor sets them and Dispose resets the input.
 */
using System.Numerics;
using Karst.Engine;
using Karst.Engine.Hosting;
using Karst.Engine.UI;
using Karst.StoreSdk;

namespace Karst.Tests.online;

public sealed class StoreLoginDialogTests : IDisposable
{
    /// <summary>
    /// Field initialisers run before the constructor body, so the host already exists when the
    /// dialog is created.
    /// </summary>
    private readonly HeadlessHost host = new();
    private readonly StoreLoginDialog dialog;

    public StoreLoginDialogTests()
    {
        Screen.SetSize(960, 540);
        Input.ResetState();
        dialog = StoreLoginDialog.Create();
    }

    public void Dispose()
    {
        host.Dispose();
        Input.ResetState();
    }

    /// <summary>
    /// Corners 0 and 2 lie diagonally opposite, so their midpoint is the centre: (400, 200) and
    /// (560, 240) give (480, 220). The result is used directly as a pointer position.
    /// </summary>
    private static Vector2 CentreOf(Component element)
    {
        var corners = ((RectTransform)element.Transform).GetWorldCorners();
        return new Vector2((corners[0].X + corners[2].X) / 2, (corners[0].Y + corners[2].Y) / 2);
    }

    /// <summary>
    /// Press and release are handled in separate steps, so the engine sees the button go down
    /// before it comes up.
    /// </summary>
    private void Click(Vector2 at)
    {
        Input.PointerDown(Input.MousePointerId, at);
        host.Step();
        Input.PointerUp(Input.MousePointerId, at);
        host.Step();
    }

    /// <summary>The answer of a prompt that must have been given already.</summary>
    private static LoginPromptResult Answered(Task<LoginPromptResult> answer)
    {
        // Asserting first turns a missing answer into a test failure. Waiting on it instead would
        // hang, since this same thread has to step the host.
        Assert.True(answer.IsCompletedSuccessfully, "no answer yet");
#pragma warning disable RS0030 // Completed, as asserted just above: nothing blocks.
        return answer.GetAwaiter().GetResult();
#pragma warning restore RS0030
    }

    /// <summary>
    /// Returns the pending task once the dialog is open. The tests use the dialog's field and
    /// buttons only after this, as they may be null before.
    /// </summary>
    private Task<LoginPromptResult> Ask()
    {
        var answer = dialog.AskAccountAsync(CancellationToken.None);
        host.Step();
        Assert.True(dialog.IsOpen);
        return answer;
    }

    [Fact]
    public void Typing_a_name_and_clicking_ok_answers_with_it_and_takes_the_dialog_down()
    {
        var answer = Ask();

        // The click gives the field the focus, so the typed text lands in it. The spaces around
        // the name are trimmed from the answer.
        Click(CentreOf(dialog.AccountField!));
        Input.TypeText("  dave ");
        host.Step();
        Click(CentreOf(dialog.OkButton!));

        Assert.Equal(LoginPromptResult.Entered("dave"), Answered(answer));
        Assert.False(dialog.IsOpen);
        host.Step();
        Assert.Empty(Canvas.All);
    }

    [Fact]
    public void Clicking_cancel_answers_cancelled()
    {
        var answer = Ask();

        Click(CentreOf(dialog.CancelButton!));

        Assert.Equal(LoginPromptResult.Cancelled, Answered(answer));
    }

    [Fact]
    public void Ok_without_a_name_keeps_the_dialog_open_and_return_in_the_field_submits()
    {
        var answer = Ask();

        Click(CentreOf(dialog.OkButton!));
        Assert.False(answer.IsCompleted);

        // The field is not clicked first, so this works only if it has the focus after the refused
        // OK.
        Input.TypeText("erin");
        host.Step();
        Input.PressKey(KeyCode.Return);
        host.Step();

        Assert.Equal(LoginPromptResult.Entered("erin"), Answered(answer));
    }

    [Fact]
    public void The_dialog_covers_what_is_behind_it()
    {
        // The button behind fills the whole 960 by 540 window, so a click at (20, 20) would reach
        // it if the dialog let it through.
        var behind = new SceneObject("Behind", typeof(RectTransform)).AddComponent<Canvas>();
        var rect = (RectTransform)new SceneObject("Button", typeof(RectTransform)).Transform;
        rect.SetParent(behind.Transform, keepWorldPosition: false);
        rect.SizeDelta = new Vector2(960, 540);
        rect.SceneObject.AddComponent<Image>();
        var clicks = 0;
        rect.SceneObject.AddComponent<Button>().OnClick.AddListener(() => clicks++);
        var answer = Ask();

        Click(new Vector2(20, 20));

        Assert.Equal(0, clicks);
        Assert.False(answer.IsCompleted);
    }

    [Fact]
    public void A_cancelled_token_or_a_destroyed_dialog_answers_cancelled()
    {
        using var cancel = new CancellationTokenSource();
        var answer = dialog.AskAccountAsync(cancel.Token);

        cancel.Cancel();
        host.Step();

        Assert.Equal(LoginPromptResult.Cancelled, Answered(answer));
        // The same dialog can be asked again after a cancelled request. Destroying it must then
        // finish the second task, or its awaiter would wait for ever.
        var second = Ask();
        EngineObject.Destroy(dialog.SceneObject);
        host.Step();
        Assert.Equal(LoginPromptResult.Cancelled, Answered(second));
    }
}
