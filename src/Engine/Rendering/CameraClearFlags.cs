namespace Karst.Engine.Rendering;

/// <summary>What a camera clears before it draws.</summary>
public enum CameraClearFlags
{
    /// <summary>Colour and depth: the background colour fills the camera's viewport.</summary>
    SolidColor = 2,

    /// <summary>Depth only: the camera draws over what earlier cameras left.</summary>
    Depth = 3,

    /// <summary>Nothing is cleared.</summary>
    Nothing = 4,
}
