using Karst.Engine.Logging;
using Karst.Engine.UI;
using Raylib_cs;
using EngineFont = Karst.Engine.Textures.Font;
using RlFont = Raylib_cs.Font;

namespace Karst.Engine.Desktop;

/// <summary>
/// The window's glyph atlases of engine fonts. An atlas holds printable ASCII, "?" and every character
/// drawn so far; a text with a character the atlas lacks rebuilds it once with that character added.
/// Characters the font itself lacks draw as "?". A replaced atlas is freed only at the end of the
/// frame (<see cref="Collect"/>), since text queued earlier in the frame still draws with it. Main
/// thread only, with the window open.
/// </summary>
internal sealed class GpuFonts : IDisposable
{
    /// <summary>Glyphs are rasterised at this size and scaled for other sizes.</summary>
    public const int BaseSize = 48;

    private readonly Dictionary<int, Entry> cache = [];
    private readonly List<RlFont> replaced = [];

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

    /// <summary>Frees the atlases replaced during the frame; call once the frame's batch has been drawn.</summary>
    public void Collect()
    {
        foreach (var font in replaced)
        {
            Raylib.UnloadFont(font);
        }
        replaced.Clear();
    }

    private void Load(Entry entry)
    {
        if (entry.Loaded && !IsBuiltIn(entry.Gpu))
        {
            replaced.Add(entry.Gpu);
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
        Collect();
        foreach (var entry in cache.Values)
        {
            if (entry.Loaded && !IsBuiltIn(entry.Gpu))
            {
                Raylib.UnloadFont(entry.Gpu);
            }
        }
        cache.Clear();
    }

    // The built-in font stands in for one that failed to load; raylib owns it.
    private static bool IsBuiltIn(RlFont font) => font.Texture.Id == Raylib.GetFontDefault().Texture.Id;
}
