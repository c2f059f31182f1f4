using System.Globalization;
using System.Numerics;
using System.Text.Json;
using HotUpdateScripts.Online;
using Karst;
using Karst.Engine;
using Karst.Engine.Timing;
using Karst.Engine.UI;

namespace HotUpdateScripts.UI;

/// <summary>
/// The live scoreboard: a window with the tabs "This round" and "All time" (the shell's tab bar) over
/// a recycling list (the shell's loop list in its scroll view, dragged or scrolled with the wheel) of
/// the board's rows, at most <see cref="MaxRows"/>, the player's own row highlighted and shown when
/// the window opens or the tab changes. The display's BOARD button and, on desktop, the B key open and
/// close it; its title bar drags it aside, and the line under the list (the player's rank, or what
/// the link is doing) scrolls to the player's row when clicked (both through the shell's event-trigger
/// listener). The board comes from <see cref="ScoreLink"/>, over the panel's socket.io component.
/// Bound to "ScoreboardPanel". Main thread.
/// </summary>
public sealed class ScoreboardView : Behaviour
{
    /// <summary>The panel's layer on the UI root's canvas: above the display and the controls, below the end of a round.</summary>
    public const int Order = 15;

    /// <summary>The most rows the list shows.</summary>
    public const int MaxRows = 10_000;

    /// <summary>The key that opens and closes the board on desktop.</summary>
    public const KeyCode ToggleKey = KeyCode.B;

    private readonly List<object> rows = [];
    private SceneObject window = null!;
    private UTabBar tabs = null!;
    private ULoopListView list = null!;
    private Text status = null!;
    private Text footer = null!;

    /// <summary>The board of the running game; none before its scene has been bound.</summary>
    public static ScoreboardView? Current { get; private set; }

    /// <summary>The link to the realtime scoreboard the panel shows.</summary>
    public ScoreLink Link { get; private set; } = null!;

    public bool Open => window.ActiveSelf;

    /// <summary>The tab shown: 0 this round, 1 all time.</summary>
    public int Tab => Math.Max(0, tabs.SelectedIndex);

    /// <summary>The index of the player's own row in the list, or -1 when it has none.</summary>
    public int OwnIndex { get; private set; } = -1;

    /// <summary>The list, for tests and tools that read the screen.</summary>
    public ULoopListView List => list;

    /// <summary>What the status line over the list and the line under it show now.</summary>
    public (string Status, string Footer) Lines => (status.Content, footer.Content);

    /// <summary>Opens or closes the board.</summary>
    public void Show(bool open)
    {
        if (open == Open)
        {
            return;
        }
        window.SetActive(open);
        if (open)
        {
            Refill(jumpToOwn: true);
        }
    }

    private void Awake()
    {
        Current = this;
        Panel.Mount(this, Order);
        window = this.Part<RectTransform>("Window").SceneObject;
        tabs = this.Part<UTabBar>("Window/Tabs");
        list = this.Part<ULoopListView>("Window/List");
        status = this.Part<Text>("Window/Status");
        footer = this.Part<Text>("Window/Footer");
        this.Button("Button", () => Show(!Open));
        this.Button("Window/TitleBar/Close", () => Show(false));
        tabs.onTabChanged = _ => Refill(jumpToOwn: true);
        list.InitListView(() => new ScoreRow(this));
        Draggable(this.Part<RectTransform>("Window/TitleBar"), (RectTransform)window.Transform);
        UEventTriggerListener.Get(footer).onClick = (_, _) => JumpToOwn();
        Link = new ScoreLink(GetComponent<SocketIOComponent>()?.Client);
        Link.BoardChanged += () =>
        {
            if (Open)
            {
                Refill(jumpToOwn: false);
            }
        };
        Link.StateChanged += ShowLines;
        ShowLines();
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
        Link.Update(Time.UnscaledTime);
        if (Input.GetKeyDown(ToggleKey) && !Typing())
        {
            Show(!Open);
        }
    }

    /// <summary>Whether a text field has the keyboard (a B typed there is a letter, not the board's key).</summary>
    private static bool Typing() => EventSystem.Current?.CurrentSelected?.GetComponent<InputField>() is { IsFocused: true };

    /// <summary>The window follows a drag of its title bar, so the player can move it aside to see the arena.</summary>
    private static void Draggable(RectTransform handle, RectTransform window)
    {
        var parent = (RectTransform)window.Parent!;
        var grab = Vector2.Zero;
        var listener = UEventTriggerListener.Get(handle.SceneObject);
        listener.onBeginDrag = (_, e) => grab = window.AnchoredPosition - RectTransformTool.ScreenPosToUI(parent, e.PressPosition);
        listener.onDrag = (_, e) => window.AnchoredPosition = RectTransformTool.ScreenPosToUI(parent, e.Position) + grab;
    }

    /// <summary>Fills the list with the chosen tab's rows of the latest board (the row at the view's top stays put), and scrolls to the player's row when asked.</summary>
    private void Refill(bool jumpToOwn)
    {
        rows.Clear();
        OwnIndex = -1;
        if (Link.Board is { } board && board.TryGetProperty(Tab == 1 ? "allTime" : "thisRound", out var entries) && entries.ValueKind == JsonValueKind.Array)
        {
            foreach (var entry in entries.EnumerateArray())
            {
                if (rows.Count == MaxRows)
                {
                    break;
                }
                if (OwnIndex < 0 && Link.OwnId.Length > 0 && entry.ValueKind == JsonValueKind.Object
                    && entry.TryGetProperty("id", out var id) && id.ValueKind == JsonValueKind.String && id.ValueEquals(Link.OwnId))
                {
                    OwnIndex = rows.Count;
                }
                rows.Add(entry);
            }
        }
        list.SetItems(rows);
        if (jumpToOwn)
        {
            JumpToOwn();
        }
        ShowLines();
    }

    /// <summary>Scrolls the player's row to the middle of the view (the top without one).</summary>
    private void JumpToOwn()
    {
        if (list.Count == 0)
        {
            return;
        }
        var view = list.ScrollView!.ViewRect.Rect.Height;
        list.JumpToIndex(Math.Max(0, OwnIndex), OwnIndex < 0 ? 0 : (view - list.defaultItemHeight) / 2);
    }

    /// <summary>The status over the list (what the link is doing, when it is not simply connected) and the player's place under it.</summary>
    private void ShowLines()
    {
        status.Content = Link.State switch
        {
            ScoreLinkState.Idle or ScoreLinkState.Connecting => Localization.GetString("board.connecting"),
            ScoreLinkState.Lost => Localization.GetString("board.lost"),
            ScoreLinkState.Unreachable => Localization.GetString("board.down"),
            ScoreLinkState.Refused => Localization.GetString("board.unavailable"),
            _ when list.Count == 0 => Localization.GetString("board.empty"),
            _ => string.Empty,
        };
        footer.Content = Link.Guest
            ? Localization.GetString("board.guest")
            : OwnIndex >= 0 && list.GetItemData(OwnIndex) is JsonElement own && own.TryGetProperty("score", out var score)
                ? string.Format(CultureInfo.InvariantCulture, "{0} #{1} · {2}", Localization.GetString("board.you"), OwnIndex + 1, score.GetRawText())
                : string.Empty;
    }
}
