using System.Globalization;

namespace Karst;

/// <summary>One line of a text table: its number in the file (from 1), its ID and its cells, cell 0 holding the ID.</summary>
public sealed record TXTLine(int Number, int Id, IReadOnlyList<string> Cells);

/// <summary>
/// Splits a table's text into its lines as the table reader takes them: a line ends at CR, LF or
/// CR LF, empty lines are skipped (but counted for the line numbers), cells are separated by "|",
/// and reading stops at the first line whose ID (cell 0) is not an integer. Any thread.
/// </summary>
internal static class TXTLines
{
    /// <summary>
    /// The lines in file order up to the first whose ID is not an integer, which goes to
    /// <paramref name="badId"/> (its number and cell 0). A line repeating an earlier ID is left out
    /// and goes to <paramref name="repeated"/> with the line it repeats.
    /// </summary>
    public static List<TXTLine> Read(string text, Action<int, string> badId, Action<TXTLine, TXTLine> repeated)
    {
        var lines = new List<TXTLine>();
        var byId = new Dictionary<int, TXTLine>();
        var lineNumber = 0;
        var start = 0;
        while (start <= text.Length)
        {
            var end = text.AsSpan(start).IndexOfAny('\r', '\n');
            end = end < 0 ? text.Length : start + end;
            lineNumber++;
            if (end > start)
            {
                var cells = text[start..end].Split('|');
                if (!int.TryParse(cells[0].AsSpan().Trim(), NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var id))
                {
                    badId(lineNumber, cells[0]);
                    break;
                }
                var line = new TXTLine(lineNumber, id, cells);
                if (byId.TryGetValue(id, out var first))
                {
                    repeated(line, first);
                }
                else
                {
                    byId.Add(id, line);
                    lines.Add(line);
                }
            }
            start = end + (end + 1 < text.Length && text[end] == '\r' && text[end + 1] == '\n' ? 2 : 1);
        }
        return lines;
    }
}
