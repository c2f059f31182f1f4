using Karst.Engine.Logging;

namespace Karst.Engine.Textures;

/// <summary>
/// A typeface for UI text: a TrueType/OpenType font (the first font of a collection), measured here so
/// that text lays out the same with or without a window. A font without data is the built-in
/// fallback: fixed advances, Latin only in the window (other characters draw as "?").
/// Main thread only.
/// </summary>
public sealed class Font : EngineObject
{
    private static Font? defaultFont;
    private readonly TrueTypeData? data;

    private Font(string name, TrueTypeData? data)
    {
        Name = name;
        this.data = data;
    }

    /// <summary>The single-font TrueType bytes the window loads; none for the built-in fallback.</summary>
    public byte[]? FontData => data?.File;

    /// <summary>True for the built-in fallback, which has no font file.</summary>
    public bool IsFallback => data is null;

    /// <summary>Where the font came from (a file path or an asset path), for log lines.</summary>
    public string Source { get; private init; } = string.Empty;

    /// <summary>
    /// The font text uses when it names none: a system font that covers Chinese and Latin when one is
    /// installed, else a Latin system font, else the built-in fallback. Each fallback logs one line.
    /// </summary>
    public static Font Default => defaultFont ??= SystemFonts.LoadDefault();

    /// <summary>The built-in fallback font.</summary>
    public static Font Fallback { get; } = new("Fallback", null);

    /// <summary>Reads a font from font file bytes (.ttf, .otf, or the first font of a .ttc); none, with one logged line, when they are no font.</summary>
    public static Font? FromBytes(string name, byte[] bytes)
    {
        try
        {
            return new Font(Path.GetFileNameWithoutExtension(name), TrueTypeData.Parse(bytes)) { Source = name };
        }
        catch (FormatException e)
        {
            EngineLog.Error($"Font '{name}' could not be read: {e.Message}");
            return null;
        }
    }

    /// <summary>True when the font has a glyph for the character (the fallback claims printable ASCII).</summary>
    public bool HasCharacter(int codepoint) => data?.HasGlyph(codepoint) ?? codepoint is >= 32 and < 127;

    /// <summary>Distance from the top of a line to its baseline, in pixels at a font size.</summary>
    public float AscentAt(int fontSize) => data is null ? fontSize * 0.8f : data.Ascent * PixelScale(fontSize);

    /// <summary>The distance between two baselines in pixels at a font size, before line spacing.</summary>
    public float LineHeightAt(int fontSize) =>
        data is null ? fontSize : (data.Ascent - data.Descent + data.LineGap) * PixelScale(fontSize);

    /// <summary>How far a character moves the pen, in pixels at a font size.</summary>
    public float AdvanceAt(int codepoint, int fontSize)
    {
        if (data is null)
        {
            return codepoint >= 0x2E80 ? fontSize : fontSize * 0.5f;
        }
        return data.Advance(codepoint) * PixelScale(fontSize);
    }

    /// <summary>The font size in pixels spans ascent to descent, as glyph rasterisers size fonts.</summary>
    private float PixelScale(int fontSize) => (float)fontSize / (data!.Ascent - data.Descent);

    /// <summary>Forgets the default font (tests that change the system fonts ask again).</summary>
    internal static void ResetDefault() => defaultFont = null;
}
