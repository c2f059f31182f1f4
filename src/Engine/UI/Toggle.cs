namespace Karst.Engine.UI;

/// <summary>
/// A selectable that is on or off: a left click (or a touch) flips it while interactable, its
/// <see cref="Graphic"/> (a check mark, a tab's underline) is shown only while it is on, and
/// <see cref="OnValueChanged"/> runs with the new value on every change. In a <see cref="ToggleGroup"/>
/// turning one on turns the others off. Pressing it makes it the event system's selected object, so
/// keyboard handlers can follow it. Main thread only.
/// </summary>
public class Toggle : Selectable, IPointerClickHandler, ISelectHandler, IDeselectHandler
{
    [SerializeField] private bool isOn;
    [SerializeField] private Graphic? graphic;
    [SerializeField] private ToggleGroup? group;
    [System.Diagnostics.CodeAnalysis.SuppressMessage("Style", "IDE0044", Justification = "Stored field: the scene loader writes it.")]
    [SerializeField] private UIEvent<bool> onValueChanged = new();

    /// <summary>Runs with the new value whenever it changes.</summary>
    public UIEvent<bool> OnValueChanged => onValueChanged;

    /// <summary>The graphic shown while the toggle is on.</summary>
    public Graphic? Graphic
    {
        get => graphic;
        set
        {
            graphic = value;
            ShowGraphic();
        }
    }

    /// <summary>The group it belongs to (none: it toggles alone).</summary>
    public ToggleGroup? Group
    {
        get => group;
        set
        {
            if (group == value)
            {
                return;
            }
            group?.Unregister(this);
            group = value;
            if (IsActiveAndEnabled)
            {
                group?.Register(this);
            }
        }
    }

    /// <summary>True while the toggle is the event system's selected object.</summary>
    public bool IsSelected { get; private set; }

    /// <summary>Whether it is on; setting it notifies the listeners when it changes.</summary>
    public bool IsOn
    {
        get => isOn;
        set => Set(value, notify: true, byGroup: false);
    }

    /// <summary>Sets the value without running the listeners (the group still turns the others off).</summary>
    public void SetIsOnWithoutNotify(bool value) => Set(value, notify: false, byGroup: false);

    /// <summary>The group turns the toggle off because another one came on.</summary>
    internal void TurnOffForGroup(bool notify) => Set(false, notify, byGroup: true);

    public virtual void OnPointerClick(PointerEventData eventData)
    {
        if (eventData.Button == PointerButton.Left && IsInteractable())
        {
            IsOn = !isOn;
        }
    }

    public virtual void OnSelect(PointerEventData? eventData) => IsSelected = true;

    public virtual void OnDeselect(PointerEventData? eventData) => IsSelected = false;

    protected override void OnEnable()
    {
        base.OnEnable();
        group?.Register(this);
        ShowGraphic();
    }

    protected override void OnDisable()
    {
        group?.Unregister(this);
        base.OnDisable();
    }

    private void Set(bool value, bool notify, bool byGroup)
    {
        if (isOn == value)
        {
            return;
        }
        if (!value && !byGroup && group is not null && !group.AllowSwitchOff && group.ActiveToggle() == this && IsActiveAndEnabled)
        {
            // The last toggle on in a group that must keep one stays on.
            return;
        }
        isOn = value;
        if (value)
        {
            group?.NotifyToggleOn(this, notify);
        }
        ShowGraphic();
        if (notify)
        {
            onValueChanged.Invoke(value);
        }
    }

    private void ShowGraphic()
    {
        if (IsAlive(graphic))
        {
            graphic!.Enabled = isOn;
        }
    }
}
