using System.Globalization;
using System.Reflection;

namespace Karst.ContentBuilder.Checks;

/// <summary>
/// Checks every table the game's code reads against the record type it reads it into, as the
/// table reader would (<see cref="TXTTableCheck"/>): IDs, missing cells and cells that do not fit
/// their field; then the model addresses in the tables (a text field any of whose cells is an
/// asset address holds addresses: each of its cells must name a file of the content) and the
/// localisation keys the code makes from the records' fields ("monster." + the ID): each record's
/// key must be in the localisation table. A table the code reads that the content lacks leaves
/// the game without its records, which is fatal; a table no code reads is noted.
/// </summary>
internal static class TableChecks
{
    public static void Run(ContentChecks checks)
    {
        var read = new HashSet<string>(StringComparer.Ordinal);
        foreach (var table in checks.Game.Tables.DistinctBy(t => (t.Name, t.RecordType)))
        {
            var address = string.Format(CultureInfo.InvariantCulture, TXTTables.PathPattern, table.Name);
            read.Add(address);
            if (checks.Catalog.Files.FirstOrDefault(f => f.Address == address && f.SourcePath is not null) is not { } file)
            {
                checks.AddFatal(table.Place.File ?? checks.Game.AssemblyPath, table.Place.Line, table.Place.File is null ? table.Place.Method : null,
                    $"the code reads the table '{table.Name}', but the content has no {address}{Suggestions.DidYouMeanAddress(address, checks.Addresses)}: the game gets no records");
                continue;
            }
            var check = TXTTableCheck.Read(table.RecordType, ContentChecks.Text(file));
            foreach (var problem in check.Problems)
            {
                checks.Add(file.SourcePath!, problem.Line, Cell(check, problem.Cell), problem.Message);
            }
            CheckAddresses(checks, file.SourcePath!, check);
            CheckKeys(checks, file.SourcePath!, table.RecordType, check);
        }
        foreach (var table in checks.Catalog.Files.Where(f => TXTTables.IsTablePath(f.Address) && !read.Contains(f.Address)))
        {
            checks.Note($"no code of the game reads the table {table.Address} by a constant name, so its cells are not checked.");
        }
    }

    /// <summary>"cell 2, the field Speed (a decimal number)"; "cell 9" past the record's fields; none for the line as a whole.</summary>
    private static string? Cell(TXTTableCheck check, int cell) =>
        cell < 0 ? null : cell < check.Fields.Count ? $"cell {cell}, {TXTTableCheck.Describe(check.Fields[cell])}" : $"cell {cell}";

    private static void CheckAddresses(ContentChecks checks, string file, TXTTableCheck check)
    {
        for (var j = 0; j < check.Fields.Count; j++)
        {
            if (check.Fields[j].FieldType != typeof(string))
            {
                continue;
            }
            var cells = check.Lines.Where(l => j < l.Cells.Count).Select(l => (Line: l.Number, Text: l.Cells[j].Trim())).ToList();
            if (!cells.Any(c => c.Text.StartsWith(ContentCatalog.AddressRoot + "/", StringComparison.Ordinal)))
            {
                continue;
            }
            foreach (var (line, text) in cells.Where(c => c.Text.Length > 0))
            {
                if (checks.MissingAsset(text) is { } missing)
                {
                    checks.Add(file, line, Cell(check, j), $"the address {missing}: the game asks for it and gets nothing");
                }
            }
        }
    }

    private static void CheckKeys(ContentChecks checks, string file, Type recordType, TXTTableCheck check)
    {
        foreach (var use in checks.Game.Keys.Where(k => k.RecordType == recordType))
        {
            foreach (var line in check.Lines)
            {
                var key = string.Concat(use.Parts.Select(p => p.Text ?? CellText(check, line, p.Field!)));
                if (checks.MissingKey(key, suggest: false) is { } missing)
                {
                    var field = use.Parts.First(p => p.Field is not null).Field!;
                    checks.Add(file, line.Number, Cell(check, IndexOf(check, field)), $"the game shows the text of '{key}' for this record ({use.Place}), but {missing}");
                }
            }
        }
    }

    /// <summary>The text a record's field turns into for a key: an integer as the reader stores it, other cells trimmed.</summary>
    private static string CellText(TXTTableCheck check, TXTLine line, FieldInfo field)
    {
        var index = IndexOf(check, field);
        var cell = index >= 0 && index < line.Cells.Count ? line.Cells[index].Trim() : "";
        return field.FieldType == typeof(int) && int.TryParse(cell, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var number)
            ? number.ToString(CultureInfo.InvariantCulture)
            : cell;
    }

    /// <summary>The cell a record's field is read from; -1 when the record type has no such field.</summary>
    private static int IndexOf(TXTTableCheck check, FieldInfo field)
    {
        for (var i = 0; i < check.Fields.Count; i++)
        {
            if (check.Fields[i].Name == field.Name && check.Fields[i].DeclaringType == field.DeclaringType)
            {
                return i;
            }
        }
        return -1;
    }
}
