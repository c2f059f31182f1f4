using System.Globalization;
using System.Numerics;
using System.Text;
using Karst.Engine;
using Karst.Engine.UI;
using static Karst.BuiltUI;

namespace Karst;

/// <summary>
/// The error panel of development runs: a band at the top of the screen, over every canvas of the
/// game, showing the newest error of a <see cref="ScriptErrorLog"/> (what went wrong, the script's
/// file and line, its script frames, where it was caught, how often it came) and the last few other
/// distinct errors. Hidden while there is none; "Hide" puts it away until the next error comes.
/// Built in code on its own canvas; main thread.
/// </summary>
public sealed class ErrorPanel : Behaviour
{
    /// <summary>Above every canvas a game may use and the shell's own dialogs.</summary>
    public const int SortingOrder = short.MaxValue;

    /// <summary>Script frames of the newest error shown.</summary>
    public const int FramesShown = 4;

    /// <summary>Earlier distinct errors listed under the newest.</summary>
    public const int EarlierShown = 4;

    public static readonly Color Background = new(0.30f, 0.04f, 0.06f, 0.95f);

    private ScriptErrorLog? errors;
    private SceneObject? band;
    private Text? heading;
    private Text? body;
    private int shownChanges = -1;
    private int hiddenAt = -1;

    /// <summary>The text the panel shows now: the heading line, then the details; empty while hidden.</summary>
    public string Shown => band is { ActiveSelf: true } ? heading!.Content + "\n" + body!.Content : string.Empty;

    /// <summary>Whether the panel is on screen.</summary>
    public bool Visible => band is { ActiveSelf: true };

    /// <summary>Makes the panel, kept across scenes, showing <paramref name="log"/>.</summary>
    public static ErrorPanel Create(ScriptErrorLog log)
    {
        var canvasObject = new SceneObject("ErrorPanel", typeof(RectTransform));
        var canvas = canvasObject.AddComponent<Canvas>();
        canvas.SortingOrder = SortingOrder;
        var panel = canvasObject.AddComponent<ErrorPanel>();
        panel.errors = log;
        panel.Build(canvasObject.Transform);
        KeepAcrossScenes(canvasObject);
        return panel;
    }

    /// <summary>Puts the panel away until the next error comes.</summary>
    public void Hide()
    {
        hiddenAt = errors?.Changes ?? -1;
        band?.SetActive(false);
    }

    private void LateUpdate()
    {
        if (errors is null || errors.Changes == shownChanges)
        {
            return;
        }
        shownChanges = errors.Changes;
        var newest = errors.Newest;
        band!.SetActive(newest is not null && shownChanges != hiddenAt);
        if (newest is null)
        {
            return;
        }
        heading!.Content = Heading(newest);
        body!.Content = Details(newest, errors.Errors.Skip(1).Take(EarlierShown));
    }

    /// <summary>"Script error at Thrower.cs:12 (×252): InvalidOperationException: the ball left the arena".</summary>
    internal static string Heading(ScriptError error)
    {
        var at = error.Location is { } location ? " at " + location : string.Empty;
        return string.Format(CultureInfo.InvariantCulture, "Script error{0} (×{1}): {2}", at, error.Count, error.Title);
    }

    internal static string Details(ScriptError newest, IEnumerable<ScriptError> earlier)
    {
        var text = new StringBuilder();
        foreach (var frame in newest.Frames.Take(FramesShown))
        {
            text.Append("  at ").Append(frame).Append('\n');
        }
        text.Append("  in ").Append(newest.Where).Append('\n');
        var others = earlier.ToList();
        if (others.Count > 0)
        {
            text.Append("Earlier:\n");
            foreach (var other in others)
            {
                var at = other.Location is { } location ? $" (at {location})" : $" (in {other.Where})";
                text.Append(CultureInfo.InvariantCulture, $"  ×{other.Count} {other.Title}{at}\n");
            }
        }
        return text.ToString().TrimEnd('\n');
    }

    private void Build(Transform canvas)
    {
        var area = Child("Band", canvas);
        area.AnchorMin = new Vector2(0, 0.62f);
        area.AnchorMax = Vector2.One;
        area.SizeDelta = Vector2.Zero;
        // The game's own controls under the band stay clickable; only "Hide" takes the pointer.
        var shade = area.SceneObject.AddComponent<Image>();
        shade.Color = Background;
        shade.RaycastTarget = false;
        band = area.SceneObject;

        heading = Label(Child("Heading", area), 17, new Color(1f, 0.86f, 0.55f));
        heading.RectTransform.AnchorMin = new Vector2(0, 1);
        heading.RectTransform.AnchorMax = Vector2.One;
        heading.RectTransform.Pivot = new Vector2(0.5f, 1);
        heading.RectTransform.SizeDelta = new Vector2(-130, 48);
        heading.RectTransform.AnchoredPosition = new Vector2(-55, -6);

        body = Label(Child("Details", area), 14, new Color(0.97f, 0.93f, 0.93f));
        body.RectTransform.AnchorMin = Vector2.Zero;
        body.RectTransform.AnchorMax = Vector2.One;
        body.RectTransform.SizeDelta = new Vector2(-24, -64);
        body.RectTransform.AnchoredPosition = new Vector2(0, -26);

        var hide = Child("Hide", area);
        hide.AnchorMin = Vector2.One;
        hide.AnchorMax = Vector2.One;
        hide.Pivot = Vector2.One;
        hide.SizeDelta = new Vector2(90, 32);
        hide.AnchoredPosition = new Vector2(-8, -8);
        hide.SceneObject.AddComponent<Image>().Color = new Color(0.85f, 0.85f, 0.88f);
        hide.SceneObject.AddComponent<Button>().OnClick.AddListener(Hide);
        var caption = Label(Child("Label", hide), 16, new Color(0.15f, 0.1f, 0.1f));
        caption.Content = "Hide";
        caption.Alignment = TextAnchor.MiddleCenter;
        caption.RectTransform.AnchorMin = Vector2.Zero;
        caption.RectTransform.AnchorMax = Vector2.One;
        caption.RectTransform.SizeDelta = Vector2.Zero;
        band.SetActive(false);
    }

    private static Text Label(RectTransform rect, int size, Color color)
    {
        var text = BuiltUI.Label(rect, size, TextAnchor.UpperLeft);
        text.Color = color;
        text.HorizontalOverflow = HorizontalWrapMode.Wrap;
        text.VerticalOverflow = VerticalWrapMode.Truncate;
        return text;
    }
}
