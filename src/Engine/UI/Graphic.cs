using System.Numerics;
using Karst.Engine.Rendering;

namespace Karst.Engine.UI;

/// <summary>
/// A visible UI element on a rectangle transform under a canvas. Its colour multiplies with the tint a
/// selectable sets for its state. A raycast target is what pointer input hits. Main thread only.
/// </summary>
public abstract class Graphic : Behaviour
{
    [SerializeField] private Color color = Color.White;
    [SerializeField] private bool raycastTarget = true;

    public Color Color
    {
        get => color;
        set => color = value;
    }

    /// <summary>Whether pointer input can hit it.</summary>
    public bool RaycastTarget
    {
        get => raycastTarget;
        set => raycastTarget = value;
    }

    /// <summary>The state tint set by a selectable (white when none).</summary>
    public Color Tint { get; internal set; } = Color.White;

    /// <summary>The colour it draws in: its colour times the tint.</summary>
    public Color DrawColor => color * Tint;

    public RectTransform RectTransform => Transform as RectTransform
        ?? throw new InvalidOperationException($"The UI element '{Name}' needs a rectangle transform.");

    /// <summary>True when a screen point, seen through the canvas's camera, falls inside the rectangle.</summary>
    public virtual bool Raycast(Vector2 screenPoint, Camera? eventCamera) =>
        RectTransformUtility.RectangleContainsScreenPoint(RectTransform, screenPoint, eventCamera);

    /// <summary>Adds this element's draws to the canvas being drawn.</summary>
    internal abstract void AddDraws(CanvasDrawContext context);
}
