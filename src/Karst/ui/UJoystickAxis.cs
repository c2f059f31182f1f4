using System.Numerics;
using Karst.Engine;
using Karst.Engine.Logging;
using Karst.Engine.UI;

namespace Karst;

/// <summary>
/// A virtual joystick: a scroll view whose content is the knob. Dragging moves the knob, kept within
/// <see cref="mRadius"/> (half the joystick's width) of the centre; while a drag lasts,
/// <see cref="OnJoystickMove"/> gets the knob's direction (a unit vector) every frame. How the knob
/// returns to the centre is the scroll view's movement type (elastic: it springs back). On desktop
/// players the arrow keys and WASD drive the joystick too while no finger does and no input field
/// takes the keyboard, unless <see cref="KeyboardControl"/> is switched off. Unset callbacks are skipped. Main thread only.
/// </summary>
public class UJoystickAxis : ScrollRect
{
    /// <summary>Lengths at or below this count as no direction.</summary>
    private const float DeadLength = 0.00001f;

    /// <summary>Called when a drag starts, with the pointer's movement since its previous event.</summary>
    public Action<Vector2>? OnJoystickMoveStart;

    /// <summary>Called every frame of a drag with the knob's direction from the centre ((0, 0) at the centre).</summary>
    public Action<Vector2>? OnJoystickMove;

    /// <summary>Called when the drag ends, with the pointer's movement since its previous event.</summary>
    public Action<Vector2>? OnJoystickMoveEnd;

    /// <summary>How far the knob may move from the centre, in the joystick's local units.</summary>
    public float mRadius;

    /// <summary>A drag is in progress.</summary>
    public bool mIsDragging;

    /// <summary>The knob's last anchored position after clamping.</summary>
    public Vector2 mContentPostion;

    /// <summary>On desktop players, the arrow keys and WASD move the knob while no pointer drags it; the game may switch this off.</summary>
    public bool KeyboardControl = true;

    private bool keyboardDriving;

    public override void OnBeginDrag(PointerEventData eventData)
    {
        base.OnBeginDrag(eventData);
        if (keyboardDriving)
        {
            StopKeyboard();
        }
        OnJoystickMoveStart?.Invoke(eventData.Delta);
    }

    public override void OnDrag(PointerEventData eventData)
    {
        base.OnDrag(eventData);
        mIsDragging = true;
        Clamp(ContentAnchoredPosition);
    }

    public override void OnEndDrag(PointerEventData eventData)
    {
        base.OnEndDrag(eventData);
        mIsDragging = false;
        OnJoystickMoveEnd?.Invoke(eventData.Delta);
    }

    /// <summary>The unit vector in the direction of <paramref name="position"/>; (0, 0) for a length of 0.00001 or less.</summary>
    public static Vector2 Direction(Vector2 position) => position.Length() <= DeadLength ? Vector2.Zero : Vector2.Normalize(position);

    protected override void Start()
    {
        base.Start();
        if (Transform is not RectTransform rect)
        {
            EngineLog.Error($"UJoystickAxis on '{SceneObject.Name}' has no rectangle transform, so it has no radius: the knob cannot move. Give the object a RectTransform.");
            return;
        }
        if (Content is null)
        {
            EngineLog.Error($"UJoystickAxis on '{SceneObject.Name}' has no knob: set the scroll view's content to the knob's rectangle.");
        }
        mRadius = rect.SizeDelta.X / 2;
    }

    protected override void OnDisable()
    {
        base.OnDisable();
        mIsDragging = false;
        keyboardDriving = false;
    }

    protected override void LateUpdate()
    {
        base.LateUpdate();
        // The scroll view pulls a knob it is not dragging back towards the centre; held keys keep it at the rim.
        if (keyboardDriving)
        {
            SetContentAnchoredPosition(mContentPostion);
        }
    }

    private void Update()
    {
        if (!mIsDragging && KeyboardControl && IsDesktop && !IsTyping)
        {
            DriveByKeyboard();
        }
        if (mIsDragging || keyboardDriving)
        {
            OnJoystickMove?.Invoke(Direction(mContentPostion));
        }
    }

    private static bool IsDesktop => Application.Platform is RuntimePlatform.LinuxPlayer or RuntimePlatform.WindowsPlayer or RuntimePlatform.OSXPlayer;

    /// <summary>While an input field takes the keyboard, its letters are text, not moves.</summary>
    private static bool IsTyping => EventSystem.Current?.CurrentSelected?.GetComponent<InputField>() is not null;

    /// <summary>Keeps the knob within the radius and remembers where it is.</summary>
    private void Clamp(Vector2 position)
    {
        mContentPostion = position;
        if (position.Length() > mRadius)
        {
            mContentPostion = Direction(position) * mRadius;
            SetContentAnchoredPosition(mContentPostion);
        }
    }

    /// <summary>Held arrow keys or WASD push the knob to the rim in their direction; letting go ends the move as a drag's end would.</summary>
    private void DriveByKeyboard()
    {
        var keys = new Vector2(Input.GetAxisRaw("Horizontal"), Input.GetAxisRaw("Vertical"));
        if (keys == Vector2.Zero)
        {
            if (keyboardDriving)
            {
                StopKeyboard();
                OnJoystickMoveEnd?.Invoke(Vector2.Zero);
            }
            return;
        }
        var target = Direction(keys) * mRadius;
        if (!keyboardDriving)
        {
            keyboardDriving = true;
            StopMovement();
            OnJoystickMoveStart?.Invoke(target);
        }
        SetContentAnchoredPosition(target);
        mContentPostion = target;
    }

    private void StopKeyboard()
    {
        keyboardDriving = false;
        SetContentAnchoredPosition(Vector2.Zero);
        mContentPostion = Vector2.Zero;
    }
}
