using System.Text.Json;
using Karst.Engine.Scenes;
using Karst.Engine.Serialization;

namespace Karst.Engine;

/// <summary>
/// A project's settings file: layer names (by number), its own tags and the scenes built into the
/// player, e.g. <c>{"layers": ["Default", ..., "Entity"], "tags": ["Ball"], "scenes": ["Assets/Scenes/Start.scene.json"]}</c>.
/// Scene paths are relative to the folder holding the file.
/// </summary>
public sealed record ProjectSettings(IReadOnlyList<string?> LayerNames, IReadOnlyList<string> TagNames, IReadOnlyList<string> ScenePaths, string ProjectRoot)
{
    /// <summary>Reads a settings file; a malformed one fails naming the file and the field.</summary>
    public static ProjectSettings Load(string file)
    {
        var root = Path.GetDirectoryName(Path.GetFullPath(file))!;
        using (var document = ContentJson.Parse(file, File.ReadAllBytes(file)))
        {
            var json = document.RootElement;
            return new ProjectSettings(
                Strings(json, "layers", file, allowNull: true),
                [.. Strings(json, "tags", file, allowNull: false)!],
                [.. Strings(json, "scenes", file, allowNull: false)!],
                root);
        }
    }

    /// <summary>Makes these settings the running project's: layers, tags and the player's scene list.</summary>
    public void Apply()
    {
        Layers.Configure(LayerNames);
        Tags.Configure(TagNames);
        SceneManager.BuildScenes = new BuildSceneList(ProjectRoot, ScenePaths);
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
