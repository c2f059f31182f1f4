using System.Text.Json;
using Karst.ContentBuilder.Checks;
using Karst.Engine.Assets;
using Karst.Engine.Serialization;

namespace Karst.ContentBuilder;

/// <summary>One <c>{"asset": "path"}</c> value of a content file: the path (forward slashes) and the line it is on.</summary>
internal sealed record AssetReference(string Path, int Line);

/// <summary>The asset paths a scene, template or settings file refers to through <c>{"asset": "path"}</c> values.</summary>
internal static class AssetReferences
{
    /// <summary>Whether the file is one of the engine's JSON formats, whose references tie bundles together.</summary>
    public static bool IsReferencing(string address) =>
        address.EndsWith(Karst.Engine.Scenes.BuildSceneList.Extension, StringComparison.OrdinalIgnoreCase) ||
        address.EndsWith(ObjectTemplate.Extension, StringComparison.OrdinalIgnoreCase) ||
        address.EndsWith(SettingsAsset.Extension, StringComparison.OrdinalIgnoreCase);

    /// <summary>Reads a scene, template or settings file.</summary>
    /// <exception cref="BuildException">The file cannot be read or is not valid JSON.</exception>
    public static JsonTree Read(string file)
    {
        try
        {
            return JsonTree.Parse(file, File.ReadAllBytes(file));
        }
        catch (SceneFormatException e)
        {
            throw new BuildException($"'{file}' is not valid JSON ({e.Place}): {e.Problem}", e);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new BuildException($"'{file}' cannot be read: {e.Message}", e);
        }
    }

    /// <summary>The referenced paths in the order they appear.</summary>
    public static IReadOnlyList<AssetReference> In(JsonTree document) =>
        [.. document.All()
            .Where(v => v.Kind == JsonValueKind.Object && v["asset"]?.String is not null)
            .Select(v => new AssetReference(AssetNames.Normalize(v["asset"]!.String!), v["asset"]!.Line))];
}
