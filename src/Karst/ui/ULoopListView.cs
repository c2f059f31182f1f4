using System.Collections;
using System.Numerics;
using Karst.Engine;

namespace Karst;

/// <summary>
/// A recycling vertical list over the <see cref="UScrollView"/> on its object: it holds any number of
/// entries but keeps row objects only for the rows in view plus <see cref="cacheExtent"/> above and
/// below. Row objects are copies of <see cref="itemTemplate"/>, each with a <see cref="ULoopListItem"/>
/// that script code makes (see <see cref="InitListView"/>); a row leaving the view is parked out of
/// sight and reused for the next one coming in (rows left over beyond a few, after the list shrank,
/// are switched off at the end of the frame). Rows may differ in height: a row not yet shown counts as
/// <see cref="defaultItemHeight"/> (the template's height when 0) until it is bound and measured.
///
/// The view stays put: when entries are inserted or removed, or rows above the view turn out taller
/// or shorter than counted, the row at the top of the view keeps its place on the screen (an entry
/// inserted at that row's index goes above it), also in the middle of a drag or while coasting.
/// Rows are laid out whenever the content moves, so every frame draws the rows of its position.
/// Operations with a bad index log an error and change nothing. Main thread only.
/// </summary>
public sealed class ULoopListView : Behaviour
{
    /// <summary>The object rows are copied from; hidden by the list.</summary>
    public SceneObject? itemTemplate;

    /// <summary>The height a row counts as before it is measured; 0 takes the template's height.</summary>
    public float defaultItemHeight;

    /// <summary>The gap between two rows (read by <see cref="InitListView"/>).</summary>
    public float spacing;

    /// <summary>Space above the first row.</summary>
    public float paddingTop;

    /// <summary>Space below the last row.</summary>
    public float paddingBottom;

    /// <summary>How far beyond the view's top and bottom edges rows are kept alive.</summary>
    public float cacheExtent = 40f;

    /// <summary>Where rows out of use wait, far beside the content.</summary>
    private static readonly Vector2 ParkPosition = new(-100_000, 0);

    /// <summary>Rows out of use that stay parked, not switched off.</summary>
    private const int SpareRows = 4;

    private readonly List<object?> items = [];
    private readonly ItemOffsets offsets = new();
    private readonly List<ULoopListItem> shown = [];
    private readonly Stack<ULoopListItem> spare = [];
    private Func<ULoopListItem>? createItem;
    private UScrollView? scrollView;
    private RectTransform? content;
    private float estimate;
    private float laidOutViewHeight = -1;
    private bool laying;
    private bool editing;

    /// <summary>The number of entries.</summary>
    public int Count => items.Count;

    /// <summary>Row objects made so far (shown and hidden for reuse): what the list keeps alive.</summary>
    public int CreatedItemCount { get; private set; }

    /// <summary>The rows bound to entries now, in index order.</summary>
    public IReadOnlyList<ULoopListItem> ShownItems => shown;

    /// <summary>The scroll view the list lays its rows out in.</summary>
    public UScrollView? ScrollView => scrollView;

    /// <summary>
    /// Starts the list: <paramref name="createItem"/> makes the row object's script part (once per row
    /// object), <paramref name="data"/> gives the entries (none: no entries yet). The view goes to the top.
    /// </summary>
    public void InitListView(Func<ULoopListItem> createItem, IEnumerable? data = null)
    {
        ArgumentNullException.ThrowIfNull(createItem);
        if (!Connect())
        {
            return;
        }
        this.createItem = createItem;
        offsets.Spacing = spacing;
        SetItems(data);
        JumpToIndex(0);
    }

    /// <summary>Replaces every entry (a board sorted anew); the entry index at the view's top stays where it is on the screen.</summary>
    public void SetItems(IEnumerable? data)
    {
        var (anchor, into) = content is null ? (-1, 0f) : Anchor();
        items.Clear();
        if (data is not null)
        {
            foreach (var entry in data)
            {
                items.Add(entry);
            }
        }
        while (shown.Count > 0)
        {
            Release(shown.Count - 1);
        }
        offsets.Reset(items.Count, estimate);
        KeepAnchor(Math.Min(anchor, items.Count - 1), into);
    }

    /// <summary>The data of entry <paramref name="index"/>; none (with an error logged) for a bad index.</summary>
    public object? GetItemData(int index) => IsIndex(index, nameof(GetItemData)) ? items[index] : null;

    /// <summary>The row showing entry <paramref name="index"/>, or none when it is not shown.</summary>
    public ULoopListItem? GetShownItem(int index)
    {
        var k = shown.Count == 0 ? -1 : index - shown[0].Index;
        return k >= 0 && k < shown.Count ? shown[k] : null;
    }

    /// <summary>Adds an entry at the end.</summary>
    public void AddItem(object? data) => InsertItem(items.Count, data);

    /// <summary>Inserts an entry before entry <paramref name="index"/> (<see cref="Count"/> appends).</summary>
    public void InsertItem(int index, object? data)
    {
        if (!Ready(nameof(InsertItem)) || !IsIndex(index, nameof(InsertItem), allowEnd: true))
        {
            return;
        }
        var (anchor, into) = Anchor();
        editing = true;
        try
        {
            items.Insert(index, data);
            offsets.Insert(index, estimate);
            var first = shown.Count > 0 ? shown[0].Index : 0;
            var inside = shown.Count > 0 && index > first && index <= shown[^1].Index;
            Renumber(index, +1);
            if (inside)
            {
                // Inside the shown rows: a row for it keeps them one after another.
                var item = Acquire();
                shown.Insert(index - first, item);
                Bind(item, index);
            }
        }
        finally
        {
            editing = false;
        }
        KeepAnchor(anchor >= index ? anchor + 1 : anchor, into);
    }

    /// <summary>Removes entry <paramref name="index"/>.</summary>
    public void RemoveItem(int index)
    {
        if (!Ready(nameof(RemoveItem)) || !IsIndex(index, nameof(RemoveItem)))
        {
            return;
        }
        var (anchor, into) = Anchor();
        editing = true;
        try
        {
            if (GetShownItem(index) is not null)
            {
                Release(index - shown[0].Index);
            }
            items.RemoveAt(index);
            offsets.RemoveAt(index);
            Renumber(index + 1, -1);
        }
        finally
        {
            editing = false;
        }
        // Removing the top row itself: the next entry takes its place.
        KeepAnchor(anchor > index ? anchor - 1 : Math.Min(anchor, items.Count - 1), into);
    }

    /// <summary>Gives entry <paramref name="index"/> new data; a shown row is bound again (and measured).</summary>
    public void UpdateItem(int index, object? data)
    {
        if (!IsIndex(index, nameof(UpdateItem)))
        {
            return;
        }
        items[index] = data;
        if (GetShownItem(index) is { } item)
        {
            Bind(item, index);
            Layout();
        }
    }

    /// <summary>Binds every shown row again with its entry's data (after the data changed in place).</summary>
    public void RefreshShownItems()
    {
        for (var k = 0; k < shown.Count; k++)
        {
            Bind(shown[k], shown[k].Index);
        }
        Layout();
    }

    /// <summary>
    /// Scrolls at once so that entry <paramref name="index"/>'s top lies <paramref name="offset"/> below
    /// the view's top (as far as the content's ends allow), and stops any coasting.
    /// </summary>
    public void JumpToIndex(int index, float offset = 0f)
    {
        if (!Ready(nameof(JumpToIndex)) || (items.Count > 0 && !IsIndex(index, nameof(JumpToIndex))))
        {
            return;
        }
        scrollView!.StopMovement();
        // Rows measured on the way change where the entry and the content's end lie: aim again until it holds.
        for (var pass = 0; pass < 8; pass++)
        {
            var target = items.Count == 0 ? 0 : Math.Clamp(paddingTop + offsets.Start(index) - offset, 0, MaxScroll());
            if (pass > 0 && Math.Abs(target - Scroll) < 0.01f)
            {
                break;
            }
            SetScroll(target);
            Layout();
        }
    }

    private float Scroll => content!.AnchoredPosition.Y;

    private float ViewHeight => scrollView!.ViewRect.Rect.Height;

    private float MaxScroll() => Math.Max(0, ContentHeight - ViewHeight);

    private float ContentHeight => paddingTop + offsets.Total + paddingBottom;

    private void Awake()
    {
        // The template is never shown itself, also before the list starts.
        if (IsAlive(itemTemplate))
        {
            itemTemplate!.SetActive(false);
        }
    }

    private void LateUpdate()
    {
        if (createItem is not null && scrollView is not null && ViewHeight != laidOutViewHeight)
        {
            Layout();
        }
        // Rows left over after the list shrank are switched off; a few stay parked for the next scroll.
        var keep = SpareRows;
        foreach (var item in spare)
        {
            if (keep-- <= 0 && item.gameObject.ActiveSelf)
            {
                item.gameObject.SetActive(false);
            }
        }
    }

    private void OnDestroy()
    {
        if (scrollView is not null && scrollView.ContentMoved == Layout)
        {
            scrollView.ContentMoved = null;
        }
    }

    /// <summary>Finds the scroll view and its content and hides the template; false, with an error logged, when one is missing.</summary>
    private bool Connect()
    {
        if (scrollView is not null)
        {
            return true;
        }
        var view = GetComponent<UScrollView>();
        if (view?.Content is not { } rows || !IsAlive(itemTemplate) || itemTemplate!.Transform is not RectTransform templateRect)
        {
            Log.PrintError($"ULoopListView '{Name}' needs a UScrollView with a content rectangle on its object and an item template with a rectangle.");
            return false;
        }
        scrollView = view;
        content = rows;
        view.Vertical = true;
        view.Horizontal = false;
        view.ContentMoved = Layout;
        // Rows hang from the content's top edge and the content grows downwards.
        var position = rows.AnchoredPosition;
        rows.AnchorMin = new Vector2(0, 1);
        rows.AnchorMax = Vector2.One;
        rows.Pivot = new Vector2(0.5f, 1);
        rows.AnchoredPosition = new Vector2(0, position.Y);
        estimate = defaultItemHeight > 0 ? defaultItemHeight : Math.Max(1, templateRect.Size.Y);
        itemTemplate.SetActive(false);
        return true;
    }

    private bool Ready(string operation)
    {
        if (createItem is not null && scrollView is not null)
        {
            return true;
        }
        Log.PrintError($"ULoopListView '{Name}': {operation} before InitListView.");
        return false;
    }

    private bool IsIndex(int index, string operation, bool allowEnd = false)
    {
        if (index >= 0 && (index < items.Count || (allowEnd && index == items.Count)))
        {
            return true;
        }
        Log.PrintError($"ULoopListView '{Name}': {operation} with index {index}, the list has {items.Count} entries.");
        return false;
    }

    /// <summary>The entry at the view's top edge and how far the edge lies into it (-1 without entries).</summary>
    private (int Index, float Into) Anchor()
    {
        var at = Scroll - paddingTop;
        var index = offsets.IndexAt(Math.Max(0, at));
        return (index, index < 0 ? 0 : at - offsets.Start(index));
    }

    /// <summary>Scrolls so that entry <paramref name="anchor"/>'s top lies <paramref name="into"/> above the view's top, then lays out.</summary>
    private void KeepAnchor(int anchor, float into)
    {
        if (anchor >= 0 && anchor < items.Count && createItem is not null)
        {
            var target = paddingTop + offsets.Start(anchor) + into;
            scrollView!.Shift(new Vector2(0, target - Scroll));
        }
        Layout();
    }

    private void SetScroll(float value)
    {
        var position = content!.AnchoredPosition;
        scrollView!.ScrollTo(new Vector2(position.X, value));
    }

    /// <summary>
    /// Shows the rows of the view and its cache extent, hides the others, and places them. A row bound
    /// here may change its height, which can change what is in view; passes repeat until nothing changes.
    /// </summary>
    private void Layout()
    {
        if (laying || editing || createItem is null || content is null)
        {
            return;
        }
        laying = true;
        try
        {
            laidOutViewHeight = ViewHeight;
            for (var pass = 0; pass < 8 && LayoutPass(); pass++)
            {
            }
            Place();
        }
        finally
        {
            laying = false;
        }
    }

    /// <summary>
    /// One pass of <see cref="Layout"/>: hides the rows that lie wholly outside the view and its cache
    /// extent, then adds rows at either end one at a time, each measured before the next is decided on,
    /// so a row that a taller neighbour pushes out is never made. True when a row's height changed.
    /// </summary>
    private bool LayoutPass()
    {
        if (items.Count == 0)
        {
            while (shown.Count > 0)
            {
                Release(shown.Count - 1);
            }
            return false;
        }
        while (shown.Count > 0 && End(shown[0].Index) <= KeepFrom)
        {
            Release(0);
        }
        while (shown.Count > 0 && offsets.Start(shown[^1].Index) >= KeepTo)
        {
            Release(shown.Count - 1);
        }
        var changed = false;
        if (shown.Count == 0)
        {
            var item = Acquire();
            shown.Add(item);
            changed |= Bind(item, offsets.IndexAt(Math.Max(0, KeepFrom)));
        }
        for (var i = shown[^1].Index + 1; i < items.Count && offsets.Start(i) < KeepTo; i++)
        {
            var item = Acquire();
            shown.Add(item);
            changed |= Bind(item, i);
        }
        // A row above the view top that is measured moves the view with it, so the edge is looked at anew for each.
        for (var i = shown[0].Index - 1; i >= 0 && End(i) > KeepFrom; i--)
        {
            var item = Acquire();
            shown.Insert(0, item);
            changed |= Bind(item, i);
        }
        return changed;
    }

    /// <summary>Where the rows kept alive begin and end, in row offsets.</summary>
    private float KeepFrom => Scroll - paddingTop - cacheExtent;

    private float KeepTo => Scroll - paddingTop + ViewHeight + cacheExtent;

    private float End(int index) => offsets.Start(index) + offsets.Height(index);

    /// <summary>Puts the shown rows at their offsets and sizes the content (only what changed is written).</summary>
    private void Place()
    {
        var height = ContentHeight;
        if (content!.SizeDelta != new Vector2(0, height))
        {
            content.SizeDelta = new Vector2(0, height);
        }
        for (var k = 0; k < shown.Count; k++)
        {
            var rect = shown[k].rectTransform;
            var at = new Vector2(0, -(paddingTop + offsets.Start(shown[k].Index)));
            if (rect.AnchoredPosition != at)
            {
                rect.AnchoredPosition = at;
            }
        }
    }

    /// <summary>Binds a row to entry <paramref name="index"/> and measures it; true when its height differs from what was counted.</summary>
    private bool Bind(ULoopListItem item, int index)
    {
        item.Index = index;
        item.Data = items[index];
        try
        {
            item.OnBind(index, item.Data);
        }
        catch (Exception e)
        {
            Log.PrintError($"ULoopListView '{Name}': the row of entry {index} failed to bind: {e}");
        }
        var height = Math.Max(0, item.rectTransform.Size.Y);
        var counted = offsets.Height(index);
        if (height == counted)
        {
            return false;
        }
        // A row above the view top that grows pushes the view's rows down: the view follows them.
        var (anchor, _) = Anchor();
        offsets.SetHeight(index, height);
        if (index < anchor && !editing)
        {
            scrollView!.Shift(new Vector2(0, height - counted));
        }
        return true;
    }

    /// <summary>Shifts the indices of the shown rows from index <paramref name="from"/> on by <paramref name="by"/> and binds them again.</summary>
    private void Renumber(int from, int by)
    {
        for (var k = 0; k < shown.Count; k++)
        {
            if (shown[k].Index >= from)
            {
                Bind(shown[k], shown[k].Index + by);
            }
        }
    }

    private ULoopListItem Acquire()
    {
        if (!spare.TryPop(out var item))
        {
            var row = Instantiate(itemTemplate!, content, keepWorldPosition: false);
            var rect = (RectTransform)row.Transform;
            var height = rect.Size.Y;
            rect.AnchorMin = new Vector2(0, 1);
            rect.AnchorMax = Vector2.One;
            rect.Pivot = new Vector2(0.5f, 1);
            rect.SizeDelta = new Vector2(0, height);
            item = createItem!();
            item.Attach(this, row);
            CreatedItemCount++;
            row.SetActive(true);
            try
            {
                item.OnCreate();
            }
            catch (Exception e)
            {
                Log.PrintError($"ULoopListView '{Name}': a row failed to start: {e}");
            }
            return item;
        }
        if (!item.gameObject.ActiveSelf)
        {
            item.gameObject.SetActive(true);
        }
        return item;
    }

    private void Release(int k)
    {
        var item = shown[k];
        shown.RemoveAt(k);
        try
        {
            item.OnRecycle();
        }
        catch (Exception e)
        {
            Log.PrintError($"ULoopListView '{Name}': the row of entry {item.Index} failed to recycle: {e}");
        }
        item.Index = -1;
        item.Data = null;
        // Parked out of sight rather than deactivated: a row goes out and another comes in every few
        // frames of a scroll, and switching objects off and on is what would cost.
        item.rectTransform.AnchoredPosition = ParkPosition;
        spare.Push(item);
    }
}
