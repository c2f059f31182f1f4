/*
 * Checks loading a font from bytes, choosing the system default, and the built-in fallback. A real
 * font collection installed on the machine serves as input, and captured log lines show that each
 * failure is reported once.
 */
using Karst.Engine.Logging;
using Karst.Engine.Textures;

namespace Karst.Engine.Tests.Textures;

public sealed class FontTests
{
    // Debian's fonts-wqy-microhei ships its font as a collection, which is the case worth covering.
    private const string CollectionPath = "/usr/share/fonts/truetype/wqy/wqy-microhei.ttc";

    [Fact]
    public void First_font_of_a_collection_is_extracted_into_a_standalone_font_with_chinese_and_latin_glyphs()
    {
        Assert.True(File.Exists(CollectionPath), $"{CollectionPath} is missing: the tests need the Debian package fonts-wqy-microhei.");
        var font = Font.FromBytes(CollectionPath, File.ReadAllBytes(CollectionPath));

        Assert.NotNull(font);
        Assert.True(font.HasCharacter('中') && font.HasCharacter('A') && font.HasCharacter('?'));
        var standalone = font.FontData!;
        // These four bytes open a standalone TrueType font, whereas a collection starts with
        // "ttcf", so FontData cannot simply be the input handed back.
        Assert.Equal([0, 1, 0, 0], standalone[..4]);
        // The extracted file reads back as the same font.
        var again = Font.FromBytes("again.ttf", standalone)!;
        Assert.Equal(font.AdvanceAt('W', 32), again.AdvanceAt('W', 32));
        Assert.True(font.AdvanceAt('中', 32) > font.AdvanceAt('i', 32));
        Assert.InRange(font.LineHeightAt(20), 20f, 30f);
    }

    [Fact]
    public void Damaged_font_bytes_give_no_font_and_one_log_line_and_the_fallback_still_measures()
    {
        using var memory = new LogCapture();
        // The first input starts like a real font but ends after eight bytes; the second is plain
        // text. Both must give null instead of throwing.
        Assert.Null(Font.FromBytes("broken.ttf", [0, 1, 0, 0, 0, 9, 1, 2]));
        Assert.Null(Font.FromBytes("text.ttf", "not a font at all"u8.ToArray()));
        Assert.Equal(2, memory.Messages(LogLevel.Error).Count);
        Assert.Contains("broken.ttf", memory.Messages()[0]);

        Assert.True(Font.Fallback.IsFallback);
        // The fallback measures without glyphs: at size 20 a Latin letter advances half the size
        // and a Chinese one the full size, even though HasCharacter denies the latter.
        Assert.Equal(10f, Font.Fallback.AdvanceAt('a', 20));
        Assert.Equal(20f, Font.Fallback.AdvanceAt('中', 20));
        Assert.False(Font.Fallback.HasCharacter('中'));
    }

    [Fact]
    public void Without_a_chinese_font_the_default_is_a_latin_font_and_without_any_the_fallback_each_with_one_warning()
    {
        using var memory = new LogCapture();
        // Replaces the system font lookup. Patterns containing "zh" find nothing and others find
        // the file, so the Chinese search fails and the general one succeeds, whatever glyphs the
        // file really has.
        string[] Latin(string pattern) => pattern.Contains("zh", StringComparison.Ordinal) ? [] : [CollectionPath];
        var latin = SystemFonts.LoadDefault(Latin);
        Assert.False(latin.IsFallback);
        Assert.Single(memory.Messages(LogLevel.Warning), m => m.Contains("No font with Chinese glyphs", StringComparison.Ordinal));

        memory.Clear();
        // With no match for any pattern, the shared Fallback instance itself is returned, not a
        // new font.
        Assert.Same(Font.Fallback, SystemFonts.LoadDefault(_ => []));
        Assert.Single(memory.Messages(LogLevel.Warning), m => m.Contains("built-in fallback", StringComparison.Ordinal));
    }
}
