using System.Globalization;
using System.Text;

namespace Karst;

/// <summary>
/// The rules of an operation-log line: fields are separated by the single character U+0001 (no
/// quoting, no escaping), an empty or missing text is written "null", integers in decimal.
/// </summary>
public static class FLogUtils
{
    public const char Split = '\u0001';

    public const string Null = "null";

    /// <summary>Appends the field separator U+0001.</summary>
    public static StringBuilder AppendSplit(StringBuilder line) => line.Append(Split);

    /// <summary>The text as it is written in a line: "null" when it is empty or missing.</summary>
    public static string GetString(string? value) => string.IsNullOrEmpty(value) ? Null : value;

    /// <summary>Appends the separator and a text field.</summary>
    public static StringBuilder AppendField(StringBuilder line, string? value) => AppendSplit(line).Append(GetString(value));

    /// <summary>Appends the separator and an integer field in decimal.</summary>
    public static StringBuilder AppendField(StringBuilder line, long value) => AppendSplit(line).Append(value.ToString(CultureInfo.InvariantCulture));
}
