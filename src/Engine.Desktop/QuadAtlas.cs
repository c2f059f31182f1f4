using Karst.Engine.Textures;
using Raylib_cs;
using EngineRect = Karst.Engine.Rect;
using EngineTexture = Karst.Engine.Textures.Texture2D;
using RlTexture = Raylib_cs.Texture2D;

namespace Karst.Engine.Desktop;

/// <summary>
/// Small textures of quads (particles, world sprites, UI images, and white for none) copied into
/// shared pages, one per filter mode, so that quads on different small textures still fall into one
/// run of the batch. Each picture sits in its page with a border of one pixel copied from its
/// opposite edges, so that sampling anywhere inside the picture, with either filter, gives what its
/// own repeating texture gives; a quad whose texture coordinates leave the picture, a texture larger
/// than <see cref="LargestSide"/> or one with mipmaps keeps its own texture. A picture whose texture
/// changes is written again in place; pages are laid out shelf by shelf and, once one has run out of
/// room while textures it held were destroyed, laid out afresh at the end of the frame. Main thread
/// only, with the window open.
/// </summary>
internal sealed unsafe class QuadAtlas(CountedBatch batch) : IDisposable
{
    public const int PageSize = 1024;
    public const int LargestSide = 256;
    private const int Border = 1;
    private const float Slack = 1e-4f;

    private readonly Page?[] pages = new Page?[Enum.GetValues<FilterMode>().Length];
    private readonly Dictionary<int, Entry> entries = [];
    private readonly List<int> gone = [];
    private Entry? white;

    private sealed class Page(RlTexture texture)
    {
        public RlTexture Texture { get; } = texture;
        public int ShelfY { get; set; }
        public int ShelfHeight { get; set; }
        public int CursorX { get; set; }
        public bool Overflowed { get; set; }
        public bool HoldsDestroyed { get; set; }
    }

    /// <summary>A picture's place: its page and its pixel rectangle there (the top row first, as the page stores it).</summary>
    private readonly record struct Entry(EngineTexture? Source, Page Page, int X, int Y, int Width, int Height, int Version);

    /// <summary>
    /// The page holding <paramref name="texture"/> (white for none or a destroyed one) and
    /// <paramref name="uv"/> (engine texture coordinates, bottom-left origin) mapped onto it; false
    /// when the quad keeps its own texture.
    /// </summary>
    public bool TryMap(EngineTexture? texture, EngineRect uv, out RlTexture page, out EngineRect mapped)
    {
        page = default;
        mapped = default;
        if (!InsidePicture(uv) || !TryFind(texture is { IsDestroyed: false } ? texture : null, out var entry))
        {
            return false;
        }
        page = entry.Page.Texture;
        float w = entry.Width, h = entry.Height;
        // u on the page: (x + u w) / size; v so that the window's 1 - v lands on the picture's rows.
        mapped = new EngineRect(
            (entry.X + (uv.X * w)) / PageSize,
            1 - ((entry.Y + h) / PageSize) + (uv.Y * h / PageSize),
            uv.Width * w / PageSize,
            uv.Height * h / PageSize);
        return true;
    }

    /// <summary>Forgets destroyed textures; lays out afresh a page that ran out of room while holding some. Call once the frame is drawn.</summary>
    public void Collect()
    {
        foreach (var (id, entry) in entries)
        {
            if (entry.Source!.IsDestroyed)
            {
                entry.Page.HoldsDestroyed = true;
                gone.Add(id);
            }
        }
        ForgetGone();
        foreach (var page in pages)
        {
            if (page is { Overflowed: true, HoldsDestroyed: true })
            {
                LayOutAfresh(page);
            }
        }
    }

    private bool TryFind(EngineTexture? texture, out Entry entry)
    {
        if (texture is null)
        {
            if (white is null && TryPlace(null, 1, 1, FilterMode.Bilinear, out var placed))
            {
                white = placed;
            }
            entry = white.GetValueOrDefault();
            return white is not null;
        }
        if (entries.TryGetValue(texture.InstanceId, out entry))
        {
            if (entry.Version == texture.Version)
            {
                return true;
            }
            if (entry.Width == texture.Width && entry.Height == texture.Height)
            {
                // Quads queued this frame show the old picture: draw them before it is replaced.
                batch.Flush();
                Write(entry.Page, entry.X, entry.Y, texture);
                entries[texture.InstanceId] = entry = entry with { Version = texture.Version };
                return true;
            }
            entry.Page.HoldsDestroyed = true;
            entries.Remove(texture.InstanceId);
        }
        if (texture.Width > LargestSide || texture.Height > LargestSide || texture.HasMipmaps
            || !TryPlace(texture, texture.Width, texture.Height, texture.FilterMode, out entry))
        {
            return false;
        }
        entries[texture.InstanceId] = entry;
        return true;
    }

    private bool TryPlace(EngineTexture? texture, int width, int height, FilterMode filter, out Entry entry)
    {
        entry = default;
        var page = pages[(int)filter] ??= NewPage(filter);
        int cellWidth = width + (2 * Border), cellHeight = height + (2 * Border);
        if (page.CursorX + cellWidth > PageSize)
        {
            page.ShelfY += page.ShelfHeight;
            page.ShelfHeight = 0;
            page.CursorX = 0;
        }
        if (page.ShelfY + cellHeight > PageSize)
        {
            page.Overflowed = true;
            return false;
        }
        int x = page.CursorX + Border, y = page.ShelfY + Border;
        page.CursorX += cellWidth;
        page.ShelfHeight = Math.Max(page.ShelfHeight, cellHeight);
        Write(page, x, y, texture);
        entry = new Entry(texture, page, x, y, width, height, texture?.Version ?? 0);
        return true;
    }

    /// <summary>Writes the picture (white for none) at its place with its border of wrapped pixels.</summary>
    private static void Write(Page page, int x, int y, EngineTexture? texture)
    {
        int w = texture?.Width ?? 1, h = texture?.Height ?? 1;
        int bw = w + (2 * Border), bh = h + (2 * Border);
        var picture = texture is null ? [255, 255, 255, 255] : GpuTextures.TopRowFirstRgba(texture);
        var bordered = new byte[bw * bh * 4];
        for (var row = 0; row < bh; row++)
        {
            var from = (row - Border + h) % h;
            for (var column = 0; column < bw; column++)
            {
                var source = ((from * w) + ((column - Border + w) % w)) * 4;
                var target = ((row * bw) + column) * 4;
                bordered[target] = picture[source];
                bordered[target + 1] = picture[source + 1];
                bordered[target + 2] = picture[source + 2];
                bordered[target + 3] = picture[source + 3];
            }
        }
        fixed (byte* p = bordered)
        {
            Rlgl.UpdateTexture(page.Texture.Id, x - Border, y - Border, bw, bh, PixelFormat.UncompressedR8G8B8A8, p);
        }
    }

    /// <summary>Removes the entries listed in <see cref="gone"/> (collected first, since the loop that finds them walks the entries) and empties the list.</summary>
    private void ForgetGone()
    {
        foreach (var id in gone)
        {
            entries.Remove(id);
        }
        gone.Clear();
    }

    private void LayOutAfresh(Page page)
    {
        foreach (var (id, entry) in entries)
        {
            if (entry.Page == page)
            {
                gone.Add(id);
            }
        }
        ForgetGone();
        if (white?.Page == page)
        {
            white = null;
        }
        page.ShelfY = page.ShelfHeight = page.CursorX = 0;
        page.Overflowed = page.HoldsDestroyed = false;
    }

    private static Page NewPage(FilterMode filter)
    {
        var image = Raylib.GenImageColor(PageSize, PageSize, Raylib_cs.Color.Blank);
        var texture = Raylib.LoadTextureFromImage(image);
        Raylib.UnloadImage(image);
        Raylib.SetTextureFilter(texture, filter == FilterMode.Point ? TextureFilter.Point : TextureFilter.Bilinear);
        return new Page(texture);
    }

    private static bool InsidePicture(EngineRect uv) =>
        Math.Min(uv.X, uv.XMax) >= -Slack && Math.Max(uv.X, uv.XMax) <= 1 + Slack
        && Math.Min(uv.Y, uv.YMax) >= -Slack && Math.Max(uv.Y, uv.YMax) <= 1 + Slack;

    public void Dispose()
    {
        for (var i = 0; i < pages.Length; i++)
        {
            if (pages[i] is { } page)
            {
                Raylib.UnloadTexture(page.Texture);
                pages[i] = null;
            }
        }
        entries.Clear();
        white = null;
    }
}
