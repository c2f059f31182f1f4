using System.Numerics;

namespace Karst.Engine.Hosting;

/// <summary>
/// The input feed of a host: what the window (or a test host) saw since the last frame, each press,
/// release, move and character in the order it happened. Fed input is queued and delivered in order
/// in the frames that follow (a press and its release within one frame are seen in two frames; see
/// <see cref="Input"/>), where game code reads it and the event system turns pointer input into UI
/// events. Positions are screen pixels with the origin at the bottom left (y up). Main thread only.
/// </summary>
public sealed class HostInput
{
    internal HostInput()
    {
    }

    /// <summary>The pointer id of the mouse; fingers use their own ids (0 and up).</summary>
    public const int MousePointerId = Input.MousePointerId;

    public void PressKey(KeyCode key) => Input.PressKey(key);

    public void ReleaseKey(KeyCode key) => Input.ReleaseKey(key);

    /// <summary>A held key repeats (the system's key repeat): pressed again for editing, still held.</summary>
    public void RepeatKey(KeyCode key) => Input.RepeatKey(key);

    /// <summary>Adds typed characters (already composed text, not key codes).</summary>
    public void TypeText(string text) => Input.TypeText(text);

    /// <summary>Adds mouse wheel movement in pixels (y positive away from the user).</summary>
    public void Scroll(Vector2 delta) => Input.Scroll(delta);

    /// <summary>A mouse button or a finger went down at <paramref name="position"/>.</summary>
    public void PointerDown(int pointerId, Vector2 position, PointerButton button = PointerButton.Left) => Input.PointerDown(pointerId, position, button);

    /// <summary>The mouse or a finger moved to <paramref name="position"/>.</summary>
    public void PointerMove(int pointerId, Vector2 position) => Input.PointerMove(pointerId, position);

    /// <summary>A mouse button or a finger came up at <paramref name="position"/>.</summary>
    public void PointerUp(int pointerId, Vector2 position, PointerButton button = PointerButton.Left) => Input.PointerUp(pointerId, position, button);

    /// <summary>Forgets every key, button, finger and pending event.</summary>
    public void Reset() => Input.ResetState();
}
