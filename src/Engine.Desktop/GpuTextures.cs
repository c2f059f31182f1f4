/*
 * Maps engine textures to raylib textures by instance id, comparing the stored version and size
 * with the current ones on each lookup. Initialise has to run first, since Get falls back on the
 * white texture it makes. Get reuses, overwrites or replaces the cached copy, and both ways of
 * sending pixels take their bytes from TopRowFirstRgba. A destroyed texture's copy stays on the
 * GPU until Collect or Dispose.
 */
using Karst.Engine.Textures;
using Raylib_cs;
using EngineTexture = Karst.Engine.Textures.Texture2D;
using RlTexture = Raylib_cs.Texture2D;

namespace Karst.Engine.Desktop;

/// <summary>
/// The window's copies of engine textures, uploaded on first use and again when a texture's version
/// changes; copies of destroyed textures are freed. Main thread only, with the window open.
/// </summary>
internal sealed unsafe class GpuTextures : IDisposable
{
    /// <summary>
    /// Version is the source's at the last upload; Source is kept so that Collect can ask whether
    /// it was destroyed.
    /// </summary>
    private readonly Dictionary<int, (EngineTexture Source, RlTexture Gpu, int Version)> cache = [];
    private readonly List<int> gone = [];

    public RlTexture White { get; private set; }

    public void Initialise()
    {
        var image = Raylib.GenImageColor(1, 1, Raylib_cs.Color.White);
        White = Raylib.LoadTextureFromImage(image);
        Raylib.UnloadImage(image);
    }

    /// <summary>The window's texture for an engine texture (white for none or a destroyed one).</summary>
    public RlTexture Get(EngineTexture? texture)
    {
        if (texture is null || texture.IsDestroyed)
        {
            return White;
        }
        if (cache.TryGetValue(texture.InstanceId, out var entry))
        {
            if (entry.Version == texture.Version && entry.Gpu.Width == texture.Width && entry.Gpu.Height == texture.Height)
            {
                return entry.Gpu;
            }
            if (entry.Gpu.Width == texture.Width && entry.Gpu.Height == texture.Height)
            {
                // Same size, other version: the pixels are overwritten in place, so the GPU id
                // stays valid for whoever holds it.
                var rows = TopRowFirstRgba(texture);
                fixed (byte* p = rows)
                {
                    Raylib.UpdateTexture(entry.Gpu, p);
                }
                cache[texture.InstanceId] = (texture, entry.Gpu, texture.Version);
                return entry.Gpu;
            }
            // New dimensions need new storage, so the old copy is freed and its entry overwritten
            // below; a handle returned earlier must not be drawn with after this.
            Raylib.UnloadTexture(entry.Gpu);
        }
        var gpu = Upload(texture);
        cache[texture.InstanceId] = (texture, gpu, texture.Version);
        return gpu;
    }

    /// <summary>Frees the copies of textures destroyed since the last call.</summary>
    public void Collect()
    {
        foreach (var (id, entry) in cache)
        {
            if (entry.Source.IsDestroyed)
            {
                Raylib.UnloadTexture(entry.Gpu);
                gone.Add(id);
            }
        }
        // Entries are removed only once the enumeration of the cache is over.
        foreach (var id in gone)
        {
            cache.Remove(id);
        }
        gone.Clear();
    }

    private static RlTexture Upload(EngineTexture texture)
    {
        var rows = TopRowFirstRgba(texture);
        RlTexture gpu;
        fixed (byte* p = rows)
        {
            // The image borrows the pinned array, so it is used only inside the fixed block and
            // not passed to UnloadImage, which would free memory the garbage collector owns.
            var image = new Image { Data = p, Width = texture.Width, Height = texture.Height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            gpu = Raylib.LoadTextureFromImage(image);
        }
        if (texture.HasMipmaps)
        {
            Raylib.GenTextureMipmaps(ref gpu);
        }
        Raylib.SetTextureFilter(gpu, texture.FilterMode == FilterMode.Point ? TextureFilter.Point : TextureFilter.Bilinear);
        return gpu;
    }

    /// <summary>The pixels as RGBA bytes with the top row first, as the window expects.</summary>
    internal static byte[] TopRowFirstRgba(EngineTexture texture)
    {
        var pixels = texture.GetPixels32();
        int w = texture.Width, h = texture.Height;
        var bytes = new byte[w * h * 4];
        for (var y = 0; y < h; y++)
        {
            // Source row 0 is the bottom one and lands last: with w = 2 and h = 3, y = 0 starts at
            // byte 16 and y = 2 at byte 0.
            var row = (h - 1 - y) * w * 4;
            for (var x = 0; x < w; x++)
            {
                var c = pixels[(y * w) + x];
                var i = row + (x * 4);
                bytes[i] = c.R;
                bytes[i + 1] = c.G;
                bytes[i + 2] = c.B;
                bytes[i + 3] = c.A;
            }
        }
        return bytes;
    }

    public void Dispose()
    {
        foreach (var entry in cache.Values)
        {
            Raylib.UnloadTexture(entry.Gpu);
        }
        cache.Clear();
        // The id is 0 when Initialise has not run.
        if (White.Id != 0)
        {
            Raylib.UnloadTexture(White);
        }
    }
}
