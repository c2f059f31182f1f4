using System.Text.Json;
using Karst.Engine.Serialization;

namespace Karst.ContentBuilder.Checks;

/// <summary>
/// A JSON value with the line (from 1) it starts on, so that a check can say where in a scene or
/// template a problem lies. Objects keep their members in file order; the text of strings,
/// numbers and literals is kept as written. Read with the engine's content rules (comments and
/// trailing commas allowed). Any thread.
/// </summary>
internal sealed class JsonTree
{
    private static readonly byte[] Bom = [0xEF, 0xBB, 0xBF];

    private static readonly JsonReaderOptions Options = new() { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true };

    private JsonTree(JsonValueKind kind, int line)
    {
        Kind = kind;
        Line = line;
    }

    public JsonValueKind Kind { get; }

    public int Line { get; }

    /// <summary>The text of a string (unescaped), a number or a literal; none for objects and arrays.</summary>
    public string? Text { get; private init; }

    /// <summary>An object's members in file order; empty for other kinds.</summary>
    public IReadOnlyList<(string Name, JsonTree Value)> Members { get; private init; } = [];

    /// <summary>An array's items; empty for other kinds.</summary>
    public IReadOnlyList<JsonTree> Items { get; private init; } = [];

    /// <summary>The string's text; none when the value is not a string.</summary>
    public string? String => Kind == JsonValueKind.String ? Text : null;

    /// <summary>The member of that name; none when there is none or this is not an object.</summary>
    public JsonTree? this[string name] => Members.FirstOrDefault(m => m.Name == name).Value;

    /// <summary>This value and every value inside it, depth first in file order.</summary>
    public IEnumerable<JsonTree> All()
    {
        yield return this;
        foreach (var child in Members.Select(m => m.Value).Concat(Items))
        {
            foreach (var value in child.All())
            {
                yield return value;
            }
        }
    }

    /// <summary>Reads a content file's JSON.</summary>
    /// <exception cref="SceneFormatException">The text is not JSON; names the file, the line and the byte.</exception>
    public static JsonTree Parse(string file, byte[] data)
    {
        // The engine's parser says where invalid JSON breaks, in the words the player would log.
        ContentJson.Parse(file, data).Dispose();
        var lineStarts = new List<int> { 0 };
        for (var i = 0; i < data.Length; i++)
        {
            if (data[i] == (byte)'\n')
            {
                lineStarts.Add(i + 1);
            }
        }
        // The reader takes no byte order mark; the offsets it gives then start after it.
        var start = data.AsSpan().StartsWith(Bom) ? Bom.Length : 0;
        var reader = new Utf8JsonReader(data.AsSpan(start), Options);
        reader.Read();
        return Read(ref reader, lineStarts, start);
    }

    private static JsonTree Read(ref Utf8JsonReader reader, List<int> lineStarts, int start)
    {
        var line = LineOf(lineStarts, start + reader.TokenStartIndex);
        switch (reader.TokenType)
        {
            case JsonTokenType.StartObject:
                var members = new List<(string, JsonTree)>();
                while (reader.Read() && reader.TokenType == JsonTokenType.PropertyName)
                {
                    var name = reader.GetString()!;
                    reader.Read();
                    members.Add((name, Read(ref reader, lineStarts, start)));
                }
                return new JsonTree(JsonValueKind.Object, line) { Members = members };
            case JsonTokenType.StartArray:
                var items = new List<JsonTree>();
                while (reader.Read() && reader.TokenType != JsonTokenType.EndArray)
                {
                    items.Add(Read(ref reader, lineStarts, start));
                }
                return new JsonTree(JsonValueKind.Array, line) { Items = items };
            case JsonTokenType.String:
                return new JsonTree(JsonValueKind.String, line) { Text = reader.GetString() };
            case JsonTokenType.Number:
                return new JsonTree(JsonValueKind.Number, line) { Text = System.Text.Encoding.UTF8.GetString(reader.ValueSpan) };
            case JsonTokenType.True:
                return new JsonTree(JsonValueKind.True, line) { Text = "true" };
            case JsonTokenType.False:
                return new JsonTree(JsonValueKind.False, line) { Text = "false" };
            default:
                return new JsonTree(JsonValueKind.Null, line) { Text = "null" };
        }
    }

    private static int LineOf(List<int> lineStarts, long offset)
    {
        var index = lineStarts.BinarySearch((int)offset);
        return (index >= 0 ? index : ~index - 1) + 1;
    }
}
