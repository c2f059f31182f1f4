using System.Text;

namespace Karst.Engine.Json;

/// <summary>
/// The place being read in a JSON document, kept as a stack of keys and indices so that a read
/// allocates nothing per value; turned into text such as <c>$.items[2].x</c> only for an error.
/// </summary>
internal sealed class JsonReadPath
{
    private readonly List<(string? Key, int Index)> segments = [];

    public void Push(string key) => segments.Add((key, 0));

    public void Push(int index) => segments.Add((null, index));

    public void Pop() => segments.RemoveAt(segments.Count - 1);

    public override string ToString()
    {
        var text = new StringBuilder("$");
        foreach (var (key, index) in segments)
        {
            if (key is null)
            {
                text.Append('[').Append(index).Append(']');
            }
            else
            {
                text.Append('.').Append(key);
            }
        }
        return text.ToString();
    }

    /// <summary>A short readable name of a type, with generic arguments: <c>List&lt;Int32&gt;</c>.</summary>
    public static string Describe(Type type)
    {
        if (Nullable.GetUnderlyingType(type) is { } inner)
        {
            return Describe(inner) + "?";
        }
        if (!type.IsGenericType)
        {
            return type.Name;
        }
        var name = type.Name;
        var tick = name.IndexOf('`', StringComparison.Ordinal);
        return $"{(tick < 0 ? name : name[..tick])}<{string.Join(", ", type.GetGenericArguments().Select(Describe))}>";
    }
}
