using Karst.Engine.Textures;
using Karst.Engine.UI;

namespace Karst.Engine.Tests.UI;

/// <summary>Layout with the fallback font, whose measures are simple: Latin characters are half the size wide, Chinese ones the size, lines the size high.</summary>
public sealed class TextLayoutTests
{
    private static readonly Font Fixed = Font.Fallback;

    private static string[] Lines(TextLayout layout) =>
        [.. layout.Glyphs.GroupBy(g => g.LineTop).Select(line => new string([.. line.Select(g => (char)g.Codepoint)]).TrimEnd())];

    [Theory]
    [InlineData("aaaa bbbb cccc", 100f, new[] { "aaaa bbbb", "cccc" })]     // 10 px per letter: "aaaa bbbb" is 90 wide
    [InlineData("aaaa bbbb cccc", 60f, new[] { "aaaa", "bbbb", "cccc" })]
    [InlineData("abcdefghij", 40f, new[] { "abcd", "efgh", "ij" })]      // a word wider than the box breaks between letters
    [InlineData("一二三四五六七", 60f, new[] { "一二三", "四五六", "七" })] // Chinese breaks anywhere: 20 px each
    [InlineData("ab\ncd", 500f, new[] { "ab", "cd" })]
    public void Lines_break_at_spaces_between_chinese_characters_and_at_line_feeds(string text, float width, string[] expected)
    {
        var layout = TextLayout.Compute(text, Fixed, 20, new Rect(0, 0, width, 1000), TextAnchor.UpperLeft,
            HorizontalWrapMode.Wrap, VerticalWrapMode.Overflow, 1f);

        Assert.Equal(expected, Lines(layout));
    }

    [Theory]
    [InlineData(TextAnchor.UpperLeft, 0f, 100f)]
    [InlineData(TextAnchor.MiddleCenter, 30f, 70f)]
    [InlineData(TextAnchor.LowerRight, 60f, 40f)]
    public void Alignment_places_the_block_and_each_line_in_the_box(TextAnchor anchor, float left, float top)
    {
        // Two lines of 20 px in a 100 × 100 box; the first line "abcd" is 40 wide.
        var layout = TextLayout.Compute("abcd\nab", Fixed, 20, new Rect(0, 0, 100, 100), anchor,
            HorizontalWrapMode.Wrap, VerticalWrapMode.Overflow, 1f);

        Assert.Equal((left, top), (layout.Glyphs[0].X, layout.Glyphs[0].LineTop));
        Assert.Equal(top - 20, layout.Glyphs[4].LineTop);
        Assert.Equal(40f, layout.PreferredHeight);
    }

    [Fact]
    public void Truncation_drops_lines_that_do_not_fit_and_the_caret_follows_characters()
    {
        var layout = TextLayout.Compute("one two three", Fixed, 20, new Rect(0, 0, 60, 45), TextAnchor.UpperLeft,
            HorizontalWrapMode.Wrap, VerticalWrapMode.Truncate, 1f);

        Assert.Equal(["one", "two"], Lines(layout));
        Assert.Equal((0f, 45f), layout.CaretAt(0));
        Assert.Equal((20f, 45f), layout.CaretAt(2));
        Assert.Equal((30f, 25f), layout.CaretAt(7));
        Assert.Equal("red and plain", RichText.Strip("<color=#ff0000>red</color> and <b>plain</b>"));
    }
}
