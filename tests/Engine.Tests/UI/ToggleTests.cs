/*
 * Clicks toggles on a canvas and checks which are on, whether their check graphic agrees, and
 * which value-changed events came in what order. Make builds the row and steps the host once
 * before a test looks at it or clicks. States reduces the row to one character per toggle, and the
 * listeners add to the shared list heard.
 */
using System.Numerics;
using Karst.Engine.UI;

namespace Karst.Engine.Tests.UI;

public sealed class ToggleTests : UiFixture
{
    private readonly List<string> heard = [];

    private Toggle[] Make(ToggleGroup? group, int count = 3)
    {
        var toggles = new Toggle[count];
        for (var i = 0; i < count; i++)
        {
            // With 100 between toggles and a size of 80, a click at x 40 reaches T0 and one at x
            // 140 reaches T1.
            var toggle = MakeElement<Toggle>("T" + i, Canvas.Transform, new Vector2(100 * i, 0), new Vector2(80, 80));
            toggle.SceneObject.AddComponent<Image>();
            toggle.Graphic = MakeElement<Image>("Check", toggle.Transform, Vector2.Zero, new Vector2(10, 10));
            toggle.Group = group;
            var name = toggle.Name;
            toggle.OnValueChanged.AddListener(on => heard.Add($"{name} {(on ? "on" : "off")}"));
            toggles[i] = toggle;
        }
        Host.Step();
        return toggles;
    }

    /// <summary>
    /// A "?" marks a toggle whose graphic disagrees with IsOn, so comparing with digits checks
    /// both.
    /// </summary>
    private static string States(Toggle[] toggles) => string.Concat(toggles.Select(t => t.IsOn ? (t.Graphic!.Enabled ? "1" : "?") : (t.Graphic!.Enabled ? "?" : "0")));

    [Fact]
    public void A_toggle_alone_flips_on_each_click_and_shows_its_graphic_while_on()
    {
        var toggle = Make(null, 1);
        Click(new Vector2(40, 40));
        Click(new Vector2(40, 40));
        // Two clicks left the toggle off; this turns it on and must show the graphic without a
        // third event.
        toggle[0].SetIsOnWithoutNotify(true);
        Assert.Equal(["T0 on", "T0 off"], heard);
        Assert.Equal("1", States(toggle));
    }

    [Theory]
    [InlineData(false, "100", "010", "010", "T0 off,T1 on")]
    [InlineData(true, "000", "010", "000", "T1 on,T1 off")]
    public void A_group_keeps_at_most_one_on_and_unless_allowed_always_one(bool allowSwitchOff, string atStart, string afterClick, string afterSecondClick, string events)
    {
        var group = new SceneObject("Group").AddComponent<ToggleGroup>();
        group.AllowSwitchOff = allowSwitchOff;
        var toggles = Make(group);
        Assert.Equal(atStart, States(toggles));
        // Drops anything raised while the group settled, leaving only the events of the two
        // clicks.
        heard.Clear();

        Click(new Vector2(140, 40));
        Assert.Equal(afterClick, States(toggles));
        Click(new Vector2(140, 40));
        Assert.Equal(afterSecondClick, States(toggles));
        Assert.Same(allowSwitchOff ? null : toggles[1], group.ActiveToggle());
        Assert.Equal(events.Split(','), heard);
    }
}
