/*
 * Checks the notice on the start screen by running frames and reading how far its lines have
 * moved, first early on and then after they should have come to rest. The screen is held at its
 * first dialog by a forced loss of network.
 */
using Karst.EndToEnd.Tests.Support;
using Karst.Engine;
using Karst.Engine.Networking;

namespace Karst.EndToEnd.Tests.player;

/// <summary>The start screen's own motion, apart from the update flow.</summary>
[Collection(BuiltGameCollection.Name)]
public sealed class StartScreenTests(BuiltGame game) : IDisposable
{
    private readonly TempFolder data = new();

    public void Dispose()
    {
        // The override is static and would carry over into later tests.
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

        // Strictly between the ends: the lines have moved by now, but did not jump to the stop.
        Assert.InRange(early, 1, end - 1);
        Assert.Equal(end, lines.AnchoredPosition.Y, 0.01f);
    }
}
