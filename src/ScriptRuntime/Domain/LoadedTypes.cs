using System.Collections;
using System.Diagnostics.CodeAnalysis;

namespace Karst.ScriptRuntime.Domain;

/// <summary>
/// The types of the loaded script assembly by full name (namespace + "." + name), in the assembly's
/// order. Read-only once made; any thread.
/// </summary>
public sealed class LoadedTypes : IReadOnlyDictionary<string, ScriptType>
{
    private readonly Dictionary<string, ScriptType> byName;
    private readonly string[] keys;

    internal LoadedTypes(IEnumerable<ScriptType> types)
    {
        var list = types.ToList();
        byName = list.ToDictionary(t => t.FullName);
        keys = [.. list.Select(t => t.FullName)];
    }

    /// <summary>The script type of that full name; fails with a <see cref="KeyNotFoundException"/> naming it when there is none.</summary>
    public ScriptType this[string key] =>
        byName.TryGetValue(key, out var type)
            ? type
            : throw new KeyNotFoundException($"The script assembly has no type named '{key}'.");

    /// <summary>The full names, in the assembly's order.</summary>
    public IEnumerable<string> Keys => keys;

    public IEnumerable<ScriptType> Values => keys.Select(k => byName[k]);

    public int Count => keys.Length;

    public bool ContainsKey(string key) => byName.ContainsKey(key);

    public bool TryGetValue(string key, [MaybeNullWhen(false)] out ScriptType value) => byName.TryGetValue(key, out value);

    public IEnumerator<KeyValuePair<string, ScriptType>> GetEnumerator() =>
        keys.Select(k => KeyValuePair.Create(k, byName[k])).GetEnumerator();

    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();
}
