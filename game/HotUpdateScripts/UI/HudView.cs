using System.Numerics;
using HotUpdateScripts.Game;
using Karst;
using Karst.Engine;
using Karst.Engine.Timing;
using Karst.Engine.Tweening;
using Karst.Engine.UI;

namespace HotUpdateScripts.UI;

/// <summary>
/// The heads-up display: score, gold, the round's clock, the ball's health, the player's name, short
/// notices, and the pause and language buttons (the language button switches Chinese and English;
/// every label with a localised text follows). Fed by the message bus. Bound to "Hud". Main thread.
/// </summary>
public sealed class HudView : Behaviour
{
    public const float ToastSeconds = 3.5f;

    private Text score = null!;
    private Text gold = null!;
    private Text clock = null!;
    private Text player = null!;
    private RectTransform health = null!;
    private SceneObject toast = null!;
    private Text toastText = null!;
    private float healthWidth;
    private float toastUntil;
    private int shownTenths = -1;
    private bool paused;

    /// <summary>The panel's layer on the UI root's canvas.</summary>
    public const int Order = 10;

    /// <summary>The shell's dynamic atlas that the display's icons are copied into, so that they share one texture.</summary>
    public const string IconAtlas = "Hud";

    /// <summary>The texts the display shows now (for tests and tools that read the screen).</summary>
    public (string Score, string Gold, string Clock, string Player, string Toast) Shown =>
        (score.Content, gold.Content, clock.Content, player.Content, toast.ActiveSelf ? toastText.Content : string.Empty);

    private void Awake()
    {
        Panel.Mount(this, Order);
        score = this.Part<Text>("ScoreBox/Value");
        gold = this.Part<Text>("GoldBox/Value");
        clock = this.Part<Text>("Clock/Value");
        player = this.Part<Text>("Player");
        health = (RectTransform)Transform.Find("Health/Bar/Fill")!;
        healthWidth = health.SizeDelta.X;
        toast = Transform.Find("Toast")!.SceneObject;
        toastText = this.Part<Text>("Toast/Text");
        toast.SetActive(false);
        foreach (var icon in (ReadOnlySpan<string>)["GoldBox/Icon", "Health/Heart", "PauseButton/Icon"])
        {
            var image = this.Part<Image>(icon);
            if (image.Sprite is { } sprite)
            {
                image.Sprite = DynamicAtlasMgr.Instance.GetSprite(IconAtlas, sprite);
            }
        }
        this.Button("PauseButton", () => Bus.Send(GameMessages.PauseRequested, !paused));
        this.Button("LanguageButton", () => Localization.ChangeLanguage(Localization.CurrentLanguage == "zh-cn" ? "en" : "zh-cn"));
        Bus.Listen(GameMessages.ScoreChanged, args =>
        {
            if (args is [int s, int g, ..])
            {
                Show(score, s);
                Show(gold, g);
            }
        });
        Bus.Listen(GameMessages.BallHealth, args =>
        {
            if (args is [float f, ..])
            {
                health.SizeDelta = new Vector2(healthWidth * Math.Clamp(f, 0, 1), health.SizeDelta.Y);
            }
        });
        Bus.Listen(GameMessages.Toast, args =>
        {
            if (args is [string text, ..])
            {
                toastText.Content = text;
                toast.SetActive(true);
                toastUntil = Time.UnscaledTime + ToastSeconds;
            }
        });
        Bus.Listen(GameMessages.PlayerNamed, args => player.Content = args is [string name, ..] ? name : string.Empty);
        Bus.Listen(GameMessages.PauseChanged, args => paused = args is [bool p, ..] && p);
#if CONTENT_V2
        // Version 2's code brings the dash, and the display tells about it.
        Transform.Find("DashHint")?.SceneObject.SetActive(true);
#endif
    }

    private void Update()
    {
        if (ArenaGame.Current is { } arena)
        {
            var tenths = (int)(arena.RoundTime * 10);
            if (tenths != shownTenths)
            {
                shownTenths = tenths;
                clock.Content = TimeToStringExt.MSTimeToString(tenths * 100);
            }
        }
        if (toast.ActiveSelf && Time.UnscaledTime > toastUntil)
        {
            toast.SetActive(false);
        }
    }

    /// <summary>Shows a new number with a little pop of its text.</summary>
    private static void Show(Text text, int value)
    {
        var shown = value.ToString(System.Globalization.CultureInfo.InvariantCulture);
        if (text.Content == shown)
        {
            return;
        }
        text.Content = shown;
        var t = text.Transform;
        Tweens.Kill(t);
        t.LocalScale = new Vector3(1.25f);
        t.TweenLocalScale(Vector3.One, 0.25f).SetTarget(t).SetIgnoreTimeScale();
    }
}
