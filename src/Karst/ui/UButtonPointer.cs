using Karst.Engine;
using Karst.Engine.Timing;
using Karst.Engine.UI;

namespace Karst;

/// <summary>
/// A long-press repeater for the button on its scene object: while the pointer is held on it,
/// <see cref="OnLongPressed"/> is called each time more than <see cref="delay"/> seconds of game
/// time have passed since the press or the last repeat; every release calls
/// <see cref="OnLongPressedEnd"/>. Sliding off stops the repeats without that call. Game time stops
/// with a time scale of 0, and so do the repeats. Unset callbacks are skipped. Main thread only.
/// </summary>
public sealed class UButtonPointer : Behaviour, IPointerDownHandler, IPointerUpHandler, IPointerExitHandler
{
    /// <summary>Called with the button each time the repeat interval has passed while held.</summary>
    public Action<Button?>? OnLongPressed;

    /// <summary>Called with the button on every release, also after a short tap.</summary>
    public Action<Button?>? OnLongPressedEnd;

    /// <summary>The repeat interval in seconds.</summary>
    public float delay = 0.2f;

    /// <summary>The pointer is held on the button.</summary>
    public bool isDown;

    /// <summary>Game time of the press or of the last repeat, in seconds.</summary>
    public float lastIsDownTime;

    /// <summary>The button of this scene object, found at start.</summary>
    public Button? owner;

    public void OnPointerDown(PointerEventData eventData)
    {
        isDown = true;
        lastIsDownTime = Time.ScaledTime;
    }

    public void OnPointerUp(PointerEventData eventData)
    {
        isDown = false;
        OnLongPressedEnd?.Invoke(owner);
    }

    public void OnPointerExit(PointerEventData eventData) => isDown = false;

    private void Start() => owner = GetComponent<Button>();

    private void Update()
    {
        if (isDown && Time.ScaledTime - lastIsDownTime > delay)
        {
            OnLongPressed?.Invoke(owner);
            lastIsDownTime = Time.ScaledTime;
        }
    }
}
