using System.Numerics;
using Karst.Engine;
using Karst.Engine.UI;

namespace Karst;

/// <summary>
/// Scales its object (a background laid out at the canvas scaler's reference resolution) so that it
/// covers the canvas at any aspect ratio: the same factor on all axes, the larger of the width and
/// height ratios. It scales once at start and again whenever the canvas changes size. Main thread.
/// </summary>
public sealed class BackgroundAdapter : Behaviour
{
    /// <summary>The canvas scaler of its canvas; found in the parents when not set.</summary>
    public CanvasScaler? _scaler;

    private Vector2 scaledFor;

    /// <summary>Runs <see cref="UpdateScale"/>; can be bound to an event of the scene.</summary>
    public void OnStart() => UpdateScale();

    /// <summary>Sets the scale from the scaler's reference resolution and the size of the scaler's own rectangle.</summary>
    public void UpdateScale()
    {
        _scaler ??= GetComponentInParent<CanvasScaler>();
        if (_scaler?.Transform is not RectTransform rect)
        {
            return;
        }
        var reference = _scaler.ReferenceResolution;
        var size = rect.Rect.Size;
        scaledFor = size;
        if (reference.X <= 0 || reference.Y <= 0)
        {
            return;
        }
        var factor = Math.Max(size.X / reference.X, size.Y / reference.Y);
        Transform.LocalScale = new Vector3(factor);
    }

    private void Start() => OnStart();

    private void LateUpdate()
    {
        if (_scaler?.Transform is RectTransform rect && rect.Rect.Size != scaledFor)
        {
            UpdateScale();
        }
    }
}
