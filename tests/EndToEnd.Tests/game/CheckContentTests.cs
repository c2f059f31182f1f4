/*
 * Starts the built game, optionally damages its content store on disk, then clicks "Check content"
 * on the pause screen and waits for the notice that tells the outcome. Both cases take the same
 * path; the flag decides only whether a byte is changed, which notice is expected and whether a
 * repaired file must exist afterwards.
 */
using System.Globalization;
using Karst.EndToEnd.Tests.Support;
using Karst.StoreSdk;

namespace Karst.EndToEnd.Tests.game;

/// <summary>The pause screen's "Check content": the shell's verify and repair, run by the game, its outcome a notice.</summary>
[Collection(BuiltGameCollection.Name)]
public sealed class CheckContentTests(BuiltGame built)
{
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public async Task Check_content_on_the_pause_screen_verifies_the_store_fetches_what_is_damaged_and_says_so(bool damaged)
    {
        await using var game = await GameRun.StartAsync(built);
        TapSdkMgr.LoginPrompt = FixedLoginPrompt.Cancelling;
        var run = game.Run;
        game.AcceptUpdate();
        run.Until(() => GameProbe.Playing, "the round", maxFrames: 1200);
        var store = run.Save + "res";
        if (damaged)
        {
            // The byte in the middle of the prefab entry is changed in place. XOR with a non-zero
            // value always gives a different byte, and the step back is needed because ReadByte
            // has moved the position on. The stream closes at the end of this block, before the
            // check is clicked.
            var entry = VersionStore.Store.GetFile("prefab")!;
            using var file = File.Open(store, FileMode.Open, FileAccess.ReadWrite);
            file.Position = entry.offset + (entry.len / 2);
            var at = file.ReadByte();
            file.Position--;
            file.WriteByte((byte)(at ^ 0x5a));
        }
        var button = GameRun.Find("ContentTools/CheckContent");
        Assert.False(button.SceneObject.ActiveInHierarchy);

        game.Click(GameRun.Find("Hud/PauseButton"));
        Assert.True(button.SceneObject.ActiveInHierarchy, "the pause screen shows Check content");
        game.Click(button);
        var expected = damaged
            ? string.Format(CultureInfo.InvariantCulture, Localization.GetString("content.repaired"), 1)
            : string.Format(CultureInfo.InvariantCulture, Localization.GetString("content.whole"), VersionStore.Store.files.Count);
        run.Until(() => GameProbe.Notices.Contains(expected), $"the notice \"{expected}\"", maxFrames: 1200);

        // The repaired entry lands as a file of its own beside the store, so it exists only in the
        // damaged case.
        Assert.Equal(damaged, File.Exists(run.Save + "prefab"));
    }
}
