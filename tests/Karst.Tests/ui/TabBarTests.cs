/*
 * Checks that UTabBar lays its toggles out in a row, keeps one of them on, and reports changes
 * made by clicks and keys. Build makes the bar and adds every reported index to the changes list,
 * which the tests compare as a whole, so a missing, extra or misordered event fails them. Clicks
 * go through CentreOf, and Key runs the frames in which the bar can see a key go down and up.
 */
using System.Numerics;
using Karst.Engine;
using Karst.Engine.Tests.UI;
using Karst.Engine.UI;

namespace Karst.Tests.UI;

public sealed class TabBarTests : UiFixture
{
    private readonly LogCapture log = new();
    private readonly List<int> changes = [];

    public override void Dispose()
    {
        log.Dispose();
        base.Dispose();
    }

    /// <summary>A 300 × 40 bar at (100, 400) with three tabs, each with an underline shown while it is on; tab 1 chosen at start.</summary>
    private (UTabBar Bar, Toggle[] Tabs) Build()
    {
        var barRect = MakeRect("Tabs", Canvas.Transform, new Vector2(100, 400), new Vector2(300, 40));
        // The bar stays inactive until its tabs, start index and handler are in place, so that it
        // first becomes active with all of them set.
        barRect.SceneObject.SetActive(false);
        var tabs = new Toggle[3];
        for (var i = 0; i < tabs.Length; i++)
        {
            // Position and size here are placeholders: the bar is expected to give each tab a
            // third of its width, 100 × 40.
            var tab = MakeElement<Toggle>("Tab " + i, barRect, Vector2.Zero, new Vector2(10, 10));
            tab.SceneObject.AddComponent<Image>();
            tab.Graphic = MakeElement<Image>("Underline", tab.Transform, Vector2.Zero, new Vector2(100, 4));
            // The underline must not take pointer hits, so that a click lands on the tab's own
            // image.
            tab.Graphic.RaycastTarget = false;
            tabs[i] = tab;
        }
        var bar = barRect.SceneObject.AddComponent<UTabBar>();
        bar.selectedIndex = 1;
        bar.onTabChanged = changes.Add;
        barRect.SceneObject.SetActive(true);
        Host.Step();
        return (bar, tabs);
    }

    /// <summary>
    /// The bar starts at x = 100 and a tab is 100 wide, so tab 2 has its centre at 150 + 200 = 350;
    /// 420 is half the height above 400.
    /// </summary>
    private static Vector2 CentreOf(int tab) => new(150 + (tab * 100), 420);

    /// <summary>
    /// Returns every index that is on, so that two tabs on at once, or none, also fails a
    /// comparison.
    /// </summary>
    private static int[] On(Toggle[] tabs) => [.. tabs.Select((t, i) => (t, i)).Where(p => p.t.IsOn).Select(p => p.i)];

    private void Key(KeyCode key)
    {
        Input.PressKey(key);
        Host.Step();
        // The release gets a frame of its own, so that a repeat of the same key counts as a new
        // press.
        Input.ReleaseKey(key);
        Host.Step();
    }

    [Fact]
    public void Tabs_lie_in_a_row_and_a_click_chooses_one_with_one_change_event()
    {
        var (bar, tabs) = Build();
        Assert.Equal([1], On(tabs));
        Assert.Equal(1, bar.SelectedIndex);
        Assert.All(tabs, (t, i) => Assert.Equal(t.IsOn, t.Graphic!.Enabled));
        Assert.All(tabs, (t, i) =>
        {
            var corners = ((RectTransform)t.Transform).GetWorldCorners();
            Assert.Equal(new Vector3(100 + (100 * i), 400, 0), corners[0]);
            Assert.Equal(new Vector3(200 + (100 * i), 440, 0), corners[2]);
        });

        Click(CentreOf(2));
        Click(CentreOf(2));
        Click(CentreOf(0));

        // The second click on tab 2 adds nothing, and neither does the start choice of tab 1.
        Assert.Equal([2, 0], changes);
        Assert.Equal([0], On(tabs));
        Assert.True(tabs[0].Graphic!.Enabled);
        Assert.False(tabs[2].Graphic!.Enabled);
        Assert.Empty(log.Errors);
    }

    [Fact]
    public void Arrow_keys_move_between_the_tabs_while_one_is_selected_and_not_otherwise()
    {
        var (bar, tabs) = Build();
        Key(KeyCode.RightArrow);
        Assert.Empty(changes);

        Click(CentreOf(0));
        Key(KeyCode.RightArrow);
        Key(KeyCode.RightArrow);
        Key(KeyCode.RightArrow);
        Key(KeyCode.Home);
        Key(KeyCode.End);
        Key(KeyCode.LeftArrow);
        // From tab 0 the three right arrows give 1, 2 and, past the end, 0. Home finds tab 0
        // chosen already and reports nothing, End gives 2 and the left arrow 1.
        Assert.Equal([0, 1, 2, 0, 2, 1], changes);
        Assert.Same(tabs[1].SceneObject, EventSystem.Current!.CurrentSelected);

        EventSystem.Current.SetSelected(null);
        Key(KeyCode.LeftArrow);
        // With notify off the choice moves to tab 2 but the list of changes stays as it was.
        bar.Select(2, notify: false);
        Assert.Equal([0, 1, 2, 0, 2, 1], changes);
        Assert.Equal([2], On(tabs));
        Assert.Equal(2, bar.SelectedIndex);
    }
}
