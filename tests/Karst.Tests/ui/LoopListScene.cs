using System.Numerics;
using Karst.Engine;
using Karst.Engine.UI;

namespace Karst.Tests.UI;

/// <summary>One entry of a test list: its number, its row height and whether it is the highlighted one.</summary>
public sealed record ListEntry(int Number, float Height, bool Highlighted = false)
{
    public string Label { get; } = $"Entry {Number}";

    /// <summary>10,000 (or <paramref name="count"/>) entries of heights from 30 to 79, in no simple order.</summary>
    public static List<ListEntry> Many(int count = 10_000, int highlighted = -1) =>
        [.. Enumerable.Range(0, count).Select(i => new ListEntry(i, 30 + (i * 37 % 50), i == highlighted))];
}

/// <summary>A list row as a game writes one: a background image and a label, its height from the entry, highlighted rows in gold.</summary>
public sealed class EntryRow : ULoopListItem
{
    public static readonly Color Plain = new(0.18f, 0.3f, 0.5f);
    public static readonly Color Highlight = new(0.95f, 0.75f, 0.1f);

    private Image background = null!;
    private Text label = null!;

    /// <summary>Every bind of every row, in order: (index, entry).</summary>
    public List<(int Index, ListEntry Entry)>? Binds { get; init; }

    public override void OnCreate()
    {
        background = gameObject.GetComponent<Image>()!;
        label = gameObject.Transform.Find("Label")!.SceneObject.GetComponent<Text>()!;
    }

    public override void OnBind(int index, object? data)
    {
        var entry = (ListEntry)data!;
        Binds?.Add((index, entry));
        rectTransform.SizeDelta = new Vector2(rectTransform.SizeDelta.X, entry.Height);
        background.Color = entry.Highlighted ? Highlight : Plain;
        label.Content = entry.Label;
    }
}

/// <summary>
/// A recycling list as a panel holds one: a 300 × 400 scroll view with a mask, content and a
/// 50-high row template (background and label) under it, its lower-left corner at a given place of
/// its parent.
/// </summary>
public static class LoopListScene
{
    public static readonly Vector2 ViewSize = new(300, 400);

    public static ULoopListView Build(Transform parent, Vector2 position, List<(int, ListEntry)>? binds = null, IEnumerable<ListEntry>? entries = null)
    {
        var list = Make(parent, position);
        list.InitListView(() => new EntryRow { Binds = binds }, entries);
        return list;
    }

    /// <summary>The list's objects, not yet started: its rows come from whoever calls <see cref="ULoopListView.InitListView"/>.</summary>
    public static ULoopListView Make(Transform parent, Vector2 position)
    {
        var view = Rect("Scores", parent, position, ViewSize);
        view.SceneObject.AddComponent<Image>().Color = new Color(0.05f, 0.05f, 0.08f);
        view.SceneObject.AddComponent<RectMask2D>();
        var scroll = view.SceneObject.AddComponent<UScrollView>();
        var content = Rect("Content", view, Vector2.Zero, ViewSize);
        scroll.Content = content;
        var template = Rect("Row", content, Vector2.Zero, new Vector2(ViewSize.X, 50));
        template.SceneObject.AddComponent<Image>();
        var label = Rect("Label", template, new Vector2(8, 0), new Vector2(ViewSize.X - 16, 30));
        label.AnchorMin = new Vector2(0, 0.5f);
        label.AnchorMax = new Vector2(0, 0.5f);
        label.Pivot = new Vector2(0, 0.5f);
        var text = label.SceneObject.AddComponent<Text>();
        text.FontSize = 18;
        text.Alignment = TextAnchor.MiddleLeft;
        text.RaycastTarget = false;

        var list = view.SceneObject.AddComponent<ULoopListView>();
        list.itemTemplate = template.SceneObject;
        list.spacing = 2;
        return list;
    }

    /// <summary>A rectangle whose lower-left corner sits at <paramref name="position"/> of its parent's lower-left corner.</summary>
    public static RectTransform Rect(string name, Transform parent, Vector2 position, Vector2 size)
    {
        var rect = (RectTransform)new SceneObject(name, typeof(RectTransform)).Transform;
        rect.SetParent(parent, keepWorldPosition: false);
        rect.AnchorMin = rect.AnchorMax = rect.Pivot = Vector2.Zero;
        rect.AnchoredPosition = position;
        rect.SizeDelta = size;
        return rect;
    }

    /// <summary>The screen y of a row's top edge (an overlay canvas in screen pixels).</summary>
    public static float ScreenTop(ULoopListItem row)
    {
        Span<Vector3> corners = stackalloc Vector3[4];
        row.rectTransform.GetWorldCorners(corners);
        return corners[1].Y;
    }
}
