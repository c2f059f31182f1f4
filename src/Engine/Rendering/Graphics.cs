using Karst.Engine.Textures;

namespace Karst.Engine.Rendering;

/// <summary>Texture operations that the window's copy follows.</summary>
public static class Graphics
{
    /// <summary>
    /// Copies a rectangle of pixels from one texture into another (lower-left corners at the given
    /// positions). Textures have one element and keep one mip level in memory, so elements and mip
    /// levels must be 0. Between different formats each pixel is converted; the destination's
    /// window copy is refreshed. Throws when the region does not fit either texture.
    /// </summary>
    public static void CopyTexture(
        Texture2D src, int srcElement, int srcMip, int srcX, int srcY, int srcWidth, int srcHeight,
        Texture2D dst, int dstElement, int dstMip, int dstX, int dstY)
    {
        ArgumentNullException.ThrowIfNull(src);
        ArgumentNullException.ThrowIfNull(dst);
        if (srcElement != 0 || dstElement != 0)
        {
            throw new ArgumentOutOfRangeException(srcElement != 0 ? nameof(srcElement) : nameof(dstElement), "2D textures have only element 0.");
        }
        if (srcMip != 0 || dstMip != 0)
        {
            throw new ArgumentOutOfRangeException(srcMip != 0 ? nameof(srcMip) : nameof(dstMip), "Only mip level 0 is kept in memory.");
        }
        if (src.IsDestroyed || dst.IsDestroyed)
        {
            throw new InvalidOperationException($"Cannot copy with the destroyed texture '{(src.IsDestroyed ? src.Name : dst.Name)}'.");
        }
        if (srcWidth < 0 || srcHeight < 0 || srcX < 0 || srcY < 0 || srcX + srcWidth > src.Width || srcY + srcHeight > src.Height)
        {
            throw new ArgumentException($"The source region ({srcX}, {srcY}, {srcWidth}×{srcHeight}) is not inside the {src.Width}×{src.Height} texture '{src.Name}'.");
        }
        if (dstX < 0 || dstY < 0 || dstX + srcWidth > dst.Width || dstY + srcHeight > dst.Height)
        {
            throw new ArgumentException($"The region ({dstX}, {dstY}, {srcWidth}×{srcHeight}) is not inside the {dst.Width}×{dst.Height} texture '{dst.Name}'.");
        }
        var from = src.RawData;
        var to = dst.RawData;
        var srcBpp = Texture2D.BytesPerPixel(src.Format);
        var dstBpp = Texture2D.BytesPerPixel(dst.Format);
        for (var row = 0; row < srcHeight; row++)
        {
            var s = (((srcY + row) * src.Width) + srcX) * srcBpp;
            var d = (((dstY + row) * dst.Width) + dstX) * dstBpp;
            if (src.Format == dst.Format)
            {
                Array.Copy(from, s, to, d, srcWidth * srcBpp);
                continue;
            }
            for (var x = 0; x < srcWidth; x++)
            {
                Texture2D.Write(to, d + (x * dstBpp), dst.Format, Texture2D.Read(from, s + (x * srcBpp), src.Format));
            }
        }
        dst.MarkChanged();
    }
}
