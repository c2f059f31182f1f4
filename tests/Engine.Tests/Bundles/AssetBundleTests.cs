/*
 * Exercises asset bundles from writing to unloading. Most tests build a sample bundle in memory,
 * write it to a temporary folder, sometimes between filler bytes, and open it again through the
 * synchronous or asynchronous loader. They check the exact byte layout, typed loading and caching,
 * scenes found through the scene manager, and the errors logged for damaged, changed or unloaded
 * bundles. A fixture's host, folder and log capture serve a single test, because xUnit creates a
 * new instance for each case.
 */
using System.Text;
using Karst.Engine.Assets;
using Karst.Engine.Bundles;
using Karst.Engine.Hosting;
using Karst.Engine.Logging;
using Karst.Engine.Scenes;
using Karst.Engine.Tests.Support;

namespace Karst.Engine.Tests.Bundles;

/// <summary>A settings asset type for bundle tests.</summary>
public sealed class LevelSettings : SettingsAsset
{
    /// <summary>
    /// These fields are filled by name from the "fields" object of the settings JSON, so renaming
    /// one means changing the sample too.
    /// </summary>
    public int Level;
    public string Title = "";
}

public sealed class AssetBundleTests : IDisposable
{
    private const string Text = "Assets/Text/hello.txt";
    private const string Template = "Assets/Prefabs/Monster.template.json";
    private const string Settings = "Assets/Settings/Level.asset.json";
    private const string ScenePath = "Assets/Scenes/Arena.scene.json";

    private readonly TempFolder folder = new();
    private readonly HeadlessHost host = new();
    private readonly LogCapture log = new();

    public AssetBundleTests()
    {
        // The call log is static and outlives a test, so entries left by earlier tests are dropped
        // first.
        CallLog.Clear();
    }

    public void Dispose()
    {
        // The host shuts down first, while the log capture and the folder still exist.
        host.Dispose();
        log.Dispose();
        folder.Dispose();
    }

    private static byte[] Utf8(string text) => Encoding.UTF8.GetBytes(text);

    private static AssetBundleWriter Sample()
    {
        // One asset for each kind of import, plus a scene and a dependency. The order of the
        // AddAsset calls matters, since a test expects AllAssetPaths to list them in that order,
        // and the non-ASCII text shows that UTF-8 survives the trip.
        var writer = new AssetBundleWriter("monsters");
        writer.AddAsset(Text, Utf8("你好 bundle"));
        writer.AddAsset(Template, Utf8("""{ "objects": [ { "name": "Monster", "components": [ { "type": "Holder", "fields": { "Count": 3 } } ] } ] }"""));
        writer.AddAsset(Settings, Utf8("""{ "type": "Karst.Engine.Tests.Bundles.LevelSettings", "fields": { "Level": 4, "Title": "Cave" } }"""));
        writer.AddScene(ScenePath, Utf8("""{ "objects": [ { "name": "arena", "components": [ { "type": "Holder" } ] } ] }"""));
        writer.AddDependency("shared");
        return writer;
    }

    /// <summary>Writes <paramref name="writer"/>'s bundle between filler bytes and returns the file and the bundle's offset.</summary>
    private (string File, long Offset) Write(AssetBundleWriter writer, int before = 0, int after = 0)
    {
        // The file is named after the bundle, so writing the same bundle twice within a test
        // replaces the first file.
        var file = Path.Combine(folder.Path, writer.Name + ".bundle");
        using (var stream = File.Create(file))
        {
            // Zero bytes in front move the bundle away from the start of the file, so every stored
            // position must be taken relative to the returned offset.
            stream.Write(new byte[before]);
            writer.Write(stream);
            // Trailing bytes make the file longer than the bundle, which must still open with its
            // length taken from the header.
            stream.Write(Enumerable.Repeat((byte)0xEE, after).ToArray());
        }
        return (file, before);
    }

    [Fact]
    public void The_header_and_table_of_contents_have_the_documented_bytes()
    {
        // One-letter names and three data bytes keep the layout countable by hand: 20 fixed bytes,
        // 2 for the name, 4 and 4 for the counts, 2 for the path, 8 and 8 for start and length, 4
        // for importer types and 4 for scenes make 56.
        var writer = new AssetBundleWriter("b");
        writer.AddAsset("a", [1, 2, 3]);
        using var memory = new MemoryStream();
        writer.Write(memory);

        byte[] expected =
        [
            .. "KBDL"u8, 1, 0, 0, 0,             // magic, format version 1
            59, 0, 0, 0, 0, 0, 0, 0,             // bundle length (int64): 56-byte header + 3 bytes of data
            56, 0, 0, 0,                         // header length (int32): where the data starts
            1, (byte)'b',                        // name
            0, 0, 0, 0,                          // no dependencies
            1, 0, 0, 0,                          // one asset:
            1, (byte)'a',                        //   its path,
            56, 0, 0, 0, 0, 0, 0, 0,             //   its start from the bundle's first byte,
            3, 0, 0, 0, 0, 0, 0, 0,              //   its length,
            0, 0, 0, 0,                          //   no importer types for a file without an extension
            0, 0, 0, 0,                          // no scenes
            1, 2, 3,                             // the data
        ];
        Assert.Equal(expected, memory.ToArray());
    }

    [Fact]
    public void Text_templates_settings_and_scenes_read_back_from_a_bundle_at_an_offset()
    {
        var (file, offset) = Write(Sample(), before: 1000, after: 77);
        var bundle = AssetBundle.LoadFromFile(file, offset)!;

        Assert.Equal(("monsters", offset), (bundle.Name, bundle.Offset));
        Assert.Equal([Text, Template, Settings], bundle.AllAssetPaths);
        Assert.Equal([ScenePath], bundle.AllScenePaths);
        Assert.Equal(["shared"], bundle.Dependencies);
        Assert.True(bundle.Contains(Template) && bundle.Contains(ScenePath));
        Assert.False(bundle.Contains("Assets/Text/other.txt"));
        Assert.Contains(typeof(ObjectTemplate).FullName!, bundle.AssetTypesOf(Template));

        Assert.Equal("你好 bundle", bundle.LoadAsset<TextAsset>(Text)!.Text);
        var template = bundle.LoadAsset<ObjectTemplate>(Template)!;
        // A second load returns the same instance, so callers share one loaded template per path.
        Assert.Same(template, bundle.LoadAsset<ObjectTemplate>(Template));
        Assert.Equal(3, EngineObject.Instantiate(template).GetComponent<Holder>()!.Count);
        var settings = bundle.LoadAsset<LevelSettings>(Settings)!;
        // The asset's name comes from its file name without the double extension: Level.asset.json
        // becomes "Level".
        Assert.Equal((4, "Cave", "Level"), (settings.Level, settings.Title, settings.Name));
        // Asking for the base type still creates the type named in the JSON.
        Assert.IsType<LevelSettings>(bundle.LoadAsset<SettingsAsset>(Settings));
        Assert.Null(bundle.LoadAsset<TextAsset>("Assets/Text/other.txt"));

        // An open bundle makes its scenes loadable by short name. The build index is -1 because
        // the scene comes from the bundle and not from a build list.
        var scene = SceneManager.LoadScene("Arena");
        Assert.Equal((ScenePath, -1), (scene.Path, scene.BuildIndex));
        Assert.NotNull(SceneObject.Find("arena"));
        Assert.Empty(log.Messages(LogLevel.Error));
    }

    [Fact]
    public void Assets_are_read_from_the_file_when_loaded_and_a_changed_file_is_refused()
    {
        var (file, _) = Write(Sample());
        var bundle = AssetBundle.LoadFromFile(file)!;
        var text = bundle.LoadAsset<TextAsset>(Text);

        // The store being replaced under an open bundle: its offsets no longer hold.
        File.AppendAllText(file, "more");
        // The template was not loaded before the file grew, so it has to be read now and is
        // refused. The text asset was loaded earlier and still comes back as the same instance.
        Assert.Null(bundle.LoadAsset<ObjectTemplate>(Template));
        Assert.Contains(log.Messages(LogLevel.Error), m => m.Contains("has changed since the bundle 'monsters' was opened"));
        Assert.Same(text, bundle.LoadAsset<TextAsset>(Text));
    }

    [Fact]
    public void Asynchronous_opening_and_loading_complete_once_on_the_main_thread()
    {
        var (file, offset) = Write(Sample(), before: 16);
        var open = AssetBundle.LoadFromFileAsync(file, offset);
        // Opening finishes while the host runs frames, so the test has to pump the loop until
        // IsDone instead of blocking on the result.
        Assert.True(host.RunUntil(() => open.IsDone, 100, TimeSpan.FromMilliseconds(200)));
        Assert.Null(open.Error);
        var bundle = open.AssetBundle!;

        var load = bundle.LoadAssetAsync(Settings, typeof(LevelSettings));
        var completions = 0;
        // Subscribed before any further frame runs, so the counter catches the completion and
        // would show a second one.
        load.Completed += _ => completions++;
        Assert.True(host.RunUntil(() => load.IsDone, 100, TimeSpan.FromMilliseconds(200)));
        Assert.Equal((1, 1f), (completions, load.Progress));
        Assert.Equal(4, ((LevelSettings)load.Asset!).Level);
        // An asset already loaded is available from the new request at once, with no frame in
        // between.
        Assert.Same(load.Asset, bundle.LoadAssetAsync(Settings, typeof(LevelSettings)).Asset);

        // An unknown path fails immediately: the request is done when it is returned and carries
        // the reason in Error.
        var missing = bundle.LoadAssetAsync("Assets/none.txt", typeof(TextAsset));
        Assert.True(missing.IsDone);
        Assert.Contains("holds no asset 'Assets/none.txt'", missing.Error);

        // One byte too far, the reader meets "BDL" instead of the full magic, so the open
        // completes with an error and no bundle.
        var broken = AssetBundle.LoadFromFileAsync(file, offset + 1);
        Assert.True(host.RunUntil(() => broken.IsDone, 100, TimeSpan.FromMilliseconds(200)));
        Assert.Null(broken.AssetBundle);
        Assert.Contains("KBDL", broken.Error);
    }

    [Fact]
    public void Unloading_drops_the_scenes_and_destroys_loaded_assets_only_when_asked()
    {
        var (file, _) = Write(Sample());
        var kept = AssetBundle.LoadFromFile(file)!;
        var keptText = kept.LoadAsset<TextAsset>(Text)!;
        // Passing false leaves loaded assets alive but takes the bundle's scenes away, so loading
        // "Arena" by name throws. Further loads from the closed bundle give null and log an error.
        kept.Unload(unloadAllLoadedObjects: false);
        Assert.True(EngineObject.IsAlive(keptText));
        Assert.Throws<ArgumentException>(() => SceneManager.LoadScene("Arena"));
        Assert.Null(kept.LoadAsset<TextAsset>(Settings));
        Assert.Contains(log.Messages(LogLevel.Error), m => m.Contains("has been unloaded"));

        var dropped = AssetBundle.LoadFromFile(file)!;
        var droppedText = dropped.LoadAsset<TextAsset>(Text)!;
        // Opening the same file again does not hand out the asset kept from the first bundle, so
        // destroying this one leaves the other untouched.
        Assert.NotSame(keptText, droppedText);
        dropped.Unload(unloadAllLoadedObjects: true);
        Assert.False(EngineObject.IsAlive(droppedText));
    }

    [Theory]
    [InlineData(Text, typeof(ObjectTemplate), "does not import as ObjectTemplate")]
    [InlineData("Assets/Prefabs/Broken.template.json", typeof(ObjectTemplate), "could not be imported")]
    public void An_asset_that_does_not_import_as_asked_gives_none_and_says_why(string path, Type type, string problem)
    {
        // The writer accepts a template with no objects; the fault shows up when the asset is
        // loaded. The other case asks for a good text file as the wrong type.
        var writer = Sample();
        writer.AddAsset("Assets/Prefabs/Broken.template.json", Utf8("""{ "objects": [] }"""));
        var bundle = AssetBundle.LoadFromFile(Write(writer).File)!;

        Assert.Null(bundle.LoadAsset(path, type));
        Assert.Contains(log.Messages(LogLevel.Error), m => m.Contains(problem) && m.Contains(path));
    }

    /// <summary>
    /// Each row gives a label, a function that damages good bytes, the offset to open at and a
    /// piece of the expected error. The patched entry start begins at byte 43, so its top byte is
    /// 50; writing 0x7F there makes a huge positive start, far past the end of the bundle.
    /// </summary>
    public static TheoryData<string, Func<byte[], byte[]>, long, string> Damaged => new()
    {
        { "wrong magic", b => [(byte)'X', .. b[1..]], 0, "not \"KBDL\"" },
        { "other version", b => [.. b[..4], 2, .. b[5..]], 0, "format version 2" },
        { "cut short", b => b[..^10], 0, "the file holds" },
        { "offset past the end", b => b, 10_000, "no bundle header at offset 10000" },
        { "entry outside", b => Patched(b, FirstStartHighByte, 0x7F), 0, "lies outside the bundle" },
    };

    /// <summary>In the damaged-bundle sample: the fixed header, the name "d", two counts, the path "Assets/a.txt", then the start's top byte.</summary>
    private const int FirstStartHighByte = 20 + 2 + 4 + 4 + 13 + 7;

    /// <summary>The bytes with one byte replaced.</summary>
    private static byte[] Patched(byte[] bytes, int index, byte value)
    {
        // Works on a copy, so the caller's array keeps its good bytes.
        var copy = (byte[])bytes.Clone();
        copy[index] = value;
        return copy;
    }

    [Theory]
    [MemberData(nameof(Damaged))]
    public void A_damaged_bundle_is_not_opened_and_the_error_names_the_file(string what, Func<byte[], byte[]> damage, long offset, string problem)
    {
        var file = Path.Combine(folder.Path, "damaged.bundle");
        using (var memory = new MemoryStream())
        {
            var writer = new AssetBundleWriter("d");
            writer.AddAsset("Assets/a.txt", Utf8("abc"));
            writer.Write(memory);
            File.WriteAllBytes(file, damage(memory.ToArray()));
        }

        Assert.Null(AssetBundle.LoadFromFile(file, offset));
        // Checked before the missing file is tried below, so that anything logged for that file
        // cannot upset the count of one.
        var error = Assert.Single(log.Messages(LogLevel.Error));
        Assert.Contains(file, error);
        Assert.True(error.Contains(problem, StringComparison.Ordinal), $"{what}: {error}");
        Assert.Null(AssetBundle.LoadFromFile(Path.Combine(folder.Path, "missing.bundle")));
    }

    [Fact]
    public void The_writer_refuses_a_path_twice()
    {
        var writer = new AssetBundleWriter("w");
        writer.AddAsset("Assets/a.txt", [1]);
        // Backslashes count as forward slashes, and assets and scenes share one set of paths, so
        // this scene collides with the asset above.
        Assert.Throws<ArgumentException>(() => writer.AddScene("Assets\\a.txt", [2]));
    }
}
