/*
 * Checks the JSON-backed settings store: what survives a reload, when a save really writes, and
 * how failed writes, corrupt files and parallel writers are handled. Every test gets its own
 * temporary folder and log capture. A restart is simulated by building a second SettingsStore on
 * the same path, which sees only what has been saved. The last test goes through the static
 * StoredSettings, which works on one current store at a time.
 */
using Karst.Engine.Storage;
using Karst.Engine.Logging;

namespace Karst.Engine.Tests.Storage;

public sealed class SettingsStoreTests : IDisposable
{
    private readonly DirectoryInfo folder = Directory.CreateTempSubdirectory("karst-settings-");
    private readonly LogCapture log = new();

    public SettingsStoreTests()
    {
    }

    /// <summary>
    /// The "data" subfolder does not exist at first, so saving has to create it; tests that plant a
    /// file by hand create it themselves.
    /// </summary>
    private string FilePath => Path.Combine(folder.FullName, "data", "settings.json");

    public void Dispose()
    {
        log.Dispose();
        // A non-recursive delete would throw, because the folder still holds the files the test
        // saved.
        folder.Delete(recursive: true);
    }

    [Fact]
    public void Values_and_their_kinds_survive_a_restart()
    {
        var store = new SettingsStore(FilePath);
        // Non-ASCII text, quotes and a control character together exercise the JSON escaping in
        // both directions.
        store.SetString("language", "简体中文 \"quoted\"\u0001");
        store.SetInt("runs", int.MinValue);
        store.SetFloat("volume", 0.1f);
        // A whole float could easily come back as an int. GetInt("whole", -1) returning -1 below
        // shows that the kind is kept along with the value.
        store.SetFloat("whole", 2f);
        // JSON has no number literal for infinity, so this value needs a special form in the file.
        store.SetFloat("odd", float.NegativeInfinity);
        // A key holds one kind at a time: the later SetInt drops the text, so reading it as a
        // string gives the default.
        store.SetString("changes kind", "text");
        store.SetInt("changes kind", 5);
        store.SetInt("deleted", 1);
        store.DeleteKey("deleted");
        store.Save();

        var restarted = new SettingsStore(FilePath);

        Assert.Equal("简体中文 \"quoted\"\u0001", restarted.GetString("language"));
        Assert.Equal(int.MinValue, restarted.GetInt("runs"));
        Assert.Equal(0.1f, restarted.GetFloat("volume"));
        Assert.Equal(2f, restarted.GetFloat("whole"));
        Assert.Equal(float.NegativeInfinity, restarted.GetFloat("odd"));
        Assert.Equal(5, restarted.GetInt("changes kind"));
        Assert.Equal("default", restarted.GetString("changes kind", "default"));
        Assert.Equal(-1, restarted.GetInt("whole", -1));
        Assert.Equal(-1f, restarted.GetFloat("runs", -1f));
        Assert.Equal("", restarted.GetString("volume"));
        Assert.False(restarted.HasKey("deleted"));
        Assert.True(restarted.HasKey("whole"));
        Assert.Empty(log.Entries);
    }

    [Fact]
    public void Only_changes_are_saved()
    {
        var store = new SettingsStore(FilePath);

        // Reading with a default does not store that default, so nothing becomes pending and no
        // file is created.
        Assert.Equal("none", store.GetString("language", "none"));
        Assert.False(store.SaveIfChanged());
        Assert.False(File.Exists(FilePath));

        store.SetInt("runs", 1);
        Assert.True(store.SaveIfChanged());
        Assert.False(store.SaveIfChanged());
        // Setting an equal value does not count as a change, and neither does deleting a key that
        // is not there.
        store.SetInt("runs", 1);
        Assert.False(store.SaveIfChanged());
        store.DeleteKey("missing");
        Assert.False(store.SaveIfChanged());

        store.DeleteAll();
        Assert.True(store.SaveIfChanged());
        Assert.False(new SettingsStore(FilePath).HasKey("runs"));
    }

    [Fact]
    public void A_failed_save_leaves_the_old_file_intact_and_keeps_the_changes_pending()
    {
        var store = new SettingsStore(FilePath);
        store.SetString("language", "old");
        store.Save();
        var oldText = File.ReadAllText(FilePath);
        store.SetString("language", "new");
        string? written = null;
        // The hook receives the path of the temporary file once it is fully written but before it
        // replaces the real one. Reading it proves the new content is complete; throwing simulates
        // a failure at the last moment.
        store.BeforeReplace = temporary =>
        {
            written = new SettingsStore(temporary).GetString("language");
            throw new IOException("disk full");
        };

        // Save lets the exception out, while SaveIfChanged swallows it and returns false.
        Assert.Throws<IOException>(store.Save);
        Assert.False(store.SaveIfChanged());
        Assert.False(store.SaveIfChanged());

        Assert.Equal("new", written);
        Assert.Equal(oldText, File.ReadAllText(FilePath));
        Assert.Equal("old", new SettingsStore(FilePath).GetString("language"));
        // The temporary file must be gone after the failures, leaving the settings file alone in
        // its folder.
        Assert.Equal([FilePath], Directory.GetFiles(Path.GetDirectoryName(FilePath)!));
        // Repeated failures give one warning, not one for each attempt.
        Assert.Single(log.Messages(LogLevel.Warning), m => m.Contains(FilePath, StringComparison.Ordinal) && m.Contains("disk full", StringComparison.Ordinal));

        store.BeforeReplace = null;
        // No value is set again here, so a true result means the failed change was still pending.
        Assert.True(store.SaveIfChanged());
        Assert.Equal("new", new SettingsStore(FilePath).GetString("language"));
    }

    /// <summary>
    /// The contents are, in turn: cut off, empty, an array as root, an array as section, a string
    /// as int, a fraction as int, and null as string.
    /// </summary>
    [Theory]
    [InlineData("{\"ints\":{\"runs\":3")]
    [InlineData("")]
    [InlineData("[1,2]")]
    [InlineData("{\"ints\":[]}")]
    [InlineData("{\"ints\":{\"runs\":\"3\"}}")]
    [InlineData("{\"ints\":{\"runs\":1.5}}")]
    [InlineData("{\"strings\":{\"language\":null}}")]
    public void A_corrupt_file_is_reported_once_and_treated_as_empty(string content)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(FilePath)!);
        File.WriteAllText(FilePath, content);
        var store = new SettingsStore(FilePath);

        Assert.Equal(7, store.GetInt("runs", 7));
        Assert.False(store.HasKey("language"));
        store.SetInt("runs", 4);
        store.Save();

        Assert.Single(log.Messages(LogLevel.Warning), m => m.Contains(FilePath, StringComparison.Ordinal));
        Assert.Equal(4, new SettingsStore(FilePath).GetInt("runs"));
        // Still one warning in total: the file rewritten by Save loads without adding another.
        Assert.Single(log.Messages(LogLevel.Warning));
    }

    [Fact]
    public void Unknown_sections_are_ignored()
    {
        Directory.CreateDirectory(Path.GetDirectoryName(FilePath)!);
        // Floats may be plain numbers or the quoted text "NaN"; the section "later" is skipped
        // without a log line.
        File.WriteAllText(FilePath, """{"later":{"x":1},"floats":{"volume":0.5,"quiet":"NaN"}}""");

        var store = new SettingsStore(FilePath);

        Assert.Equal(0.5f, store.GetFloat("volume"));
        Assert.True(float.IsNaN(store.GetFloat("quiet")));
        Assert.Empty(log.Entries);
    }

    [Fact]
    public void Writers_on_many_threads_lose_nothing()
    {
        var store = new SettingsStore(FilePath);

        // Ten of the 500 iterations (0, 50, up to 450) save while other threads may be writing.
        // The Save after the loop picks up whatever was set since.
        Parallel.For(0, 500, i =>
        {
            store.SetInt($"k{i}", i);
            store.SetString($"s{i}", $"{i}");
            if (i % 50 == 0)
            {
                store.SaveIfChanged();
            }
        });
        store.Save();

        var restarted = new SettingsStore(FilePath);
        // The default of -1 lets a lost "k0" be told from its stored value 0.
        Assert.All(Enumerable.Range(0, 500), i => Assert.Equal(i, restarted.GetInt($"k{i}", -1)));
        Assert.All(Enumerable.Range(0, 500), i => Assert.Equal($"{i}", restarted.GetString($"s{i}")));
    }

    [Fact]
    public void The_static_settings_work_on_the_store_in_use_and_save_it_when_it_is_replaced()
    {
        var first = Path.Combine(folder.FullName, "first.json");
        var second = Path.Combine(folder.FullName, "second.json");

        StoredSettings.Use(first);
        StoredSettings.SetString("language", "en");
        StoredSettings.SetFloat("volume", 0.5f);
        Assert.Equal(first, StoredSettings.Current.FilePath);
        // There is no explicit save of the first store; switching to another one has to write it.
        StoredSettings.Use(second);

        Assert.False(StoredSettings.HasKey("language"));
        Assert.Equal("en", new SettingsStore(first).GetString("language"));
        Assert.Equal(0.5f, new SettingsStore(first).GetFloat("volume"));
    }
}
