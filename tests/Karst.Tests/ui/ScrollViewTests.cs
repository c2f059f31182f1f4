/*
 * Checks how UScrollView turns normalised positions, items and plain targets into the anchored
 * position of its content, and how a timed scroll ends. Each test starts from Build, which makes
 * the view and runs a frame, then reads AnchoredPosition back. The content overflows the view by
 * 800 across and 400 down, so a position within bounds lies between (0, 0) and (-800, 400).
 */
using System.Numerics;
using Karst.Engine;
using Karst.Engine.Tests.UI;
using Karst.Engine.UI;

namespace Karst.Tests.UI;

public sealed class ScrollViewTests : UiFixture
{
    /// <summary>A 200 × 200 view at (100, 100) on 1000 × 600 content whose top-left corner starts at the view's top-left (content position 0, 0).</summary>
    private (UScrollView View, RectTransform Content) Build(MovementType movement = MovementType.Elastic)
    {
        var view = MakeElement<UScrollView>("View", Canvas.Transform, new Vector2(100, 100), new Vector2(200, 200));
        view.SceneObject.AddComponent<Image>();
        view.MovementType = movement;
        var content = MakeRect("Content", view.Transform, Vector2.Zero, new Vector2(1000, 600));
        // With anchors and pivot at the top-left, the anchored position is the offset between the
        // two top-left corners: x goes negative as the view moves right, y positive as it moves
        // down.
        content.AnchorMin = content.AnchorMax = content.Pivot = new Vector2(0, 1);
        view.Content = content;
        Host.Step();
        return (view, content);
    }

    [Fact]
    public void Normalised_positions_run_from_the_left_and_the_bottom()
    {
        var (view, content) = Build();
        Assert.Equal(0f, view.HorizontalNormalizedPosition);
        Assert.Equal(1f, view.VerticalNormalizedPosition);

        view.HorizontalNormalizedPosition = 0.5f;
        view.VerticalNormalizedPosition = 0f;
        // Half of the 800 overflow gives x = -400; vertical 0 is the bottom, so the whole 400 is
        // scrolled.
        Assert.Equal(new Vector2(-400, 400), content.AnchoredPosition);
        Assert.Equal(0.5f, view.HorizontalNormalizedPosition, 4);
        Assert.Equal(0f, view.VerticalNormalizedPosition, 4);
    }

    /// <summary>
    /// Items are 100 × 50. At y = -450 the lower edge is 450 down, so the content rises 450 - 200 =
    /// 250; at x = 900 the right edge is at 1000, so it moves 200 - 1000 = -800.
    /// </summary>
    public static TheoryData<float, float, float, float> Items => new()
    {
        // An item's lower-left corner in the content (from its top-left, y down), and where the content goes.
        { 50, -100, 0, 0 },
        { 50, -450, 0, 250 },
        { 900, -150, -800, 0 },
        { 900, -590, -800, 390 },
    };

    [Theory]
    [MemberData(nameof(Items))]
    public void Scrolling_to_an_item_moves_the_least_that_shows_it_and_eases_out_to_the_same_place(float x, float y, float contentX, float contentY)
    {
        var (view, content) = Build();
        var item = MakeRect("Item", content, Vector2.Zero, new Vector2(100, 50));
        item.AnchorMin = item.AnchorMax = new Vector2(0, 1);
        item.AnchoredPosition = new Vector2(x, y);

        view.ScrollToItem(item);
        Assert.Equal(new Vector2(contentX, contentY), content.AnchoredPosition);

        content.AnchoredPosition = Vector2.Zero;
        view.ScrollToItem(item, 0.5f);
        Host.Step(15);
        // The first row's item is in view already, so no scroll may be running for it; the others
        // must still be easing here.
        Assert.Equal(contentX != 0 || contentY != 0, view.IsScrollingTo);
        Host.Step(20);
        Assert.False(view.IsScrollingTo);
        Assert.Equal(new Vector2(contentX, contentY), content.AnchoredPosition);
    }

    [Fact]
    public void A_scroll_is_kept_within_the_content_and_a_drag_ends_it()
    {
        var (view, content) = Build();
        view.ScrollTo(new Vector2(-5000, 5000));
        Assert.Equal(new Vector2(-800, 400), content.AnchoredPosition);

        view.ScrollTo(Vector2.Zero, 1f);
        Host.Step(10);
        Gesture(Input.MousePointerId, new(150, 150), new(150, 165), new(150, 180));
        Assert.False(view.IsScrollingTo);
        Host.Step(60);
        // A scroll still running would have carried y from 400 back to 0 by now, so a value above
        // 100 shows that the drag ended it.
        Assert.True(content.AnchoredPosition.Y > 100, $"the scroll went on after the drag: {content.AnchoredPosition}");
    }
}
