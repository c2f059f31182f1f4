using StbImageSharp;

namespace Karst.Engine.Textures;

/// <summary>
/// A picture of width × height pixels in one <see cref="TextureFormat"/>. Pixel (0, 0) is the bottom-left
/// corner; rows run upwards. Pixels live in memory; <see cref="Apply"/> publishes changes to the window's
/// copy (its <see cref="Version"/> grows). Destroying the texture frees its pixels. Main thread only.
/// </summary>
public sealed class Texture2D : EngineObject
{
    private byte[] data;

    /// <summary>A texture filled with transparent black (zero bytes).</summary>
    public Texture2D(int width, int height, TextureFormat format = TextureFormat.RGBA32, bool mipChain = false)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(width);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(height);
        if (!Enum.IsDefined(format))
        {
            throw new ArgumentOutOfRangeException(nameof(format), format, "Unknown texture format.");
        }
        Width = width;
        Height = height;
        Format = format;
        HasMipmaps = mipChain;
        data = new byte[width * height * BytesPerPixel(format)];
    }

    public int Width { get; private set; }

    public int Height { get; private set; }

    public TextureFormat Format { get; private set; }

    /// <summary>Whether the window keeps a mipmap chain for it (memory holds only level 0).</summary>
    public bool HasMipmaps { get; }

    /// <summary>Levels of the mipmap chain: 1 without mipmaps.</summary>
    public int MipmapCount => HasMipmaps ? 1 + (int)Math.Log2(Math.Max(Width, Height)) : 1;

    /// <summary>How the window samples it when scaled.</summary>
    public FilterMode FilterMode { get; set; } = FilterMode.Bilinear;

    /// <summary>Grows with every <see cref="Apply"/> and every copy into this texture; the window re-uploads when it changes.</summary>
    public int Version { get; private set; }

    /// <summary>The colour of one pixel; throws outside the texture or once destroyed.</summary>
    public Color GetPixel(int x, int y) => GetPixel32(x, y);

    public void SetPixel(int x, int y, Color color) => SetPixel32(x, y, color);

    public Color32 GetPixel32(int x, int y)
    {
        var i = Offset(x, y);
        return Read(data, i, Format);
    }

    public void SetPixel32(int x, int y, Color32 color)
    {
        var i = Offset(x, y);
        Write(data, i, Format, color);
    }

    /// <summary>Every pixel, bottom row first.</summary>
    public Color32[] GetPixels32()
    {
        ThrowIfDestroyed();
        var bpp = BytesPerPixel(Format);
        var pixels = new Color32[Width * Height];
        for (var i = 0; i < pixels.Length; i++)
        {
            pixels[i] = Read(data, i * bpp, Format);
        }
        return pixels;
    }

    /// <summary>Replaces every pixel, bottom row first; the array must hold exactly width × height pixels.</summary>
    public void SetPixels32(Color32[] pixels)
    {
        ArgumentNullException.ThrowIfNull(pixels);
        ThrowIfDestroyed();
        if (pixels.Length != Width * Height)
        {
            throw new ArgumentException($"Expected {Width * Height} pixels, got {pixels.Length}.", nameof(pixels));
        }
        var bpp = BytesPerPixel(Format);
        for (var i = 0; i < pixels.Length; i++)
        {
            Write(data, i * bpp, Format, pixels[i]);
        }
    }

    /// <summary>Fills the whole texture with one colour.</summary>
    public void Fill(Color32 color)
    {
        ThrowIfDestroyed();
        var bpp = BytesPerPixel(Format);
        for (var i = 0; i < data.Length; i += bpp)
        {
            Write(data, i, Format, color);
        }
    }

    /// <summary>A copy of the pixel bytes in the texture's own format, bottom row first.</summary>
    public byte[] GetRawTextureData()
    {
        ThrowIfDestroyed();
        return [.. data];
    }

    /// <summary>Publishes the pixel changes to the window's copy of the texture.</summary>
    public void Apply(bool updateMipmaps = true)
    {
        ThrowIfDestroyed();
        _ = updateMipmaps;
        Version++;
    }

    /// <summary>
    /// Replaces the picture with a decoded PNG (or JPEG, BMP, TGA) image: the texture takes the image's
    /// size and becomes RGBA32. False, with the texture unchanged, when the bytes are not an image.
    /// </summary>
    public bool LoadImage(byte[] bytes)
    {
        ArgumentNullException.ThrowIfNull(bytes);
        ThrowIfDestroyed();
        ImageResult image;
        try
        {
            image = ImageResult.FromMemory(bytes, ColorComponents.RedGreenBlueAlpha);
        }
        catch (Exception e) when (e is InvalidOperationException or ArgumentException or IndexOutOfRangeException or NotSupportedException)
        {
            return false;
        }
        Width = image.Width;
        Height = image.Height;
        Format = TextureFormat.RGBA32;
        // Images are stored top row first; textures keep the bottom row first.
        data = new byte[image.Data.Length];
        var stride = Width * 4;
        for (var row = 0; row < Height; row++)
        {
            Array.Copy(image.Data, row * stride, data, (Height - 1 - row) * stride, stride);
        }
        Apply();
        return true;
    }

    /// <summary>A new texture from image bytes, named after the asset; none when the bytes are not an image.</summary>
    public static Texture2D? FromImage(string name, byte[] bytes)
    {
        var texture = new Texture2D(1, 1) { Name = name };
        return texture.LoadImage(bytes) ? texture : null;
    }

    public static int BytesPerPixel(TextureFormat format) => format switch
    {
        TextureFormat.Alpha8 => 1,
        TextureFormat.RGB24 => 3,
        _ => 4,
    };

    /// <summary>The pixel bytes for the window and for region copies; empty once destroyed.</summary>
    internal byte[] RawData => data;

    internal void MarkChanged() => Version++;

    internal override void OnDestroyedByEngine() => data = [];

    private int Offset(int x, int y)
    {
        ThrowIfDestroyed();
        if ((uint)x >= (uint)Width || (uint)y >= (uint)Height)
        {
            throw new ArgumentOutOfRangeException(x >= 0 && x < Width ? nameof(y) : nameof(x), $"Pixel ({x}, {y}) is outside the {Width}×{Height} texture '{Name}'.");
        }
        return ((y * Width) + x) * BytesPerPixel(Format);
    }

    private void ThrowIfDestroyed()
    {
        if (IsDestroyed)
        {
            throw new InvalidOperationException($"The texture '{Name}' has been destroyed.");
        }
    }

    internal static Color32 Read(byte[] bytes, int i, TextureFormat format) => format switch
    {
        TextureFormat.Alpha8 => new Color32(255, 255, 255, bytes[i]),
        TextureFormat.RGB24 => new Color32(bytes[i], bytes[i + 1], bytes[i + 2], 255),
        TextureFormat.ARGB32 => new Color32(bytes[i + 1], bytes[i + 2], bytes[i + 3], bytes[i]),
        _ => new Color32(bytes[i], bytes[i + 1], bytes[i + 2], bytes[i + 3]),
    };

    internal static void Write(byte[] bytes, int i, TextureFormat format, Color32 c)
    {
        switch (format)
        {
            case TextureFormat.Alpha8:
                bytes[i] = c.A;
                break;
            case TextureFormat.RGB24:
                (bytes[i], bytes[i + 1], bytes[i + 2]) = (c.R, c.G, c.B);
                break;
            case TextureFormat.ARGB32:
                (bytes[i], bytes[i + 1], bytes[i + 2], bytes[i + 3]) = (c.A, c.R, c.G, c.B);
                break;
            default:
                (bytes[i], bytes[i + 1], bytes[i + 2], bytes[i + 3]) = (c.R, c.G, c.B, c.A);
                break;
        }
    }
}
