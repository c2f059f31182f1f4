using System.Text;
using System.Text.Json;
using Karst.Engine.Json;
using Karst.Engine.Logging;

namespace Karst.Engine.Storage;

/// <summary>
/// Settings stored in one JSON file: text, integer and float values by key. A value keeps its
/// kind: reading a key as another kind gives the default, and setting it as another kind replaces it.
/// The file is read on first use and written by <see cref="Save"/> or <see cref="SaveIfChanged"/>;
/// every operation is thread-safe.
/// </summary>
/// <remarks>
/// <para>The file is an object with one object per kind, keys in ordinal order:
/// <c>{"ints":{"runs":3},"floats":{"volume":0.8},"strings":{"language":"zh-CN"}}</c>
/// (written indented).</para>
/// <para>Saving is atomic: the new content goes to a temporary file beside the settings file, is
/// flushed to the disk and then moved over the old file, so a crash leaves the old file or the new
/// one, never a part of one. A file that cannot be read or is not in this form is reported once
/// with a warning naming it and treated as empty; the next save replaces it.</para>
/// </remarks>
public sealed class SettingsStore
{
    private const string IntSection = "ints";
    private const string FloatSection = "floats";
    private const string StringSection = "strings";

    private readonly Lock gate = new();
    private readonly Dictionary<string, int> ints = new(StringComparer.Ordinal);
    private readonly Dictionary<string, float> floats = new(StringComparer.Ordinal);
    private readonly Dictionary<string, string> strings = new(StringComparer.Ordinal);
    private bool loaded;
    private bool changed;
    private bool saveFailing;

    /// <summary>A store over <paramref name="filePath"/>; nothing is read until the first operation.</summary>
    public SettingsStore(string filePath)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(filePath);
        FilePath = Path.GetFullPath(filePath);
    }

    /// <summary>The full path of the settings file.</summary>
    public string FilePath { get; }

    /// <summary>Test seam: called with the temporary file's path after it is written and flushed, before it replaces the settings file.</summary>
    internal Action<string>? BeforeReplace { get; set; }

    private string TemporaryPath => FilePath + ".tmp";

    public string GetString(string key, string defaultValue = "") => Get(strings, key, defaultValue);

    public int GetInt(string key, int defaultValue = 0) => Get(ints, key, defaultValue);

    public float GetFloat(string key, float defaultValue = 0f) => Get(floats, key, defaultValue);

    public void SetString(string key, string value)
    {
        ArgumentNullException.ThrowIfNull(value);
        Set(strings, key, value);
    }

    public void SetInt(string key, int value) => Set(ints, key, value);

    public void SetFloat(string key, float value) => Set(floats, key, value);

    /// <summary>Whether a value of any kind is stored under <paramref name="key"/>.</summary>
    public bool HasKey(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (gate)
        {
            EnsureLoaded();
            return ints.ContainsKey(key) || floats.ContainsKey(key) || strings.ContainsKey(key);
        }
    }

    public void DeleteKey(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (gate)
        {
            EnsureLoaded();
            changed |= RemoveEverywhere(key);
        }
    }

    public void DeleteAll()
    {
        lock (gate)
        {
            EnsureLoaded();
            changed |= ints.Count + floats.Count + strings.Count > 0;
            ints.Clear();
            floats.Clear();
            strings.Clear();
        }
    }

    /// <summary>Writes the settings to the file now, changed or not.</summary>
    /// <exception cref="IOException">The file could not be written; the old file is left as it was.</exception>
    /// <exception cref="UnauthorizedAccessException">The folder or file may not be written; the old file is left as it was.</exception>
    public void Save()
    {
        lock (gate)
        {
            EnsureLoaded();
            WriteFile();
        }
    }

    /// <summary>
    /// Writes the settings when they changed since they were loaded or last saved; the frame loop
    /// calls this at the end of every frame. A failed write is logged as a warning (once, until a
    /// write succeeds again), keeps the changes pending for the next call, and does not throw.
    /// </summary>
    /// <returns>Whether the file was written.</returns>
    public bool SaveIfChanged()
    {
        lock (gate)
        {
            if (!changed)
            {
                return false;
            }
            try
            {
                WriteFile();
                return true;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                if (!saveFailing)
                {
                    EngineLog.Warning($"Stored settings: cannot save '{FilePath}' ({e.Message}); the changes stay pending.");
                }
                saveFailing = true;
                return false;
            }
        }
    }

    private T Get<T>(Dictionary<string, T> table, string key, T defaultValue)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (gate)
        {
            EnsureLoaded();
            return table.TryGetValue(key, out var value) ? value : defaultValue;
        }
    }

    private void Set<T>(Dictionary<string, T> table, string key, T value)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (gate)
        {
            EnsureLoaded();
            if (table.TryGetValue(key, out var old) && EqualityComparer<T>.Default.Equals(old, value))
            {
                return;
            }
            RemoveEverywhere(key);
            table[key] = value;
            changed = true;
        }
    }

    private bool RemoveEverywhere(string key) => ints.Remove(key) | floats.Remove(key) | strings.Remove(key);

    private void EnsureLoaded()
    {
        if (loaded)
        {
            return;
        }
        loaded = true;
        try
        {
            if (File.Exists(FilePath))
            {
                Read(File.ReadAllText(FilePath, Encoding.UTF8));
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonException)
        {
            ints.Clear();
            floats.Clear();
            strings.Clear();
            EngineLog.Warning($"Stored settings: cannot read '{FilePath}' ({e.Message}); starting with no stored settings.");
        }
    }

    private void Read(string text)
    {
        using var document = JsonText.Parse(text);
        var root = document.RootElement;
        var path = new JsonReadPath();
        if (root.ValueKind != JsonValueKind.Object)
        {
            throw JsonScalars.Found(root, typeof(SettingsStore), path);
        }
        ReadSection(root, IntSection, ints, path);
        ReadSection(root, FloatSection, floats, path);
        ReadSection(root, StringSection, strings, path);
    }

    private static void ReadSection<T>(JsonElement root, string name, Dictionary<string, T> table, JsonReadPath path)
    {
        if (!root.TryGetProperty(name, out var section))
        {
            return;
        }
        path.Push(name);
        if (section.ValueKind != JsonValueKind.Object)
        {
            throw JsonScalars.Found(section, typeof(Dictionary<string, T>), path);
        }
        foreach (var entry in section.EnumerateObject())
        {
            path.Push(entry.Name);
            table[entry.Name] = entry.Value.ValueKind == JsonValueKind.Null
                ? throw JsonScalars.Found(entry.Value, typeof(T), path)
                : (T)JsonScalars.Read(entry.Value, typeof(T), null, path);
            path.Pop();
        }
        path.Pop();
    }

    private void WriteFile()
    {
        var bytes = Encoding.UTF8.GetBytes(JsonText.Write(pretty: true, writer =>
        {
            var raw = writer.Raw;
            raw.WriteStartObject();
            WriteSection(raw, IntSection, ints, raw.WriteNumberValue);
            WriteSection(raw, FloatSection, floats, value => JsonScalars.WriteFloating(raw, value));
            WriteSection(raw, StringSection, strings, raw.WriteStringValue);
            raw.WriteEndObject();
        }));
        Directory.CreateDirectory(Path.GetDirectoryName(FilePath)!);
        var temporary = TemporaryPath;
        try
        {
            using (var stream = new FileStream(temporary, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                stream.Write(bytes);
                stream.Flush(flushToDisk: true);
            }
            BeforeReplace?.Invoke(temporary);
            File.Move(temporary, FilePath, overwrite: true);
        }
        catch
        {
            DeleteTemporary(temporary);
            throw;
        }
        changed = false;
        saveFailing = false;
    }

    private static void WriteSection<T>(Utf8JsonWriter raw, string name, Dictionary<string, T> table, Action<T> writeValue)
    {
        raw.WriteStartObject(name);
        foreach (var key in table.Keys.Order(StringComparer.Ordinal))
        {
            raw.WritePropertyName(key);
            writeValue(table[key]);
        }
        raw.WriteEndObject();
    }

    private static void DeleteTemporary(string temporary)
    {
        // Best effort: a temporary file left behind is overwritten by the next save.
        try
        {
            File.Delete(temporary);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
        }
    }
}
