using System.Numerics;

namespace HotUpdateScripts.Game;

/// <summary>
/// What the player asks for this frame, written by the controls (joystick, keys, the attack button)
/// and read by the ball and the shots: per-frame values, so they do not go through the message bus.
/// </summary>
public static class PlayerInput
{
    /// <summary>The direction to roll in (screen right is +x, screen up +y); (0, 0) to stop.</summary>
    public static Vector2 Move { get; set; }

    /// <summary>Raised when a move begins (a drag of the joystick or a direction key pressed), with its direction.</summary>
    public static event Action<Vector2>? MoveStarted;

    /// <summary>Raised for each shot the player fires (a press, or a repeat while held).</summary>
    public static event Action? Fired;

    public static void StartMove(Vector2 direction) => MoveStarted?.Invoke(direction);

    public static void Fire() => Fired?.Invoke();
}
