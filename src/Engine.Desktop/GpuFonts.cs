using Karst.Engine.Logging;
using Karst.Engine.UI;
using Raylib_cs;
using EngineFont = Karst.Engine.Textures.Font;
using RlFont = Raylib_cs.Font;

namespace Karst.Engine.Desktop;

/// <summary>
/// The window's glyph atlases of engine fonts. An atlas holds printable ASCII, "?" and every character
/// drawn so far; a text with a character the atlas lacks rebuilds it once with that character added.
/// Characters the font itself lacks draw as "?". Main thread only, with the window open.
/// </summary>
internal sealed class GpuFonts : IDisposable
{
    /// <summary>Glyphs are rasterised at this size and scaled for other sizes.</summary>
    public const int BaseSize = 48;

    private readonly Dictionary<int, Entry> cache = [];

    private sealed class Entry(EngineFont source)
    {
        public EngineFont Source { get; } = source;
        public HashSet<int> Codepoints { get; } = [.. Enumerable.Range(32, 95)];
        public RlFont Gpu { get; set; }
        public bool Loaded { get; set; }
    }

    /// <summary>The atlas for a font with every character of a layout; the built-in font for the fallback.</summary>
    public RlFont Get(EngineFont font, TextLayout layout)
    {
        if (font.FontData is null)
        {
            return Raylib.GetFontDefault();
        }
        if (!cache.TryGetValue(font.InstanceId, out var entry))
        {
            entry = new Entry(font);
            cache[font.InstanceId] = entry;
        }
        var missing = false;
        foreach (var glyph in layout.Glyphs)
        {
            if (font.HasCharacter(glyph.Codepoint) && entry.Codepoints.Add(glyph.Codepoint))
            {
                missing = true;
            }
        }
        if (!entry.Loaded || missing)
        {
            Load(entry);
        }
        return entry.Gpu;
    }

    private static void Load(Entry entry)
    {
        if (entry.Loaded)
        {
            Raylib.UnloadFont(entry.Gpu);
        }
        var codepoints = entry.Codepoints.Order().ToArray();
        var gpu = Raylib.LoadFontFromMemory(".ttf", entry.Source.FontData!, BaseSize, codepoints, codepoints.Length);
        if (gpu.Texture.Id == 0 || gpu.GlyphCount == 0)
        {
            EngineLog.Warning($"The window could not load font '{entry.Source.Source}'; text in it uses the built-in font.");
            gpu = Raylib.GetFontDefault();
        }
        else
        {
            Raylib.SetTextureFilter(gpu.Texture, TextureFilter.Bilinear);
        }
        entry.Gpu = gpu;
        entry.Loaded = true;
    }

    public void Dispose()
    {
        foreach (var entry in cache.Values)
        {
            if (entry.Loaded && entry.Gpu.Texture.Id != Raylib.GetFontDefault().Texture.Id)
            {
                Raylib.UnloadFont(entry.Gpu);
            }
        }
        cache.Clear();
    }
}
