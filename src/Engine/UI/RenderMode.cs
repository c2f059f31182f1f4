namespace Karst.Engine.UI;

/// <summary>Where a canvas draws.</summary>
public enum RenderMode
{
    /// <summary>On top of everything, in screen pixels; no camera.</summary>
    ScreenSpaceOverlay,

    /// <summary>On a plane in front of a camera, filling its view; pointer input goes through that camera.</summary>
    ScreenSpaceCamera,
}
