namespace Karst.Engine.Textures;

/// <summary>How a texture stores a pixel in memory.</summary>
public enum TextureFormat
{
    /// <summary>One byte: alpha only (reads back as white with that alpha).</summary>
    Alpha8 = 1,

    /// <summary>Three bytes: red, green, blue; alpha reads back as 1.</summary>
    RGB24 = 3,

    /// <summary>Four bytes: red, green, blue, alpha.</summary>
    RGBA32 = 4,

    /// <summary>Four bytes: alpha, red, green, blue.</summary>
    ARGB32 = 5,
}
