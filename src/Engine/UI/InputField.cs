using Karst.Engine.Timing;

namespace Karst.Engine.UI;

/// <summary>
/// A one-line text entry. Pressing it selects it and puts the caret at the end; while selected it takes
/// typed characters and the editing keys (backspace, delete, left, right, home, end), Return submits and
/// ends editing, Escape ends editing. Its text shows in <see cref="TextComponent"/>; the placeholder
/// shows while the text is empty. Changes run <see cref="OnValueChanged"/>; ending runs
/// <see cref="OnEndEdit"/>, and Return runs <see cref="OnSubmit"/> first. Main thread only.
/// </summary>
public class InputField : Selectable, IPointerClickHandler, ISelectHandler, IDeselectHandler
{
    [SerializeField] private Text? textComponent;
    [SerializeField] private Graphic? placeholder;
    [SerializeField] private string text = string.Empty;
    [SerializeField] private int characterLimit;
    [SerializeField] private float caretBlinkRate = 0.85f;
    [SerializeField] private int caretWidth = 2;
    [SerializeField] private Color caretColor = new(0.2f, 0.2f, 0.2f);
    [System.Diagnostics.CodeAnalysis.SuppressMessage("Style", "IDE0044", Justification = "Stored field: the scene loader writes it.")]
    [SerializeField] private UIEvent<string> onValueChanged = new();
    [System.Diagnostics.CodeAnalysis.SuppressMessage("Style", "IDE0044", Justification = "Stored field: the scene loader writes it.")]
    [SerializeField] private UIEvent<string> onEndEdit = new();
    [System.Diagnostics.CodeAnalysis.SuppressMessage("Style", "IDE0044", Justification = "Stored field: the scene loader writes it.")]
    [SerializeField] private UIEvent<string> onSubmit = new();

    private float caretStart;
    private CaretGraphic? caret;

    public Text? TextComponent
    {
        get => textComponent;
        set
        {
            textComponent = value;
            Refresh();
        }
    }

    public Graphic? Placeholder
    {
        get => placeholder;
        set
        {
            placeholder = value;
            Refresh();
        }
    }

    /// <summary>The text; setting it cuts it to the character limit and notifies when it changed.</summary>
    public string Content
    {
        get => text;
        set => SetText(value ?? string.Empty, notify: true);
    }

    /// <summary>Most characters the field takes; 0 for no limit.</summary>
    public int CharacterLimit
    {
        get => characterLimit;
        set
        {
            characterLimit = Math.Max(0, value);
            SetText(text, notify: true);
        }
    }

    /// <summary>Caret blinks per second; 0 keeps it on.</summary>
    public float CaretBlinkRate
    {
        get => caretBlinkRate;
        set => caretBlinkRate = Math.Max(0, value);
    }

    public Color CaretColor
    {
        get => caretColor;
        set => caretColor = value;
    }

    public int CaretWidth
    {
        get => caretWidth;
        set => caretWidth = Math.Max(1, value);
    }

    /// <summary>Where typing goes: an index into the text, 0 to its length.</summary>
    public int CaretPosition { get; set; }

    /// <summary>True while the field is being edited.</summary>
    public bool IsFocused { get; private set; }

    public UIEvent<string> OnValueChanged => onValueChanged;

    public UIEvent<string> OnEndEdit => onEndEdit;

    public UIEvent<string> OnSubmit => onSubmit;

    /// <summary>True when the caret shows now: focused, and in the visible half of its blink.</summary>
    public bool CaretVisible
    {
        get
        {
            if (!IsFocused)
            {
                return false;
            }
            if (caretBlinkRate <= 0)
            {
                return true;
            }
            var period = 1f / caretBlinkRate;
            return (Time.UnscaledTime - caretStart) % period < period / 2f;
        }
    }

    public virtual void OnPointerClick(PointerEventData eventData)
    {
    }

    public virtual void OnSelect(PointerEventData? eventData) => ActivateInputField();

    public virtual void OnDeselect(PointerEventData? eventData) => DeactivateInputField();

    /// <summary>Starts editing, caret at the end.</summary>
    public void ActivateInputField()
    {
        if (!IsInteractable() || IsFocused)
        {
            return;
        }
        IsFocused = true;
        CaretPosition = text.Length;
        caretStart = Time.UnscaledTime;
        Refresh();
    }

    /// <summary>Ends editing and runs the end-edit listeners.</summary>
    public void DeactivateInputField()
    {
        if (!IsFocused)
        {
            return;
        }
        IsFocused = false;
        Refresh();
        onEndEdit.Invoke(text);
        if (EventSystem.Current is { } events && events.CurrentSelected == SceneObject)
        {
            events.SetSelected(null);
        }
    }

    protected override void OnEnable()
    {
        base.OnEnable();
        Refresh();
    }

    protected override void OnDisable()
    {
        base.OnDisable();
        IsFocused = false;
    }

    protected virtual void Update()
    {
        if (!IsFocused)
        {
            return;
        }
        var before = (text, CaretPosition);
        if (Input.GetKeyDown(KeyCode.Return))
        {
            onSubmit.Invoke(text);
            DeactivateInputField();
            return;
        }
        if (Input.GetKeyDown(KeyCode.Escape))
        {
            DeactivateInputField();
            return;
        }
        CaretPosition = Math.Clamp(CaretPosition, 0, text.Length);
        var edited = text;
        if (Input.GetKeyDown(KeyCode.Backspace) && CaretPosition > 0)
        {
            edited = edited.Remove(CaretPosition - 1, 1);
            CaretPosition--;
        }
        if (Input.GetKeyDown(KeyCode.Delete) && CaretPosition < edited.Length)
        {
            edited = edited.Remove(CaretPosition, 1);
        }
        if (Input.GetKeyDown(KeyCode.LeftArrow))
        {
            CaretPosition = Math.Max(0, CaretPosition - 1);
        }
        if (Input.GetKeyDown(KeyCode.RightArrow))
        {
            CaretPosition = Math.Min(edited.Length, CaretPosition + 1);
        }
        if (Input.GetKeyDown(KeyCode.Home))
        {
            CaretPosition = 0;
        }
        if (Input.GetKeyDown(KeyCode.End))
        {
            CaretPosition = edited.Length;
        }
        foreach (var ch in Input.InputString)
        {
            if (char.IsControl(ch) || (characterLimit > 0 && edited.Length >= characterLimit))
            {
                continue;
            }
            edited = edited.Insert(CaretPosition, ch.ToString());
            CaretPosition++;
        }
        SetText(edited, notify: true);
        if ((text, CaretPosition) != before)
        {
            caretStart = Time.UnscaledTime;
        }
    }

    private void SetText(string value, bool notify)
    {
        if (characterLimit > 0 && value.Length > characterLimit)
        {
            value = value[..characterLimit];
        }
        var changed = value != text;
        text = value;
        CaretPosition = Math.Clamp(CaretPosition, 0, text.Length);
        Refresh();
        if (changed && notify)
        {
            onValueChanged.Invoke(text);
        }
    }

    /// <summary>Shows the text and the placeholder, and makes the caret's graphic beside the text.</summary>
    private void Refresh()
    {
        if (textComponent is not null)
        {
            textComponent.Content = text;
            if (caret is null && IsAttached && SceneObject.ActiveInHierarchy && textComponent.IsAttached)
            {
                var obj = new SceneObject("Caret", typeof(RectTransform));
                obj.Transform.SetParent(textComponent.Transform, keepWorldPosition: false);
                caret = obj.AddComponent<CaretGraphic>();
                caret.Field = this;
                caret.RaycastTarget = false;
            }
        }
        if (placeholder is not null)
        {
            placeholder.Enabled = text.Length == 0;
        }
    }
}

/// <summary>Draws an input field's caret over its text.</summary>
internal sealed class CaretGraphic : Graphic
{
    public InputField? Field { get; set; }

    internal override void AddDraws(CanvasDrawContext context)
    {
        if (Field is not { CaretVisible: true, TextComponent: { } text })
        {
            return;
        }
        var layout = text.Layout;
        var (x, top) = layout.CaretAt(Field.CaretPosition);
        var height = text.EffectiveFont.LineHeightAt(text.FontSize);
        context.AddQuad(text.RectTransform, new Rect(x, top - height, Field.CaretWidth, height), new Rect(0, 0, 1, 1), Field.CaretColor, null);
    }
}
