using System.Text;
using Karst.Engine;
using Karst.Engine.Assets;
using Karst.Engine.Bundles;

namespace Karst.Bundles.Tests.Support;

/// <summary>A component whose stored fields refer to an asset, for templates and scenes of the tests.</summary>
public sealed class Label : Behaviour
{
    public TextAsset? Text;
    public int Count;
}

/// <summary>
/// A project folder ("Assets/...") and the same content built into bundles: "text" holds the
/// greeting, "prefabs" (needing "text") the monster template that refers to it, "scenes" the level.
/// </summary>
public sealed class TestContent : IDisposable
{
    public const string Greeting = "Assets/Text/greeting.txt";
    public const string Monster = "Assets/Prefabs/Monster.template.json";
    public const string Level = "Assets/Scenes/Level.scene.json";
    public const string Arena = "Assets/Scenes/Arena.scene.json";

    public const string MonsterJson = $$"""
        { "objects": [ { "name": "Monster", "components": [ { "type": "Karst.Bundles.Tests.Support.Label", "fields": { "Count": 2, "Text": { "asset": "{{Greeting}}" } } } ] } ] }
        """;

    public TestContent()
    {
        Root = Path.Combine(Path.GetTempPath(), "karst-tests", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(UpdateFolder);
        Directory.CreateDirectory(BuiltInFolder);
        WriteProjectFile(Greeting, "hello from the project");
        WriteProjectFile(Monster, MonsterJson);
        WriteProjectFile(Level, SceneJson("level object"));
        WriteProjectFile(Arena, SceneJson("arena object"));
    }

    public string Root { get; }

    /// <summary>The project folder: it holds "Assets".</summary>
    public string ProjectFolder => Path.Combine(Root, "game");

    /// <summary>The save folder, ending in "/".</summary>
    public string UpdateFolder => Path.Combine(Root, "DLC") + "/";

    public string BuiltInFolder => Path.Combine(Root, "package");

    public static string SceneJson(string objectName) => $$"""
        { "objects": [ { "name": "{{objectName}}", "components": [ { "type": "Karst.Bundles.Tests.Support.Label", "fields": { "Text": { "asset": "{{Greeting}}" } } } ] } ] }
        """;

    public static byte[] Utf8(string text) => Encoding.UTF8.GetBytes(text);

    public void WriteProjectFile(string assetPath, string content)
    {
        var file = Path.Combine(ProjectFolder, assetPath);
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        File.WriteAllText(file, content);
    }

    /// <summary>Writes the manifest and the three bundles into <paramref name="folder"/>, with <paramref name="greeting"/> as the text.</summary>
    public void WriteBundles(string folder, string greeting = "hello from the package")
    {
        Write(folder, "text", w => w.AddAsset(Greeting, Utf8(greeting)));
        Write(folder, "prefabs", w =>
        {
            w.AddAsset(Monster, Utf8(MonsterJson));
            w.AddDependency("text");
        });
        Write(folder, "scenes", w =>
        {
            w.AddScene(Level, Utf8(SceneJson("level object")));
            w.AddScene(Arena, Utf8(SceneJson("arena object")));
            w.AddDependency("text");
        });
        Manifest().WriteBundle(Path.Combine(folder, BundleManifest.BundleName));
    }

    public static BundleManifest Manifest() => new()
    {
        Bundles =
        [
            new BundleInfo { Name = "text", Assets = [Greeting] },
            new BundleInfo { Name = "prefabs", Dependencies = ["text"], Assets = [Monster] },
            new BundleInfo { Name = "scenes", Dependencies = ["text"], Scenes = [Level, Arena] },
        ],
    };

    public static void Write(string folder, string name, Action<AssetBundleWriter> fill)
    {
        var writer = new AssetBundleWriter(name);
        fill(writer);
        writer.WriteToFile(Path.Combine(folder, name));
    }

    public void Dispose()
    {
        try
        {
            Directory.Delete(Root, recursive: true);
        }
        catch (IOException)
        {
            // A file still open by a failed test: the OS temp cleaner takes it later.
        }
    }
}
