namespace Karst;

/// <summary>
/// The localisation table "Localization.csv" as <see cref="Localization"/> reads it: row 0 names the
/// languages (cell 0 heads the keys), each further row is a key and its text per language, cells
/// separated by commas outside double quotes. What breaks the rules (unbalanced quotes, no header,
/// a language or a key twice, a short row, no "zh-cn" column) is listed by row and the rest is
/// read. The content builder checks the table's keys with it. Any thread.
/// </summary>
public sealed class LocalizationTable
{
    private LocalizationTable(Dictionary<string, Dictionary<string, string>> texts, Dictionary<string, int> keyRows, List<(int Row, string Problem)> problems)
    {
        Texts = texts.ToDictionary(t => t.Key, t => (IReadOnlyDictionary<string, string>)t.Value);
        KeyRows = keyRows;
        Problems = problems;
    }

    /// <summary>Per language (in lower case): the text of each key.</summary>
    public IReadOnlyDictionary<string, IReadOnlyDictionary<string, string>> Texts { get; }

    /// <summary>Each key read, with the row (from 1) it was read from.</summary>
    public IReadOnlyDictionary<string, int> KeyRows { get; }

    /// <summary>The problems in row order (from 1; 0 for the table as a whole), each saying what the reader does about it.</summary>
    public IReadOnlyList<(int Row, string Problem)> Problems { get; }

    public static LocalizationTable Parse(string table)
    {
        ArgumentNullException.ThrowIfNull(table);
        var texts = new Dictionary<string, Dictionary<string, string>>(StringComparer.Ordinal);
        var keyRows = new Dictionary<string, int>(StringComparer.Ordinal);
        var problems = new List<(int, string)>();
        var lines = table.Split(["\r\n", "\r", "\n"], StringSplitOptions.None);
        var rows = new List<(int Number, string[] Cells)>();
        for (var i = 0; i < lines.Length; i++)
        {
            if (lines[i].Length == 0)
            {
                continue;
            }
            if (lines[i].Count(c => c == '"') % 2 != 0)
            {
                problems.Add((i + 1, "its double quotes are not balanced, so its cells cannot be told apart; " +
                    (rows.Count == 0 ? "it is the header row, so no language is read." : "the row is skipped.")));
                if (rows.Count == 0)
                {
                    return new LocalizationTable(texts, keyRows, problems);
                }
                continue;
            }
            rows.Add((i + 1, Localization.SplitRow(lines[i])));
        }
        if (rows.Count == 0)
        {
            problems.Add((0, "is empty: it has no header row of languages."));
            return new LocalizationTable(texts, keyRows, problems);
        }
        var header = rows[0];
        var columns = new List<(int Index, string Language)>();
        for (var i = 1; i < header.Cells.Length; i++)
        {
            var language = Localization.Unquote(header.Cells[i]).ToLowerInvariant();
            if (columns.Any(c => c.Language == language))
            {
                problems.Add((header.Number, $"the language \"{language}\" heads more than one column; column {i + 1} is skipped."));
                continue;
            }
            columns.Add((i, language));
        }
        if (!columns.Any(c => c.Language == Localization.DefaultLanguage))
        {
            problems.Add((header.Number, $"there is no \"{Localization.DefaultLanguage}\" column, the language every other falls back to."));
        }
        foreach (var (_, language) in columns)
        {
            texts[language] = new Dictionary<string, string>(StringComparer.Ordinal);
        }
        foreach (var (number, cells) in rows.Skip(1))
        {
            var key = Localization.Unquote(cells[0]);
            if (!keyRows.TryAdd(key, number))
            {
                problems.Add((number, $"the key \"{key}\" was given before, in row {keyRows[key]}; this row is skipped."));
                continue;
            }
            if (cells.Length < header.Cells.Length)
            {
                problems.Add((number, $"the key \"{key}\" has {cells.Length - 1} of the {header.Cells.Length - 1} texts; the languages without one show the invalid-key marker."));
            }
            foreach (var (index, language) in columns)
            {
                if (index < cells.Length)
                {
                    texts[language][key] = Localization.Unquote(cells[index]);
                }
            }
        }
        return new LocalizationTable(texts, keyRows, problems);
    }
}
