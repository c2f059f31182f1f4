namespace Karst.Engine.Desktop;

/// <summary>Whether a window smooths the edges of what it draws with four samples a pixel.</summary>
public enum Multisampling
{
    /// <summary>With a graphics processor; not on a software rasteriser, where it more than doubles the cost of every pixel drawn.</summary>
    Automatic,

    /// <summary>Always, even on a software rasteriser.</summary>
    On,

    /// <summary>Never.</summary>
    Off,
}
