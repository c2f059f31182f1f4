using System.Text.RegularExpressions;

namespace Karst.Engine.UI;

/// <summary>Rich-text markup: colour, size, bold and italic tags are recognised and removed (text shows in its own colour).</summary>
public static partial class RichText
{
    /// <summary>The text without its markup tags.</summary>
    public static string Strip(string text) => text.Contains('<') ? Tags().Replace(text, string.Empty) : text;

    [GeneratedRegex("</?(color|size|b|i)(=[^>]*)?>", RegexOptions.IgnoreCase)]
    private static partial Regex Tags();
}
