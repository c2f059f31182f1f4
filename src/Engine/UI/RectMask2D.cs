namespace Karst.Engine.UI;

/// <summary>Clips the drawing of everything below it to its rectangle, and keeps pointer input outside it from reaching them.</summary>
public sealed class RectMask2D : Behaviour
{
    public RectTransform RectTransform => Transform as RectTransform
        ?? throw new InvalidOperationException($"The mask '{Name}' needs a rectangle transform.");
}
