using System.Numerics;
using Karst.Engine;
using Karst.Engine.UI;

namespace Karst;

/// <summary>
/// A row of tabs: the toggles in <see cref="tabs"/> (its child toggles in order when the list is left
/// empty), laid side by side across the bar's width when <see cref="arrangeInRow"/> is set, in one
/// group with exactly one of them on. A tab is chosen by a click or a touch, by the arrow keys (left
/// and right, Home and End) while one of the bar's tabs is the event system's selected object (a
/// pressed tab is), or from code with <see cref="Select"/>. Every change of the chosen tab calls
/// <see cref="onTabChanged"/> with its index (choosing the chosen tab again calls nothing). Main thread only.
/// </summary>
public sealed class UTabBar : Behaviour
{
    /// <summary>The tabs in order; filled with the child toggles when empty at start.</summary>
    public List<Toggle> tabs = [];

    /// <summary>The tab chosen at start.</summary>
    public int selectedIndex;

    /// <summary>Whether the bar lays its tabs out side by side, each an equal share of its width.</summary>
    public bool arrangeInRow = true;

    /// <summary>Whether the arrow keys move between the tabs while one of them is selected.</summary>
    public bool keyboardControl = true;

    /// <summary>Called with the chosen tab's index whenever it changes.</summary>
    [NonSerialized]
    public Action<int>? onTabChanged;

    private ToggleGroup? group;
    private readonly List<UICallback<bool>> listeners = [];

    /// <summary>The index of the chosen tab (-1 with no tabs).</summary>
    public int SelectedIndex { get; private set; } = -1;

    /// <summary>The number of tabs.</summary>
    public int TabCount => tabs.Count;

    /// <summary>Chooses tab <paramref name="index"/> (kept within the tabs); <paramref name="notify"/> calls <see cref="onTabChanged"/> when it changes.</summary>
    public void Select(int index, bool notify = true)
    {
        if (tabs.Count == 0)
        {
            return;
        }
        index = Math.Clamp(index, 0, tabs.Count - 1);
        if (index == SelectedIndex)
        {
            return;
        }
        if (notify)
        {
            tabs[index].IsOn = true;
        }
        else
        {
            tabs[index].SetIsOnWithoutNotify(true);
            SelectedIndex = index;
        }
    }

    private void Awake()
    {
        if (tabs.Count == 0)
        {
            for (var i = 0; i < Transform.ChildCount; i++)
            {
                if (Transform.GetChild(i).SceneObject.GetComponent<Toggle>() is { } toggle)
                {
                    tabs.Add(toggle);
                }
            }
        }
        group = SceneObject.GetComponent<ToggleGroup>() ?? SceneObject.AddComponent<ToggleGroup>();
        group.AllowSwitchOff = false;
        var chosen = Math.Clamp(selectedIndex, 0, Math.Max(0, tabs.Count - 1));
        for (var i = 0; i < tabs.Count; i++)
        {
            var index = i;
            var tab = tabs[i];
            tab.SetIsOnWithoutNotify(i == chosen);
            tab.Group = group;
            UICallback<bool> listener = on => Changed(index, on);
            listeners.Add(listener);
            tab.OnValueChanged.AddListener(listener);
        }
        SelectedIndex = tabs.Count > 0 ? chosen : -1;
        Arrange();
    }

    private void OnDestroy()
    {
        for (var i = 0; i < listeners.Count && i < tabs.Count; i++)
        {
            if (IsAlive(tabs[i]))
            {
                tabs[i].OnValueChanged.RemoveListener(listeners[i]);
            }
        }
    }

    private void Update()
    {
        if (!keyboardControl || SelectedIndex < 0 || EventSystem.Current?.CurrentSelected is not { } focused || IndexOf(focused) < 0)
        {
            return;
        }
        var next = Input.GetKeyDown(KeyCode.LeftArrow) ? SelectedIndex - 1
            : Input.GetKeyDown(KeyCode.RightArrow) ? SelectedIndex + 1
            : Input.GetKeyDown(KeyCode.Home) ? 0
            : Input.GetKeyDown(KeyCode.End) ? tabs.Count - 1
            : SelectedIndex;
        next = Math.Clamp(next, 0, tabs.Count - 1);
        if (next != SelectedIndex && tabs[next].IsInteractable())
        {
            Select(next);
            // The keyboard's focus follows the chosen tab.
            EventSystem.Current.SetSelected(tabs[next].SceneObject);
        }
    }

    private int IndexOf(SceneObject obj)
    {
        for (var i = 0; i < tabs.Count; i++)
        {
            if (IsAlive(tabs[i]) && tabs[i].SceneObject == obj)
            {
                return i;
            }
        }
        return -1;
    }

    private void Changed(int index, bool on)
    {
        if (!on || index == SelectedIndex)
        {
            return;
        }
        SelectedIndex = index;
        try
        {
            onTabChanged?.Invoke(index);
        }
        catch (Exception e)
        {
            Log.PrintError($"UTabBar '{Name}': a tab change handler failed: {e}");
        }
    }

    /// <summary>Gives each tab an equal share of the bar's width, full height, left to right.</summary>
    private void Arrange()
    {
        if (!arrangeInRow || tabs.Count == 0)
        {
            return;
        }
        for (var i = 0; i < tabs.Count; i++)
        {
            if (tabs[i].Transform is RectTransform rect)
            {
                rect.AnchorMin = new Vector2((float)i / tabs.Count, 0);
                rect.AnchorMax = new Vector2((float)(i + 1) / tabs.Count, 1);
                rect.Pivot = new Vector2(0.5f, 0.5f);
                rect.SizeDelta = Vector2.Zero;
                rect.AnchoredPosition = Vector2.Zero;
            }
        }
    }
}
