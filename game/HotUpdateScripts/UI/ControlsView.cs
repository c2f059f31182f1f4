using System.Numerics;
using HotUpdateScripts.Game;
using Karst;
using Karst.Engine;
using Karst.Engine.Timing;

namespace HotUpdateScripts.UI;

/// <summary>
/// The touch controls: the joystick (the shell's UJoystickAxis, which WASD and the arrow keys drive
/// on desktop players) rolls the ball; the attack button fires on press and, held, repeats (the
/// shell's M_Button and UButtonPointer); on desktop Space or J fire the same way and P or Escape
/// pause. Bound to "Controls". Main thread.
/// </summary>
public sealed class ControlsView : Behaviour
{
    // Bound by class binding from the scene.
    private UJoystickAxis? joystick;
    private UButtonPointer? attack;

    // Seconds until the held key fires again; counted down by the frame time, so that shots keep
    // their rhythm in frames whatever the clock read when the round began.
    private float keyCooldown;

    /// <summary>The panel's layer on the UI root's canvas.</summary>
    public const int Order = 11;

    private void Awake()
    {
        Panel.Mount(this, Order);
        if (joystick is not null)
        {
            joystick.OnJoystickMoveStart = start => PlayerInput.StartMove(start.LengthSquared() > 1e-6f ? Vector2.Normalize(start) : Vector2.Zero);
            joystick.OnJoystickMove = direction => PlayerInput.Move = direction;
            joystick.OnJoystickMoveEnd = _ => PlayerInput.Move = Vector2.Zero;
        }
        if (attack is not null)
        {
            attack.delay = ShotRepeat;
            attack.OnLongPressed = _ => PlayerInput.Fire();
            attack.GetComponent<M_Button>()?.AddPointerDown(PlayerInput.Fire);
        }
    }

    /// <summary>Seconds between two shots while the attack is held.</summary>
    public const float ShotRepeat = 0.18f;

    private void Update()
    {
        if (Input.GetKeyDown(KeyCode.P) || Input.GetKeyDown(KeyCode.Escape))
        {
            Bus.Send(GameMessages.PauseRequested, Time.TimeScale > 0);
        }
        var held = Input.GetKey(KeyCode.Space) || Input.GetKey(KeyCode.J);
        if (!held)
        {
            keyCooldown = 0;
            return;
        }
        keyCooldown -= Time.DeltaTime;
        if (keyCooldown <= 0 && Time.TimeScale > 0)
        {
            PlayerInput.Fire();
            keyCooldown = ShotRepeat;
        }
    }
}
