using System.Numerics;
using Karst.Engine;
using Karst.Engine.Tests.UI;

namespace Karst.Tests.UI;

public sealed class LoopListViewTests : UiFixture
{
    private const float ViewHeight = 400;
    private const float Spacing = 2;

    private readonly LogCapture log = new();
    private readonly List<(int Index, ListEntry Entry)> binds = [];
    private readonly List<ListEntry> entries = ListEntry.Many();

    public override void Dispose()
    {
        log.Dispose();
        base.Dispose();
    }

    private ULoopListView Build() => LoopListScene.Build(Canvas.Transform, new Vector2(100, 70), binds, entries);

    private static float Scroll(ULoopListView list) => list.ScrollView!.Content!.AnchoredPosition.Y;

    private static void ScrollTo(ULoopListView list, float y) =>
        list.ScrollView!.ContentAnchoredPosition = new Vector2(0, y);

    /// <summary>The shown rows follow one another without gaps, each shows its own entry, and together they cover the view.</summary>
    private static void AssertRowsFillTheView(ULoopListView list, List<ListEntry> data)
    {
        var rows = list.ShownItems;
        Assert.NotEmpty(rows);
        var viewTop = 70 + ViewHeight;
        for (var k = 0; k < rows.Count; k++)
        {
            Assert.Same(data[rows[k].Index], rows[k].Data);
            Assert.Equal(data[rows[k].Index].Height, rows[k].rectTransform.Size.Y);
            if (k > 0)
            {
                Assert.Equal(rows[k - 1].Index + 1, rows[k].Index);
                var previousBottom = LoopListScene.ScreenTop(rows[k - 1]) - rows[k - 1].rectTransform.Size.Y;
                Assert.Equal(previousBottom - Spacing, LoopListScene.ScreenTop(rows[k]), 2);
            }
        }
        Assert.True(LoopListScene.ScreenTop(rows[0]) >= viewTop - 0.01f || rows[0].Index == 0, "the first row reaches the view's top");
        var last = rows[^1];
        Assert.True(LoopListScene.ScreenTop(last) - last.rectTransform.Size.Y <= 70.01f || last.Index == data.Count - 1, "the last row reaches the view's bottom");
    }

    [Fact]
    public void Scrolling_ten_thousand_rows_of_varying_heights_to_the_end_keeps_only_the_view_and_its_margin_alive_and_shows_each_entry_once()
    {
        var list = Build();
        var cache = list.cacheExtent;
        // Rows of at least 30 plus spacing in the view and both margins, and one partly in at each end.
        var bound = (int)((ViewHeight + (2 * cache)) / (30 + Spacing)) + 2;

        var steps = 0;
        while (true)
        {
            AssertRowsFillTheView(list, entries);
            Assert.True(list.CreatedItemCount <= bound, $"{list.CreatedItemCount} row objects alive, at most {bound} expected");
            var max = list.ScrollView!.Content!.Size.Y - ViewHeight;
            if (Scroll(list) >= max - 0.01f)
            {
                break;
            }
            // Less than a view at a time, so that every row passes through the view; a frame now and then.
            ScrollTo(list, Math.Min(max, Scroll(list) + 173));
            if (++steps % 10 == 0)
            {
                Host.Step();
            }
        }

        // The last rows, measured at last, were shorter than counted: the elastic end springs back to them.
        Host.Step(60);
        Assert.Equal(entries.Count - 1, list.ShownItems[^1].Index);
        // Half a million units down a float is good to a sixteenth.
        Assert.InRange(LoopListScene.ScreenTop(list.ShownItems[^1]) - entries[^1].Height, 69.9f, 70.1f);
        var shownPerIndex = binds.GroupBy(b => b.Index).ToDictionary(g => g.Key, g => g.ToList());
        Assert.Equal(entries.Count, shownPerIndex.Count);
        Assert.All(shownPerIndex, pair => Assert.Equal(entries[pair.Key], Assert.Single(pair.Value).Entry));
        Assert.Empty(log.Errors);
    }

    public static TheoryData<string, int, bool> Edits => new()
    {
        // What, where relative to the row at the view's top (+ inside the view, - above it), insert or remove.
        { "insert above the view", -40, true },
        { "insert at the top row", 0, true },
        { "insert inside the view", 3, true },
        { "remove above the view", -40, false },
        { "remove the top row", 0, false },
        { "remove inside the view", 2, false },
    };

    [Theory]
    [MemberData(nameof(Edits))]
    public void Inserting_and_removing_keeps_the_rows_in_view_where_they_are(string what, int relative, bool insert)
    {
        var list = Build();
        list.JumpToIndex(5000, -17);
        var top = list.ShownItems.First(r => LoopListScene.ScreenTop(r) - r.rectTransform.Size.Y < 70 + ViewHeight).Index;
        var before = list.ShownItems.ToDictionary(r => r.Data!, r => (Row: r, At: LoopListScene.ScreenTop(r)));
        var index = top + relative;
        var added = new ListEntry(-1, 64);
        var removed = entries[index];

        if (insert)
        {
            entries.Insert(index, added);
            list.InsertItem(index, added);
        }
        else
        {
            entries.RemoveAt(index);
            list.RemoveItem(index);
        }

        AssertRowsFillTheView(list, entries);
        // Rows before the change keep their place; rows after it move by the height it added or took away.
        var moved = insert ? added.Height + Spacing : -(removed.Height + Spacing);
        foreach (var row in list.ShownItems.Where(r => !ReferenceEquals(r.Data, added) && before.ContainsKey(r.Data!)))
        {
            var (oldRow, oldAt) = before[row.Data!];
            var expected = row.Index >= index && (insert ? relative > 0 : relative >= 0) ? oldAt - moved : oldAt;
            Assert.True(Math.Abs(expected - LoopListScene.ScreenTop(row)) < 0.01f, $"{what}: the row of entry {row.Index} moved from {oldAt} to {LoopListScene.ScreenTop(row)}, expected {expected}");
            Assert.Same(oldRow, row);
        }
        if (insert && relative > 0)
        {
            Assert.Equal(added, list.GetShownItem(index)!.Data);
        }
        if (!insert)
        {
            Assert.DoesNotContain(list.ShownItems, r => ReferenceEquals(r.Data, removed));
        }
        Assert.Equal(entries.Count, list.Count);
        Assert.Empty(log.Errors);
    }

    [Fact]
    public void Scrolling_back_up_through_rows_measured_for_the_first_time_moves_the_view_only_by_the_scroll()
    {
        var list = Build();
        list.JumpToIndex(7000);
        Assert.Equal(7000, list.ShownItems.First(r => LoopListScene.ScreenTop(r) <= 70 + ViewHeight + 0.01f).Index);
        Assert.Equal(70 + ViewHeight, LoopListScene.ScreenTop(list.GetShownItem(7000)!), 2);

        // Rows above were counted 50 high; as each is measured the view must not jump.
        for (var i = 0; i < 40; i++)
        {
            var watched = list.ShownItems[list.ShownItems.Count / 2];
            var (data, at) = (watched.Data, LoopListScene.ScreenTop(watched));
            ScrollTo(list, Scroll(list) - 23);
            Assert.Equal(at - 23, LoopListScene.ScreenTop(list.ShownItems.Single(r => r.Data == data)), 2);
            AssertRowsFillTheView(list, entries);
        }
        Assert.Empty(log.Errors);
    }

    [Fact]
    public void Dragging_down_through_rows_measured_for_the_first_time_keeps_the_row_under_the_finger()
    {
        var list = Build();
        list.ScrollView!.Inertia = false;
        list.JumpToIndex(7000);
        Input.PointerDown(0, new Vector2(250, 300));
        Host.Step();
        Input.PointerMove(0, new Vector2(250, 290));
        Host.Step();

        // Dragging down shows the rows above, each measured as it comes in.
        for (var y = 290f; y > 80; y -= 15)
        {
            var watched = list.ShownItems.First(r => LoopListScene.ScreenTop(r) < y + 100);
            var (data, at) = (watched.Data, LoopListScene.ScreenTop(watched));
            Input.PointerMove(0, new Vector2(250, y - 15));
            Host.Step();
            Assert.Equal(at - 15, LoopListScene.ScreenTop(list.ShownItems.Single(r => r.Data == data)), 2);
        }
        Input.PointerUp(0, new Vector2(250, 80));
        Host.Step();
        AssertRowsFillTheView(list, entries);
        Assert.Empty(log.Errors);
    }

    [Fact]
    public void Jumping_updating_and_bad_indices()
    {
        var list = Build();
        list.JumpToIndex(entries.Count - 1);
        Assert.Equal(entries.Count - 1, list.ShownItems[^1].Index);
        Assert.Equal(70f, LoopListScene.ScreenTop(list.ShownItems[^1]) - entries[^1].Height, 2);

        list.JumpToIndex(20, 30);
        Assert.Equal(70 + ViewHeight - 30, LoopListScene.ScreenTop(list.GetShownItem(20)!), 2);

        // New entries all at once (heights counted afresh): the entry at the top keeps its place.
        list.SetItems(entries);
        Assert.Equal(70 + ViewHeight - 30, LoopListScene.ScreenTop(list.GetShownItem(20)!), 2);
        AssertRowsFillTheView(list, entries);

        // New data for a shown row binds it again, with its new height.
        var next = LoopListScene.ScreenTop(list.GetShownItem(21)!);
        var taller = entries[20] with { Height = entries[20].Height + 25 };
        entries[20] = taller;
        list.UpdateItem(20, taller);
        Assert.Same(taller, list.GetShownItem(20)!.Data);
        Assert.Equal(next - 25, LoopListScene.ScreenTop(list.GetShownItem(21)!), 2);
        AssertRowsFillTheView(list, entries);

        var scroll = Scroll(list);
        list.JumpToIndex(entries.Count);
        list.RemoveItem(-1);
        list.InsertItem(entries.Count + 1, taller);
        list.UpdateItem(entries.Count, taller);
        Assert.Null(list.GetItemData(-5));
        Assert.Equal(scroll, Scroll(list));
        Assert.Equal(entries.Count, list.Count);
        Assert.Equal(5, log.Errors.Count);
        Assert.All(log.Errors, e => Assert.Contains($"the list has {entries.Count} entries", e, StringComparison.Ordinal));
    }

    [Fact]
    public void A_frame_that_scrolls_rows_in_and_out_allocates_nothing_once_warm()
    {
        var list = LoopListScene.Build(Canvas.Transform, new Vector2(100, 70), entries: entries);
        list.ScrollView!.Inertia = false;
        void Frames()
        {
            for (var i = 0; i < 100; i++)
            {
                ScrollTo(list, Scroll(list) + 23);
                Host.Step();
            }
        }
        Frames();
        var first = list.ShownItems[0].Index;

        var (least, rounds) = SteadyAllocation.Measure(Frames);

        Assert.True(least == 0, rounds);
        Assert.True(list.ShownItems[0].Index > first + 40, "rows came in and went out on the way");
    }

    [Fact]
    public void A_list_without_its_parts_says_what_it_needs_and_an_empty_list_shows_nothing()
    {
        var bare = MakeElement<UScrollView>("Bare", Canvas.Transform, Vector2.Zero, new Vector2(100, 100)).SceneObject.AddComponent<ULoopListView>();
        bare.InitListView(() => new EntryRow());
        bare.AddItem(entries[0]);
        Assert.Contains(log.Errors, e => e.Contains("needs a UScrollView with a content rectangle", StringComparison.Ordinal));
        Assert.Contains(log.Errors, e => e.Contains("before InitListView", StringComparison.Ordinal));

        var list = LoopListScene.Build(Canvas.Transform, new Vector2(500, 70));
        Assert.Empty(list.ShownItems);
        list.AddItem(entries[0]);
        list.AddItem(entries[1]);
        Assert.Equal([0, 1], list.ShownItems.Select(r => r.Index));
        list.SetItems(null);
        Assert.Empty(list.ShownItems);
        Assert.Equal(2, list.CreatedItemCount);
    }
}
