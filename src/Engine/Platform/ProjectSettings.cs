using System.Text.Json;
using Karst.Engine.Scenes;
using Karst.Engine.Serialization;

namespace Karst.Engine;

/// <summary>
/// A project's settings file: layer names (by number), its own tags, the scenes built into the
/// player and the pairs of layers whose colliders pass through each other, e.g.
/// <c>{"layers": ["Default", ..., "Entity"], "tags": ["Ball"], "scenes": ["Assets/Scenes/Start.scene.json"],
/// "ignoreLayerCollisions": [["Entity", "Entity"]]}</c>. Scene paths are relative to the folder holding the file.
/// </summary>
public sealed record ProjectSettings(IReadOnlyList<string?> LayerNames, IReadOnlyList<string> TagNames, IReadOnlyList<string> ScenePaths, string ProjectRoot)
{
    /// <summary>Layer numbers whose colliders do not meet; every other pair of layers collides.</summary>
    public IReadOnlyList<(int Layer1, int Layer2)> IgnoredLayerCollisions { get; init; } = [];

    /// <summary>Reads a settings file; a malformed one fails naming the file and the field.</summary>
    public static ProjectSettings Load(string file)
    {
        var root = Path.GetDirectoryName(Path.GetFullPath(file))!;
        using (var document = ContentJson.Parse(file, File.ReadAllBytes(file)))
        {
            var json = document.RootElement;
            var layers = Strings(json, "layers", file, allowNull: true);
            return new ProjectSettings(
                layers,
                [.. Strings(json, "tags", file, allowNull: false)!],
                [.. Strings(json, "scenes", file, allowNull: false)!],
                root)
            {
                IgnoredLayerCollisions = LayerPairs(json, layers, file),
            };
        }
    }

    /// <summary>Makes these settings the running project's: layers, tags, the player's scene list and which layers collide.</summary>
    public void Apply()
    {
        Layers.Configure(LayerNames);
        Physics.Physics.ResetLayerCollisions();
        foreach (var (layer1, layer2) in IgnoredLayerCollisions)
        {
            Physics.Physics.IgnoreLayerCollision(layer1, layer2);
        }
        Tags.Configure(TagNames);
        SceneManager.BuildScenes = new BuildSceneList(ProjectRoot, ScenePaths);
    }

    /// <summary>The "ignoreLayerCollisions" pairs of layer names, as numbers of the file's own layer table.</summary>
    private static List<(int, int)> LayerPairs(JsonElement json, IReadOnlyList<string?> layerNames, string file)
    {
        const string Key = "ignoreLayerCollisions";
        var pairs = new List<(int, int)>();
        if (json.ValueKind != JsonValueKind.Object || !json.TryGetProperty(Key, out var array))
        {
            return pairs;
        }
        if (array.ValueKind != JsonValueKind.Array)
        {
            throw new SceneFormatException(file, Key, "expected an array of pairs of layer names.");
        }
        var table = Layers.Named(layerNames);
        var i = 0;
        foreach (var pair in array.EnumerateArray())
        {
            var place = $"{Key}[{i++}]";
            if (pair.ValueKind != JsonValueKind.Array || pair.GetArrayLength() != 2 || pair.EnumerateArray().Any(n => n.ValueKind != JsonValueKind.String))
            {
                throw new SceneFormatException(file, place, "expected a pair of layer names, such as [\"Entity\", \"Entity\"].");
            }
            var numbers = pair.EnumerateArray().Select(n => Array.IndexOf(table, n.GetString())).ToArray();
            if (numbers.Contains(-1))
            {
                throw new SceneFormatException(file, place, $"names a layer that \"layers\" does not define: {pair.GetRawText()}.");
            }
            pairs.Add((numbers[0], numbers[1]));
        }
        return pairs;
    }

    private static List<string?> Strings(JsonElement json, string key, string file, bool allowNull)
    {
        if (json.ValueKind != JsonValueKind.Object || !json.TryGetProperty(key, out var array))
        {
            return [];
        }
        if (array.ValueKind != JsonValueKind.Array)
        {
            throw new SceneFormatException(file, key, "expected an array of texts.");
        }
        var list = new List<string?>();
        var i = 0;
        foreach (var item in array.EnumerateArray())
        {
            list.Add(item.ValueKind switch
            {
                JsonValueKind.String => item.GetString(),
                JsonValueKind.Null when allowNull => null,
                _ => throw new SceneFormatException(file, $"{key}[{i}]", "expected a text."),
            });
            i++;
        }
        return list;
    }
}
