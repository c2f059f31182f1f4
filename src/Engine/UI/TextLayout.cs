using Karst.Engine.Textures;

namespace Karst.Engine.UI;

/// <summary>One placed character: its code point, its index in the shown text, the pen position and advance.</summary>
public readonly record struct PlacedGlyph(int Codepoint, int Index, float X, float LineTop, float Advance);

/// <summary>
/// Text broken into lines and placed in a rectangle (the rectangle's local space, y up): glyph pen
/// positions, line tops and the caret positions input fields need. Made by <see cref="Compute"/>; a
/// text element lays its text out again into the same object when the text changes (reusing its
/// lists, so changing a label allocates nothing once warm), so a layout describes its element's text
/// until the next change.
/// </summary>
public sealed class TextLayout
{
    private readonly List<PlacedGlyph> glyphs = [];
    private readonly List<(int Start, int End, float Left, float Top)> lines = [];
    private readonly List<(int Start, int End, float Width)> rawLines = [];

    private TextLayout()
    {
    }

    /// <summary>The text shown (markup removed).</summary>
    public string Text { get; private set; } = string.Empty;

    public int FontSize { get; private set; }

    public float LineHeight { get; private set; }

    /// <summary>Placed characters, spaces included (line breaks are not placed).</summary>
    public ReadOnlyItems<PlacedGlyph> Glyphs => new(glyphs);

    public int GlyphCount => glyphs.Count;

    public int LineCount => lines.Count;

    /// <summary>The widest line.</summary>
    public float PreferredWidth { get; private set; }

    /// <summary>All lines.</summary>
    public float PreferredHeight { get; private set; }

    /// <summary>The caret's x and line top before character <paramref name="index"/> of <see cref="Text"/> (or at the end of its line).</summary>
    public (float X, float LineTop) CaretAt(int index)
    {
        if (lines.Count == 0)
        {
            return (0, 0);
        }
        foreach (var (start, end, left, top) in lines)
        {
            if (index < start || index > end)
            {
                continue;
            }
            var x = left;
            foreach (var g in glyphs)
            {
                if (g.Index >= start && g.Index < index && g.Index < end)
                {
                    x = g.X + g.Advance;
                }
            }
            return (x, top);
        }
        var last = lines[^1];
        return (last.Left, last.Top);
    }

    /// <summary>
    /// Lays out text in a rectangle: breaks lines at line feeds and, when wrapping, at spaces or between
    /// Chinese characters (a word wider than the rectangle breaks between letters); aligns each line and
    /// the block by the anchor; drops lines that do not fit when truncating.
    /// </summary>
    public static TextLayout Compute(string text, Font font, int fontSize, Rect rect, TextAnchor alignment,
        HorizontalWrapMode horizontal, VerticalWrapMode vertical, float lineSpacing)
    {
        var layout = new TextLayout();
        layout.Recompute(text, font, fontSize, rect, alignment, horizontal, vertical, lineSpacing);
        return layout;
    }

    /// <summary>Lays out another text (or the same in another rectangle) into this layout, as <see cref="Compute"/> does.</summary>
    internal void Recompute(string text, Font font, int fontSize, Rect rect, TextAnchor alignment,
        HorizontalWrapMode horizontal, VerticalWrapMode vertical, float lineSpacing)
    {
        fontSize = Math.Max(1, fontSize);
        var lineHeight = font.LineHeightAt(fontSize) * lineSpacing;
        rawLines.Clear();
        Break(text, font, fontSize, horizontal == HorizontalWrapMode.Wrap ? rect.Width : float.PositiveInfinity, rawLines);
        if (vertical == VerticalWrapMode.Truncate && lineHeight > 0)
        {
            var fit = Math.Max(0, (int)MathF.Floor((rect.Height + 0.01f) / lineHeight));
            if (rawLines.Count > fit)
            {
                rawLines.RemoveRange(fit, rawLines.Count - fit);
            }
        }
        var total = rawLines.Count * lineHeight;
        var column = (int)alignment % 3;
        var row = (int)alignment / 3;
        var top = row switch
        {
            0 => rect.YMax,
            1 => rect.YMax - ((rect.Height - total) / 2f),
            _ => rect.Y + total,
        };
        glyphs.Clear();
        lines.Clear();
        var widest = 0f;
        foreach (var (start, end, width) in rawLines)
        {
            widest = Math.Max(widest, width);
            var left = column switch
            {
                0 => rect.X,
                1 => rect.X + ((rect.Width - width) / 2f),
                _ => rect.XMax - width,
            };
            var x = left;
            for (var i = start; i < end; i++)
            {
                var c = text.CodepointAt(i, out var units);
                var advance = font.AdvanceAt(c, fontSize);
                glyphs.Add(new PlacedGlyph(c, i, x, top, advance));
                x += advance;
                i += units - 1;
            }
            lines.Add((start, end, left, top));
            top -= lineHeight;
        }
        Text = text;
        FontSize = fontSize;
        LineHeight = lineHeight;
        PreferredWidth = widest;
        PreferredHeight = total;
    }

    /// <summary>Adds the lines as (start, end, width) to <paramref name="result"/>, breaking within <paramref name="maxWidth"/>.</summary>
    private static void Break(string text, Font font, int fontSize, float maxWidth, List<(int Start, int End, float Width)> result)
    {
        var lineStart = 0;
        var width = 0f;
        var lastBreak = -1;
        var widthAtBreak = 0f;
        for (var i = 0; i < text.Length; i++)
        {
            var ch = text[i];
            if (ch == '\n')
            {
                result.Add((lineStart, i, width));
                lineStart = i + 1;
                width = 0;
                lastBreak = -1;
                continue;
            }
            var c = text.CodepointAt(i, out var units);
            var advance = font.AdvanceAt(c, fontSize);
            if (c >= 0x2E80)
            {
                // Chinese text may break before any character.
                lastBreak = i;
                widthAtBreak = width;
            }
            if (width + advance > maxWidth && i > lineStart && ch != ' ')
            {
                if (lastBreak > lineStart)
                {
                    result.Add((lineStart, lastBreak, widthAtBreak));
                    // Skip the space the line broke at.
                    lineStart = text[lastBreak] == ' ' ? lastBreak + 1 : lastBreak;
                    width = MeasureRange(text, lineStart, i, font, fontSize);
                }
                else
                {
                    result.Add((lineStart, i, width));
                    lineStart = i;
                    width = 0;
                }
                lastBreak = -1;
            }
            if (ch == ' ')
            {
                lastBreak = i;
                widthAtBreak = width;
            }
            width += advance;
            i += units - 1;
        }
        result.Add((lineStart, text.Length, width));
    }

    private static float MeasureRange(string text, int start, int end, Font font, int fontSize)
    {
        var w = 0f;
        for (var i = start; i < end; i++)
        {
            var c = text.CodepointAt(i, out var units);
            w += font.AdvanceAt(c, fontSize);
            i += units - 1;
        }
        return w;
    }
}

internal static class CharExtensions
{
    /// <summary>The code point at <paramref name="i"/>, or the lone UTF-16 unit when it is half of a broken pair.</summary>
    public static int CodepointAt(this string s, int i, out int units)
    {
        if (char.IsHighSurrogate(s[i]) && i + 1 < s.Length && char.IsLowSurrogate(s[i + 1]))
        {
            units = 2;
            return char.ConvertToUtf32(s[i], s[i + 1]);
        }
        units = 1;
        return s[i];
    }
}
