namespace Karst.Engine.UI;

/// <summary>
/// A selectable that runs its click listeners when clicked with the left button (or a touch) while
/// interactable. Subclasses may override the press, release and click handlers; the base click
/// handler is what invokes <see cref="OnClick"/>.
/// </summary>
public class Button : Selectable, IPointerClickHandler
{
    [System.Diagnostics.CodeAnalysis.SuppressMessage("Style", "IDE0044", Justification = "Stored field: the scene loader writes it.")]
    [SerializeField] private UIEvent onClick = new();

    /// <summary>Runs on every click.</summary>
    public UIEvent OnClick => onClick;

    public virtual void OnPointerClick(PointerEventData eventData)
    {
        if (eventData.Button != PointerButton.Left)
        {
            return;
        }
        Press();
    }

    /// <summary>Clicks the button from code: runs the listeners when it is interactable.</summary>
    public void Press()
    {
        if (IsInteractable())
        {
            onClick.Invoke();
        }
    }
}
