/*
 * Checks where the content of a scroll view ends up after drags, releases and wheel turns, for the
 * different movement types. MakeList builds a vertical list with inertia off, and a test that
 * needs inertia turns it on afterwards. Content positions are measured from the top of the view,
 * so 0 is the start of the list, 200 its end, and a value outside that range means it was pulled
 * past a limit.
 */
using System.Numerics;
using Karst.Engine.UI;

namespace Karst.Engine.Tests.UI;

public sealed class ScrollRectTests : UiFixture
{
    private (ScrollRect Scroll, RectTransform Content) MakeList(MovementType movement)
    {
        var scroll = MakeElement<ScrollRect>("scroll", Canvas.Transform, new Vector2(100, 100), new Vector2(200, 200));
        scroll.SceneObject.AddComponent<Image>();
        scroll.Horizontal = false;
        scroll.MovementType = movement;
        scroll.Inertia = false;
        // A list 400 high hanging from the top of the 200-high view: it may move up by 200.
        var content = MakeRect("content", scroll.Transform, Vector2.Zero, new Vector2(200, 400));
        // Anchor and pivot both move to the upper-left corner, so a position of zero puts the
        // content's top edge at the top of the view.
        content.AnchorMin = content.AnchorMax = new Vector2(0, 1);
        content.Pivot = new Vector2(0, 1);
        content.AnchoredPosition = Vector2.Zero;
        scroll.Content = content;
        return (scroll, content);
    }

    /// <summary>Drags from y 200 (the drag starts 10 pixels on, at 210 or 190) by <paramref name="dy"/> more.</summary>
    private void DragBy(float dy)
    {
        // The first move only gets the drag going, so the content follows dy alone: for -100 the
        // pointer goes from 200 to 190 and then 90. A dy of 0 would give sign 0 and no drag.
        var sign = MathF.Sign(dy);
        Gesture(Input.MousePointerId, new Vector2(200, 200), new Vector2(200, 200 + (10 * sign)), new Vector2(200, 200 + (10 * sign) + dy));
    }

    [Theory]
    [InlineData(MovementType.Unrestricted, -100f, -100f, -100f)]
    [InlineData(MovementType.Clamped, -100f, 0f, 0f)]
    [InlineData(MovementType.Clamped, 300f, 200f, 200f)]
    [InlineData(MovementType.Clamped, 150f, 150f, 150f)]
    [InlineData(MovementType.Elastic, 150f, 150f, 150f)]
    public void Content_position_after_a_drag_follows_the_movement_type(MovementType movement, float dy, float afterDrag, float settled)
    {
        var (_, content) = MakeList(movement);

        DragBy(dy);
        Assert.Equal(afterDrag, content.AnchoredPosition.Y, 3);

        // Two seconds give a spring or leftover speed time to show. The unrestricted list stays at
        // -100 because nothing pulls it back.
        Host.StepSeconds(2);
        Assert.Equal(settled, content.AnchoredPosition.Y, 1);
    }

    [Fact]
    public void Elastic_content_gives_way_less_than_the_pointer_past_its_end_and_springs_back()
    {
        var (scroll, content) = MakeList(MovementType.Elastic);

        DragBy(-100);
        var pulled = content.AnchoredPosition.Y;
        // The pointer pulled 100 past the start of the list; the content must follow, but by less
        // than that.
        Assert.InRange(pulled, -99f, -1f);

        Host.Step(3);
        // After three frames it must be at least 1 pixel nearer to 0 but not there yet, so a jump
        // straight back fails too.
        Assert.InRange(content.AnchoredPosition.Y, pulled + 1, -0.01f);
        Host.StepSeconds(2);
        Assert.Equal(0f, content.AnchoredPosition.Y, 2);
        Assert.Equal(Vector2.Zero, scroll.Velocity);
    }

    [Fact]
    public void Inertia_keeps_the_content_moving_after_release_and_it_slows_down()
    {
        var (scroll, content) = MakeList(MovementType.Clamped);
        scroll.Inertia = true;

        // The list moves up from 0 with 200 to go, so the limit does not stop it at once and the
        // speed after release can be measured.
        Gesture(Input.MousePointerId, new Vector2(200, 150), new Vector2(200, 160), new Vector2(200, 170), new Vector2(200, 180));
        var released = content.AnchoredPosition.Y;
        Host.Step();
        // Distance covered in one frame serves as the speed; the second sample is taken ten frames
        // later.
        var speed1 = content.AnchoredPosition.Y - released;
        Host.Step(10);
        var before = content.AnchoredPosition.Y;
        Host.Step();
        var speed2 = content.AnchoredPosition.Y - before;

        Assert.True(speed1 > 0 && speed2 > 0 && speed2 < speed1, $"speeds {speed1} then {speed2}");
        Host.StepSeconds(10);
        Assert.Equal(Vector2.Zero, scroll.Velocity);
        // It may coast on from the release point, but a clamped list must not pass 200.
        Assert.InRange(content.AnchoredPosition.Y, released, 200f);

        scroll.ContentAnchoredPosition = new Vector2(0, 50);
        Assert.Equal(new Vector2(0, 50), content.AnchoredPosition);
    }

    [Theory]
    [InlineData(MovementType.Clamped, -90f, 90f)]
    [InlineData(MovementType.Clamped, -500f, 200f)]
    [InlineData(MovementType.Clamped, 90f, 0f)]
    [InlineData(MovementType.Unrestricted, 90f, -90f)]
    public void Mouse_wheel_scrolls_the_view_under_the_mouse_within_its_limits(MovementType movement, float wheel, float expected)
    {
        var (_, content) = MakeList(movement);
        // The wheel goes to what lies under the mouse, so the pointer is moved over the view
        // first. Turning by -90 moves the content up by 90; -500 stops at the limit of 200.
        Input.PointerMove(Input.MousePointerId, new Vector2(200, 200));
        Input.Scroll(new Vector2(0, wheel));
        Host.Step();

        Assert.Equal(expected, content.AnchoredPosition.Y, 3);

        // Away from the view the wheel does nothing.
        Input.PointerMove(Input.MousePointerId, new Vector2(700, 200));
        // If this turn still reached the view, the first case would go from 90 to 140.
        Input.Scroll(new Vector2(0, -50));
        Host.Step();
        Assert.Equal(expected, content.AnchoredPosition.Y, 3);
    }
}
