/*
 * Starts the player with the network reported as unreachable and a server address that refuses it,
 * so the update flow halts at a dialog and the screen itself can be examined. One test steps
 * frames and reads the notice's position; the other turns a button's place on screen into a click
 * and waits for a different dialog. Dispose clears the reachability override, which is static and
 * would otherwise outlive the test.
 */
using System.Numerics;
using Karst.EndToEnd.Tests.Support;
using Karst.Engine;
using Karst.Engine.Networking;
using Karst.Engine.UI;

namespace Karst.EndToEnd.Tests.player;

/// <summary>The start screen's own motion, apart from the update flow.</summary>
[Collection(BuiltGameCollection.Name)]
public sealed class StartScreenTests(BuiltGame game) : IDisposable
{
    private readonly TempFolder data = new();

    public void Dispose()
    {
        Network.OverrideReachability(null);
        data.Dispose();
    }

    [Fact]
    public void The_notice_scrolls_its_lines_up_and_stops_once_the_last_is_in_view()
    {
        // Without network the screen waits at its first dialog, so only the notice moves.
        using var run = new PlayerRun(game.Content.Package, data.Path, RefusedAddress.Url(string.Empty).TrimEnd('/'), network: NetworkReachability.NotReachable);
        var lines = PlayerRun.Find<RectTransform>("Updater/UpdateScreen/Notice/Lines");
        var view = PlayerRun.Find<RectTransform>("Updater/UpdateScreen/Notice");
        var end = lines.Rect.Height - view.Rect.Height;
        Assert.True(end > 0, "the notice's lines fit its view: nothing to scroll");

        run.Frames(120);
        var early = lines.AnchoredPosition.Y;
        run.Frames(1200);

        Assert.InRange(early, 1, end - 1);
        Assert.Equal(end, lines.AnchoredPosition.Y, 0.01f);
    }

    [Fact]
    public void A_click_on_the_dialog_reaches_its_button_through_the_shell_raycaster_of_its_canvas()
    {
        using var run = new PlayerRun(game.Content.Package, data.Path, RefusedAddress.Url(string.Empty).TrimEnd('/'), network: NetworkReachability.NotReachable);
        var first = run.ExpectDialogWhere(_ => true).Texts.Content;
        Assert.NotEmpty(Canvas.All);
        Assert.All(Canvas.All, c => Assert.True(c.GetComponent<UGraphicRaycaster>() is { Enabled: true }, $"the canvas '{c.Name}' is cast by the shell's raycaster"));
        var ok = (RectTransform)PlayerRun.Dialog!.gameObject.Transform.Find(MessageBox.OkPath)!;
        // Corners 0 and 2 lie diagonally opposite, so their average is the centre: (100, 40) and
        // (300, 100) give (200, 70).
        var corners = ok.GetWorldCorners();
        var centre = new Vector2((corners[0].X + corners[2].X) / 2, (corners[0].Y + corners[2].Y) / 2);
        Assert.True(EventSystem.Current!.RaycastAll(centre)[0].SceneObject!.Transform.IsChildOf(ok), "the button is the top-most graphic at its centre");

        // The network must be back before the click, so that the flow can move on to a dialog with
        // other text.
        Network.OverrideReachability(NetworkReachability.ReachableViaLocalAreaNetwork);
        Input.PointerDown(0, centre);
        run.Frames(1);
        Input.PointerUp(0, centre);
        run.ExpectDialogWhere(d => d.Texts.Content != first);
    }
}
