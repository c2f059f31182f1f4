using System.Text.Json;

namespace Karst.Engine.Json;

/// <summary>
/// The parser's complaint about malformed JSON text, with its position counted from 1. The parser's
/// own message ends in its position counted from 0 ("LineNumber: 0 | BytePositionInLine: 4."); that
/// tail is cut, so that the position is said once, the way people count lines.
/// </summary>
public readonly record struct JsonSyntaxError(string Reason, long Line, long Byte)
{
    /// <summary>"line L, byte B", both from 1.</summary>
    public string Place => $"line {Line}, byte {Byte}";

    public static JsonSyntaxError Of(JsonException parserError)
    {
        ArgumentNullException.ThrowIfNull(parserError);
        var reason = parserError.Message;
        var cut = reason.IndexOf(" LineNumber:", StringComparison.Ordinal);
        if (cut >= 0)
        {
            reason = reason[..cut];
        }
        return new JsonSyntaxError(reason, (parserError.LineNumber ?? 0) + 1, (parserError.BytePositionInLine ?? 0) + 1);
    }
}
