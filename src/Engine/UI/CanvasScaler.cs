using System.Numerics;

namespace Karst.Engine.UI;

/// <summary>How a canvas scaler sizes canvas units.</summary>
public enum CanvasScaleMode
{
    /// <summary>A fixed number of screen pixels per canvas unit.</summary>
    ConstantPixelSize,

    /// <summary>The canvas keeps the reference resolution's size, matched to the screen's width, height or between.</summary>
    ScaleWithScreenSize,
}

/// <summary>
/// Sets the scale factor of the canvas on its scene object. Scaling with the screen size compares the
/// screen with <see cref="ReferenceResolution"/> on a logarithmic scale and blends width (0) and height
/// (1) by <see cref="MatchWidthOrHeight"/>, so a screen twice as large draws everything twice as large.
/// </summary>
public sealed class CanvasScaler : Behaviour
{
    [SerializeField] private CanvasScaleMode uiScaleMode = CanvasScaleMode.ScaleWithScreenSize;
    [SerializeField] private float scaleFactor = 1f;
    [SerializeField] private Vector2 referenceResolution = new(800, 600);
    [SerializeField] private float matchWidthOrHeight;

    public CanvasScaleMode UiScaleMode
    {
        get => uiScaleMode;
        set => uiScaleMode = value;
    }

    /// <summary>Pixels per unit in constant pixel size mode.</summary>
    public float ScaleFactor
    {
        get => scaleFactor;
        set => scaleFactor = Math.Max(1e-4f, value);
    }

    public Vector2 ReferenceResolution
    {
        get => referenceResolution;
        set => referenceResolution = value;
    }

    /// <summary>0 matches the width, 1 the height, values between blend them.</summary>
    public float MatchWidthOrHeight
    {
        get => matchWidthOrHeight;
        set => matchWidthOrHeight = Math.Clamp(value, 0f, 1f);
    }

    /// <summary>Screen pixels per canvas unit for a screen size.</summary>
    public float ComputeScaleFactor(Vector2 screen)
    {
        if (uiScaleMode == CanvasScaleMode.ConstantPixelSize || referenceResolution.X <= 0 || referenceResolution.Y <= 0)
        {
            return scaleFactor;
        }
        var logWidth = MathF.Log2(screen.X / referenceResolution.X);
        var logHeight = MathF.Log2(screen.Y / referenceResolution.Y);
        return MathF.Pow(2, logWidth + ((logHeight - logWidth) * matchWidthOrHeight));
    }
}
