using System.Reflection;

namespace Karst;

/// <summary>A problem of a text table: its line (from 1), its cell (from 0; -1 for the line as a whole) and what is wrong.</summary>
public sealed record TXTProblem(int Line, int Cell, string Message);

/// <summary>
/// A table's text as the table reader reads it into records of one type, without making any: the
/// lines it takes, the fields their cells fill, and every problem the reader would log, by line
/// and cell (an ID that is not an integer, which ends the reading; a repeated ID; a missing cell; a
/// cell that does not fit its field), plus cells beyond the record's fields, which the reader
/// ignores. The content builder checks the game's tables with it. Any thread.
/// </summary>
public sealed class TXTTableCheck
{
    private TXTTableCheck(IReadOnlyList<TXTLine> lines, IReadOnlyList<FieldInfo> fields, IReadOnlyList<TXTProblem> problems)
    {
        Lines = lines;
        Fields = fields;
        Problems = problems;
    }

    /// <summary>The lines the reader takes, in file order.</summary>
    public IReadOnlyList<TXTLine> Lines { get; }

    /// <summary>The fields that cells 0, 1, 2, ... fill.</summary>
    public IReadOnlyList<FieldInfo> Fields { get; }

    /// <summary>In line order, then cell order; each message says what the reader does about it.</summary>
    public IReadOnlyList<TXTProblem> Problems { get; }

    /// <summary>Reads <paramref name="text"/> (the table's plain text) for records of <paramref name="recordType"/>.</summary>
    public static TXTTableCheck Read(Type recordType, string text)
    {
        ArgumentNullException.ThrowIfNull(recordType);
        ArgumentNullException.ThrowIfNull(text);
        var problems = new List<TXTProblem>();
        var fields = TXTRecordFields.Of(recordType);
        var lines = TXTLines.Read(
            text,
            (line, id) => problems.Add(new TXTProblem(line, 0, $"the ID \"{id}\" is not an integer: the reader stops here and reads no line after it")),
            (line, first) => problems.Add(new TXTProblem(line.Number, 0, $"the ID {line.Id} was given before, on line {first.Number}: the reader keeps that line and skips this one")));
        if (TXTRecordFields.CreateErrorOf(recordType) is { } cannotCreate)
        {
            problems.Add(new TXTProblem(lines.Count > 0 ? lines[0].Number : 1, -1, cannotCreate));
        }
        foreach (var line in lines)
        {
            for (var j = 0; j < fields.Length; j++)
            {
                if (j >= line.Cells.Count)
                {
                    problems.Add(new TXTProblem(line.Number, j, $"the line has {line.Cells.Count} cells and no cell {j}: the reader leaves this field and the ones after it at their defaults"));
                    break;
                }
                if (TXTCells.Refusal(fields[j].FieldType, line.Cells[j]) is { } refusal)
                {
                    problems.Add(new TXTProblem(line.Number, j, $"{refusal}: the reader leaves the field at its default"));
                }
            }
            if (line.Cells.Count > fields.Length)
            {
                problems.Add(new TXTProblem(line.Number, fields.Length,
                    $"the line has {line.Cells.Count} cells but {recordType.Name} has {fields.Length} fields: the reader ignores cell {fields.Length} and after"));
            }
        }
        return new TXTTableCheck(lines, fields, [.. problems.OrderBy(p => p.Line).ThenBy(p => p.Cell)]);
    }

    /// <summary>"the field Speed (a decimal number)".</summary>
    public static string Describe(FieldInfo field)
    {
        ArgumentNullException.ThrowIfNull(field);
        var type = field.FieldType;
        var kind = type == typeof(int) ? "an integer"
            : type == typeof(float) ? "a decimal number"
            : type == typeof(System.Numerics.Vector3) ? "a vector x,y,z"
            : type == typeof(Karst.Engine.Color) ? "a colour r,g,b,a"
            : type == typeof(string) ? "text"
            : type.Name;
        return $"the field {field.Name} ({kind})";
    }
}
