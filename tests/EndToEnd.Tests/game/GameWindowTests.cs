using System.Numerics;
using Karst.DevServer;
using Karst.Engine;
using Karst.Engine.Desktop.Tests.Support;
using Karst.Engine.Textures;
using Karst.Engine.Timing;
using Karst.EndToEnd.Tests.Support;
using Xunit.Abstractions;
using static Karst.UpdaterTexts;

namespace Karst.EndToEnd.Tests.game;

/// <summary>
/// A newcomer's first game in a real window under Xvfb: the update from version 1 to 2, the store
/// login typed into its dialog, the identity check answered by the identity stand-in, then 30 s of
/// play (a dash on a double tap, then fingers on the joystick and the attack button); what the screen
/// showed and what the servers received.
/// </summary>
[Collection(BuiltGameCollection.Name)]
public sealed class GameWindowTests(BuiltGame built, ITestOutputHelper output)
{
    private const float PlaySeconds = 30;

    [SkippableFact]
    public async Task A_first_game_updates_logs_in_checks_the_identity_and_plays_version_2()
    {
        Skip.IfNot(XvfbServer.IsInstalled, "Xvfb is not installed (Debian package xvfb): the window test needs an X server.");
        using var xvfb = XvfbServer.Start();
        await using var game = await GameRun.StartAsync(built, window: true);
        var run = game.Run;

        // The update prompt, drawn: the dialog's orange DownLoad button and its message.
        var dialog = run.ExpectDialogWhere(d => d.Texts.Ok == DownLoad);
        run.Frames(2);
        var prompt = game.Screenshot("1-update-prompt.png");
        var ok = GameRun.ScreenRect(dialog.gameObject.Transform.Find("Buttons/Ok")!);
        Assert.True(Pixels.Count(prompt, ok, IsOrange) > ok.Width * ok.Height / 2, "the DownLoad button is drawn");
        game.Click(dialog.gameObject.Transform.Find("Buttons/Ok")!);
        run.UntilHandedOver();
        Assert.Equal(2, PlayerRun.LoadedCodeVersion());

        // The store's login dialog: typed in and confirmed.
        run.Until(() => SceneObject.Find(StoreLoginDialog.ObjectName)?.GetComponent<StoreLoginDialog>() is { IsOpen: true }, "the store login dialog", maxFrames: 1200);
        run.Frames(3);
        var login = game.Screenshot("2-login.png");
        var panel = GameRun.ScreenRect(GameRun.Find($"{StoreLoginDialog.ObjectName}/{StoreLoginDialog.ObjectName} Canvas/Panel"));
        Assert.True(Pixels.Count(login, panel, p => p.R > 230 && p.G > 230 && p.B > 230) > panel.Width * panel.Height / 2, "the login dialog is drawn");
        game.Type(GameRun.Find($"{StoreLoginDialog.ObjectName}/{StoreLoginDialog.ObjectName} Canvas/Panel/Account"), "newcomer");
        game.Click(GameRun.Find($"{StoreLoginDialog.ObjectName}/{StoreLoginDialog.ObjectName} Canvas/Panel/OK"));

        // The identity check: the sample identity the stand-in knows.
        run.Until(() => GameProbe.IdentityOpen, "the identity panel", maxFrames: 600);
        var (card, name) = IdentityService.SampleRegister.First();
        game.SubmitIdentity(name, card);
        run.Until(() => GameProbe.IdentityVerdict is not null, "the identity verdict", maxFrames: 900);
        Assert.Equal("Verified", GameProbe.IdentityVerdict);
        run.Until(() => GameProbe.Playing, "the round", maxFrames: 600);

        var kinds = new HashSet<int>();
        var killEffects = 0;
        var goldLabels = 0;
        var start = Time.ScaledTime;
        Texture2D? mid = null;
        // First a dash upwards from the start, where the way is open: W tapped twice.
        game.Tap(KeyCode.W);
        game.Tap(KeyCode.W);
        var dashes = GameProbe.Dashes;
        // Then a finger holds the attack button (a press fires, holding repeats) while another drags
        // the joystick's knob round a square.
        var attack = GameRun.ScreenRect(GameRun.Find("Controls/Attack")).Center;
        var stick = GameRun.ScreenRect(GameRun.Find("Controls/Joystick")).Center;
        Input.PointerDown(1, attack);
        Input.PointerDown(0, stick);
        run.Frames(1);
        Input.PointerMove(0, stick + new Vector2(10, 0));
        run.Frames(1);
        while (Time.ScaledTime - start < PlaySeconds)
        {
            var t = Time.ScaledTime - start;
            var direction = (int)(t / 1.2f % 4) switch { 0 => Vector2.UnitX, 1 => -Vector2.UnitY, 2 => -Vector2.UnitX, _ => Vector2.UnitY };
            Input.PointerMove(0, stick + (direction * 120));
            run.Frames(1);
            kinds.UnionWith(GameProbe.MonsterKinds);
            killEffects = Math.Max(killEffects, EngineObject.FindAll<Engine.Particles.ParticleSystem>().Count(p => p.SceneObject.Transform.Root.SceneObject.Name.StartsWith("KillBurst", StringComparison.Ordinal) && p.ParticleCount > 0));
            goldLabels = Math.Max(goldLabels, EngineObject.FindAll<UIHudLabel>().Count(l => l.mEnable && l.mCurve is not null && l.Label is { } text && text.Content.StartsWith('+') && text.Color.B < 0.5f && text.Color.A > 0.5f));
            if (mid is null && t > 20)
            {
                mid = game.Screenshot("3-mid-game.png");
            }
        }
        Input.PointerUp(0, stick);
        Input.PointerUp(1, attack);
        run.Frames(1);
        output.WriteLine($"kinds {string.Join(",", kinds)}, gold labels {goldLabels}, kill effects {killEffects}, kills {GameProbe.Kills}, score {GameProbe.Score}, gold {GameProbe.Gold}, hud {GameProbe.Hud}, dashes {GameProbe.Dashes} {GameProbe.LastDash}, screenshots in {game.Folder}");
        output.WriteLine(string.Join("\n", game.Services.Logs.Records.Items.Select(r => $"{r.Model}: {r.Line.Replace('\u0001', '|')}")));

        Assert.Contains(1003, kinds);
        Assert.True(GameProbe.Kills > 0, "no monster was killed");
        Assert.True(killEffects > 0, "no kill effect showed");
        Assert.True(goldLabels > 0, "no gold label floated up");
        var hud = GameProbe.Hud;
        Assert.Equal(GameProbe.Score.ToString(System.Globalization.CultureInfo.InvariantCulture), hud.Score);
        Assert.NotEqual("0", hud.Score);
        Assert.NotEqual("0", hud.Gold);
        Assert.True(dashes > 0, "the double tap made no dash");
        var (from, to) = GameProbe.LastDash;
        Assert.True(System.Numerics.Vector3.Distance(from, to) > 2.5f, $"the dash moved the ball only from {from} to {to}");
        var records = game.Services.Logs.Records.Items;
        Assert.Contains(records, r => r.Model == "login");
        Assert.Contains(records, r => r.Model == "pvefight" && r.Line.Split('\u0001')[5] == "B4110");
        Assert.Contains(records, r => r.Model == "playerHeart");
        // The mid-game picture: the limestone floor fills the middle, the display's panels and the orange FIRE button are drawn.
        Assert.NotNull(mid);
        var middle = new Rect(300, 150, 360, 200);
        Assert.True(Pixels.Count(mid, middle, p => p.R > 150 && p.G > 140 && p.B > 110 && p.R - p.B < 70) > middle.Width * middle.Height / 3, "the arena's floor is drawn");
        var fire = GameRun.ScreenRect(GameRun.Find("Controls/Attack"));
        // Held down, the button is tinted darker.
        Assert.True(Pixels.Count(mid, fire, p => p.R > 140 && p.G > 70 && p.G < p.R - 40 && p.B < p.G) > fire.Width * fire.Height / 3, "the FIRE button is drawn");
        var score = GameRun.ScreenRect(GameRun.Find("Hud/ScoreBox"));
        Assert.True(Pixels.Count(mid, score, p => p.R + p.G + p.B > 600) > 30, "the score is written");
        Assert.True(Pixels.Count(mid, score, p => p.R + p.G + p.B < 150) > score.Width * score.Height / 3, "the score's panel is drawn");
    }

    private static bool IsOrange(Color32 p) => p.R > 200 && p.G is > 110 and < 190 && p.B < 120;
}
