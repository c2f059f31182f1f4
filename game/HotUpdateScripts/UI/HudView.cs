using System.Numerics;
using HotUpdateScripts.Game;
using Karst;
using Karst.Engine;
using Karst.Engine.Tweening;
using Karst.Engine.UI;

namespace HotUpdateScripts.UI;

/// <summary>
/// The heads-up display: score, gold, the round's clock, the ball's health, the player's name, and
/// the pause and language buttons (the notices have their strip, <see cref="NoticeStrip"/>) (the language button switches Chinese and English;
/// every label with a localised text follows). Fed by the message bus. Bound to "Hud". Main thread.
/// </summary>
public sealed class HudView : Behaviour
{
    private Text score = null!;
    private Text gold = null!;
    private Text clock = null!;
    private Text player = null!;
    private RectTransform health = null!;
    private float healthWidth;
    private int shownTenths = -1;
    private bool paused;

    /// <summary>The panel's layer on the UI root's canvas.</summary>
    public const int Order = 10;

    /// <summary>The display's panels along the top of the screen, which nothing of the arena's should cover.</summary>
    public static readonly string[] TopPanels = ["ScoreBox", "GoldBox", "Clock", "Health", "LanguageButton", "PauseButton", "Player"];

    private readonly Vector3[] corners = new Vector3[4];
    private RectTransform[] topPanels = [];

    /// <summary>The shell's dynamic atlas that the display's icons are copied into, so that they share one texture.</summary>
    public const string IconAtlas = "Hud";

    /// <summary>The display of the running game; none before its scene has been bound.</summary>
    public static HudView? Current { get; private set; }

    /// <summary>The texts the display shows now (for tests and tools that read the screen).</summary>
    public (string Score, string Gold, string Clock, string Player) Shown => (score.Content, gold.Content, clock.Content, player.Content);

    /// <summary>The height on the screen (pixels from the bottom) of the lowest edge of the display's top panels.</summary>
    public float LowestEdge()
    {
        var lowest = float.PositiveInfinity;
        foreach (var panel in topPanels)
        {
            panel.GetWorldCorners(corners);
            lowest = Math.Min(lowest, corners[0].Y);
        }
        return lowest;
    }

    private void Awake()
    {
        Current = this;
        Panel.Mount(this, Order);
        topPanels = [.. TopPanels.Select(path => (RectTransform)(Transform.Find(path) ?? throw new InvalidOperationException($"The display has no \"{path}\".")))];
        score = this.Part<Text>("ScoreBox/Value");
        gold = this.Part<Text>("GoldBox/Value");
        clock = this.Part<Text>("Clock/Value");
        player = this.Part<Text>("Player");
        health = (RectTransform)Transform.Find("Health/Bar/Fill")!;
        healthWidth = health.SizeDelta.X;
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
        Bus.Listen(GameMessages.PlayerNamed, args => player.Content = args is [string name, ..] ? name : string.Empty);
        Bus.Listen(GameMessages.PauseChanged, args => paused = args is [bool p, ..] && p);
#if CONTENT_V2
        // Version 2's code brings the dash, and the display tells about it.
        Transform.Find("DashHint")?.SceneObject.SetActive(true);
#endif
    }

    private void OnDestroy()
    {
        if (Current == this)
        {
            Current = null;
        }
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
