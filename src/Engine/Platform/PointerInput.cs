using System.Numerics;

namespace Karst.Engine;

/// <summary>What happened to a pointer.</summary>
public enum PointerInputKind
{
    Down,
    Move,
    Up,
}

/// <summary>
/// One pointer event as the host reported it, in screen pixels (origin bottom left). Mouse events have
/// pointer id <see cref="Input.MousePointerId"/>; touches have their finger id (0 and up).
/// </summary>
public readonly record struct PointerInput(PointerInputKind Kind, int PointerId, Vector2 Position, PointerButton Button, int Frame);
