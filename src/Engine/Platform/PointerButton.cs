namespace Karst.Engine;

/// <summary>A mouse button; touches count as the left button.</summary>
public enum PointerButton
{
    Left,
    Right,
    Middle,
}
