using System.Collections.Concurrent;
using System.Text.Json;

namespace Karst.Engine.Json;

/// <summary>
/// The exporters and importers registered with <see cref="JsonMapper"/>. Registration may happen on
/// any thread; documents being written or read at the same time see each registration entirely or not at all.
/// </summary>
internal sealed class JsonConverterTable
{
    /// <summary>The .NET types an importer can take: the kinds of JSON scalar.</summary>
    public static readonly Type[] JsonTypes = [typeof(string), typeof(bool), typeof(int), typeof(long), typeof(double)];

    private readonly ConcurrentDictionary<Type, Action<object, JsonWriter>> exporters = new();
    private readonly ConcurrentDictionary<(Type Json, Type Value), Func<object, object?>> importers = new();

    public void AddExporter(Type type, Action<object, JsonWriter> exporter) => exporters[type] = exporter;

    public void AddImporter(Type json, Type value, Func<object, object?> importer) => importers[(json, value)] = importer;

    public void ClearExporters() => exporters.Clear();

    public void ClearImporters() => importers.Clear();

    /// <summary>Writes <paramref name="value"/> with the exporter registered for exactly its runtime type, if any.</summary>
    /// <exception cref="InvalidOperationException">The exporter wrote no value, or left an object or array open.</exception>
    public bool TryExport(object value, JsonWriter writer)
    {
        if (exporters.IsEmpty || !exporters.TryGetValue(value.GetType(), out var export))
        {
            return false;
        }
        var raw = writer.Raw;
        var depth = raw.CurrentDepth;
        var written = raw.BytesCommitted + raw.BytesPending;
        export(value, writer);
        if (raw.CurrentDepth != depth || raw.BytesCommitted + raw.BytesPending == written)
        {
            throw new InvalidOperationException($"The JSON exporter for {JsonReadPath.Describe(value.GetType())} must write exactly one complete value.");
        }
        return true;
    }

    /// <summary>
    /// Reads a JSON scalar into <paramref name="target"/> with a registered importer. A string is
    /// offered as string, a boolean as bool; an integer that fits in 32 bits is offered as int, then
    /// long, then double, one that fits in 64 bits as long, then double, and any other number as
    /// double: the first importer registered for one of these and the target type is used.
    /// </summary>
    public bool TryImport(JsonElement json, Type target, out object? value)
    {
        value = null;
        if (importers.IsEmpty)
        {
            return false;
        }
        switch (json.ValueKind)
        {
            case JsonValueKind.String:
                return TryRun(typeof(string), json.GetString()!, target, ref value);
            case JsonValueKind.True:
            case JsonValueKind.False:
                return TryRun(typeof(bool), json.GetBoolean(), target, ref value);
            case JsonValueKind.Number when json.TryGetInt32(out var small):
                return TryRun(typeof(int), small, target, ref value) ||
                    TryRun(typeof(long), (long)small, target, ref value) ||
                    TryRun(typeof(double), (double)small, target, ref value);
            case JsonValueKind.Number when json.TryGetInt64(out var large):
                return TryRun(typeof(long), large, target, ref value) || TryRun(typeof(double), (double)large, target, ref value);
            case JsonValueKind.Number when json.TryGetDouble(out var number) && double.IsFinite(number):
                return TryRun(typeof(double), number, target, ref value);
            default:
                return false;
        }
    }

    private bool TryRun(Type json, object input, Type target, ref object? value)
    {
        if (!importers.TryGetValue((json, target), out var import))
        {
            return false;
        }
        value = import(input);
        return true;
    }
}
