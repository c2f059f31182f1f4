using System.Globalization;
using System.Numerics;
using HotUpdateScripts.Game;
using Karst;
using Karst.Engine;
using Karst.Engine.Timing;
using Karst.Engine.UI;

namespace HotUpdateScripts.UI;

/// <summary>
/// The game's view of its content: a chip under the display's health bar while a content tag comes
/// in the background (its name and how much has come, then that it is in use), and, on the pause
/// screen, a "Check content" button that verifies the device's content and fetches damaged files
/// again (the shell's <see cref="ContentRepair"/>), telling the outcome as a notice. Fed by the
/// message bus. Bound to "ContentTools". Main thread.
/// </summary>
public sealed class ContentView : Behaviour
{
    /// <summary>The panel's layer on the UI root's canvas: above the pause screen, so that its button shows there.</summary>
    public const int Order = 22;

    /// <summary>Seconds of real time the chip stays once its tag is in use (or has failed).</summary>
    public const float DoneSeconds = 3f;

    private SceneObject chip = null!;
    private Text chipText = null!;
    private RectTransform chipFill = null!;
    private float fillWidth;
    private SceneObject checkButton = null!;
    private Text checkLabel = null!;
    private ContentRepair? repair;
    private float hideChipAt = float.PositiveInfinity;

    /// <summary>The view of the running game; none before its scene has been bound.</summary>
    public static ContentView? Current { get; private set; }

    /// <summary>What the chip shows now; empty while it is hidden.</summary>
    public string ChipText => chip.ActiveSelf ? chipText.Content : string.Empty;

    /// <summary>How much of the chip's bar is filled, 0 to 1.</summary>
    public float ChipFill => fillWidth > 0 ? chipFill.SizeDelta.X / fillWidth : 0;

    /// <summary>Whether a content check runs.</summary>
    public bool Checking => repair is { IsDone: false };

    private void Awake()
    {
        Current = this;
        Panel.Mount(this, Order);
        chip = Transform.Find("Chip")!.SceneObject;
        chipText = this.Part<Text>("Chip/Label");
        chipFill = (RectTransform)Transform.Find("Chip/Bar/Fill")!;
        fillWidth = chipFill.SizeDelta.X;
        chip.SetActive(false);
        checkButton = this.Button("CheckContent", CheckContent).SceneObject;
        checkLabel = this.Part<Text>("CheckContent/Label");
        checkButton.SetActive(false);
        Bus.Listen(GameMessages.PauseChanged, args => checkButton.SetActive(args is [bool paused, ..] && paused));
        Bus.Listen(GameMessages.ContentProgress, args =>
        {
            if (args is [string tag, float progress, ..])
            {
                ShowChip(string.Format(CultureInfo.InvariantCulture, "{0}  {1:0}%", TagName(tag), progress * 100), progress);
            }
        });
        Bus.Listen(GameMessages.ContentStored, args =>
        {
            if (args is [string tag, string error, ..])
            {
                ShowChip(TagName(tag) + "  " + Localization.GetString(error.Length == 0 ? "content.ready" : "content.missing"), error.Length == 0 ? 1 : ChipFill);
                hideChipAt = Time.UnscaledTime + DoneSeconds;
            }
        });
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
        if (Time.UnscaledTime >= hideChipAt)
        {
            hideChipAt = float.PositiveInfinity;
            chip.SetActive(false);
        }
    }

    /// <summary>The name a tag goes by on the chip: its localised name (the key "TAG.chip"), else the tag itself.</summary>
    private static string TagName(string tag) => Localization.GetString(tag + ".chip") is { } name && !name.StartsWith('[') ? name : tag;

    private void ShowChip(string text, float fill)
    {
        chip.SetActive(true);
        hideChipAt = float.PositiveInfinity;
        chipText.Content = text;
        chipFill.SizeDelta = new Vector2(fillWidth * Math.Clamp(fill, 0, 1), chipFill.SizeDelta.Y);
    }

    private void CheckContent()
    {
        if (Checking)
        {
            return;
        }
        checkLabel.Content = Localization.GetString("content.checking");
        repair = ContentRepair.VerifyAndRepair(done =>
        {
            checkLabel.Content = Localization.GetString("content.check");
            var notice = done.Error is { } error ? Localization.GetString("content.failed") + error
                : done.Damaged.Count == 0 ? string.Format(CultureInfo.InvariantCulture, Localization.GetString("content.whole"), done.Checked)
                : string.Format(CultureInfo.InvariantCulture, Localization.GetString("content.repaired"), done.Repaired.Count);
            Bus.Send(GameMessages.Toast, notice);
        });
    }
}
