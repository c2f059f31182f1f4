namespace Karst.Engine.UI;

/// <summary>
/// Keeps at most one of its toggles on: turning one on turns the one that was on off. Unless
/// <see cref="AllowSwitchOff"/> is set, the toggle that is on cannot be turned off by itself, and a
/// group whose toggles are all off turns the first one that joins on. Toggles join while they are
/// enabled. Main thread only.
/// </summary>
public sealed class ToggleGroup : Behaviour
{
    [SerializeField] private bool allowSwitchOff;

    private readonly List<Toggle> toggles = [];

    /// <summary>Whether every toggle of the group may be off.</summary>
    public bool AllowSwitchOff
    {
        get => allowSwitchOff;
        set => allowSwitchOff = value;
    }

    /// <summary>The enabled toggles of the group, in the order they joined.</summary>
    public IReadOnlyList<Toggle> Toggles => toggles;

    /// <summary>The toggle that is on, or none.</summary>
    public Toggle? ActiveToggle()
    {
        foreach (var toggle in toggles)
        {
            if (toggle.IsOn)
            {
                return toggle;
            }
        }
        return null;
    }

    internal void Register(Toggle toggle)
    {
        if (toggles.Contains(toggle))
        {
            return;
        }
        toggles.Add(toggle);
        if (toggle.IsOn)
        {
            NotifyToggleOn(toggle, notify: true);
        }
        else if (!allowSwitchOff && ActiveToggle() is null)
        {
            toggle.SetIsOnWithoutNotify(true);
        }
    }

    internal void Unregister(Toggle toggle) => toggles.Remove(toggle);

    /// <summary>Turns every other toggle of the group off.</summary>
    internal void NotifyToggleOn(Toggle on, bool notify)
    {
        for (var i = 0; i < toggles.Count; i++)
        {
            var other = toggles[i];
            if (other == on || !other.IsOn)
            {
                continue;
            }
            other.TurnOffForGroup(notify);
        }
    }
}
