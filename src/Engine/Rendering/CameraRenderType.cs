namespace Karst.Engine.Rendering;

/// <summary>How a camera takes part in drawing a frame.</summary>
public enum CameraRenderType
{
    /// <summary>Draws on its own, in depth order, followed by the overlay cameras of its stack.</summary>
    Base,

    /// <summary>Draws only as part of a base camera's stack, on top of what the base camera drew.</summary>
    Overlay,
}
