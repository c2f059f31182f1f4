using System.Numerics;
using Karst.DevServer;
using Karst.EndToEnd.Tests.Support;
using Karst.StoreSdk;

namespace Karst.EndToEnd.Tests.game;

/// <summary>The identity panel against the identity stand-in: what its verdicts look like to the player.</summary>
[Collection(BuiltGameCollection.Name)]
public sealed class IdentityCheckTests(BuiltGame built)
{
    /// <summary>
    /// Each row holds name, card number, expected verdict and the localization key of the expected
    /// text. The register is keyed by card number, so the first row pairs a registered card with
    /// another name.
    /// </summary>
    public static TheoryData<string, string, string, string> Answers => new()
    {
        // A name that is not the card's: the service answers, and says no match.
        { "李四", IdentityService.SampleRegister.First().Key, "Mismatch", "identity.mismatch" },
        // A card number with a wrong check digit: the service refuses, and its reason is shown.
        { "张三", "110105194912310021", "Refused", "identity.refused" },
    };

    [Theory]
    [MemberData(nameof(Answers))]
    public async Task The_services_verdict_is_shown_on_the_panel_and_as_a_notice(string name, string card, string verdict, string key)
    {
        await using var game = await GameRun.StartAsync(built);
        TapSdkMgr.LoginPrompt = new FixedLoginPrompt("newcomer");
        game.AcceptUpdate();
        var run = game.Run;
        run.Until(() => GameProbe.IdentityOpen, "the identity panel", maxFrames: 1200);

        game.SubmitIdentity(name, card);
        run.Until(() => GameProbe.IdentityVerdict is not null, "the identity verdict", maxFrames: 900);

        Assert.Equal(verdict, GameProbe.IdentityVerdict);
        var shown = GameRun.Find("IdentityPanel/Content/Window/Status").SceneObject.GetComponent<Engine.UI.Text>()!.Content;
        // Only the start is compared, because a refusal carries the service's own reason after the
        // localized text.
        Assert.StartsWith(Localization.GetString(key), shown, StringComparison.Ordinal);
        if (verdict == "Refused")
        {
            Assert.EndsWith("malformed card number", shown, StringComparison.Ordinal);
        }
        Assert.Contains(shown, GameProbe.Notices);
        // Single throws unless exactly one request was recorded, so this also proves that one
        // submission sends one request, with name and card not swapped.
        Assert.Equal((name, card), (game.Services.Identity.Requests.Items.Single().RealName, game.Services.Identity.Requests.Items.Single().CardNo));
        run.Until(() => GameProbe.Playing, "the round after the verdict", maxFrames: 600);
    }

    [Fact]
    public async Task The_identity_window_follows_a_drag_and_its_fields_still_work()
    {
        await using var game = await GameRun.StartAsync(built);
        TapSdkMgr.LoginPrompt = new FixedLoginPrompt("newcomer");
        var run = game.Run;
        game.AcceptUpdate();
        run.Until(() => GameProbe.IdentityOpen, "the identity panel", maxFrames: 1200);

        var window = GameRun.Find("IdentityPanel/Content/Window");
        var before = GameRun.ScreenRect(window);
        // Grabbed by its left edge, clear of the fields and buttons, and pulled right and down.
        var from = new Vector2(before.X + 6, before.Center.Y);
        Engine.Input.PointerMove(Engine.Input.MousePointerId, from);
        Engine.Input.PointerDown(Engine.Input.MousePointerId, from);
        run.Frames(1);
        // Ten steps of (12, -4) add up to (120, -40), the point of release and the distance the
        // window's centre must have moved, within one unit. A frame runs after each step so that
        // the game sees a continuous drag and not one jump.
        for (var step = 1; step <= 10; step++)
        {
            Engine.Input.PointerMove(Engine.Input.MousePointerId, from + (new Vector2(12, -4) * step));
            run.Frames(1);
        }
        Engine.Input.PointerUp(Engine.Input.MousePointerId, from + new Vector2(120, -40));
        run.Frames(1);

        var after = GameRun.ScreenRect(window);
        var moved = after.Center - before.Center;
        Assert.True(Vector2.Distance(moved, new Vector2(120, -40)) < 1f, $"the window moved by {moved}");
        // Typing comes after the drag to show that the field still takes a click and text at its
        // new place.
        game.Type(GameRun.Find("IdentityPanel/Content/Window/Name"), "张三");
        Assert.Equal("张三", GameRun.Find("IdentityPanel/Content/Window/Name").SceneObject.GetComponent<Engine.UI.InputField>()!.Content);
    }
}
